using System.Numerics;
using Engine;
using ruvamo.serializer;

namespace Qelvane;

/// <summary>The readers of the exploded-view records: the explode hotspot and the explode part.</summary>
public static class QelSdkDeserializer
{
    /// <summary>The size of an explode-part payload: two poses of ten floats each.</summary>
    public const int k_ExplodePartLength = 80;

    /// <summary>An explode hotspot; its payload is the common hotspot block alone.</summary>
    public static Component? DeserializeQelExplodeTrigger(RMSerializedComponent record, Node node)
    {
        var hotspot = node.AddComponent<HVExplodeTrigger>();
        RMDeserializer.ReadBinary(record.data, r => QelDeserializer.readQelTrigger(hotspot, record, r));
        return hotspot;
    }

    /// <summary>
    /// An explode part with its initial then its final pose. Each pose is kept as soon as it is read whole, so a
    /// payload that ends early leaves the part with the poses completed before the end.
    /// </summary>
    public static Component? DeserializeQelExplodePart(RMSerializedComponent record, Node node)
    {
        var part = node.AddComponent<HVExplodePart>();
        RMDeserializer.ReadBinary(record.data, r =>
        {
            part.m_initialTransform = readExplodeParams(r);
            part.m_finalTransform = readExplodeParams(r);
        });
        return part;
    }

    public static QelTransformParams readExplodeParams(RMDataReader reader)
    {
        var position = new Vector3(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
        var rotation = new Quaternion(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
        var scale = new Vector3(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
        return new QelTransformParams(position, rotation, scale);
    }
}
