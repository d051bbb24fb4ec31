using ruvamo.serializer;

namespace Qelvane;

/// <summary>Writes the exploded-view records in the layouts their readers take, for exporters and fixtures.</summary>
public static class ExplodePayloadWriter
{
    /// <summary>The explode-part payload of two poses, for exporters and fixtures.</summary>
    public static byte[] ExplodePartPayload(QelTransformParams initial, QelTransformParams final)
    {
        var w = new RMDataWriter(QelSdkDeserializer.k_ExplodePartLength);
        foreach (var pose in new[] { initial, final })
        {
            w.Write(pose.Position);
            w.Write(pose.Rotation.X);
            w.Write(pose.Rotation.Y);
            w.Write(pose.Rotation.Z);
            w.Write(pose.Rotation.W);
            w.Write(pose.Scale);
        }
        return w.ToArray();
    }

    /// <summary>A hotspot record of the explode kind: the common block and nothing after it.</summary>
    public static byte[] ExplodeTriggerPayload(int version, QelTriggerPayload? common = null)
    {
        var w = new RMDataWriter(64);
        (common ?? new QelTriggerPayload()).Write(w, version);
        return w.ToArray();
    }
}
