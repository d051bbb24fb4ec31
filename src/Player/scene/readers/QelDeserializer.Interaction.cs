using Engine;
using ruvamo.serializer;

namespace Qelvane;

// Readers of the billboard, two-axis interaction and camera-following records. Each adds the "HV" class of its kind,
// whichever of the two kind names the record carries.
public static partial class QelDeserializer
{
    /// <summary>A billboard stays switched off when its record ends early, so a half-read one never turns its node.</summary>
    public static Component? DeserializeQelBillboard(RMSerializedComponent record, Node node)
    {
        var billboard = node.AddComponent<HVBillboard>();
        billboard.Enabled = false;
        RMDeserializer.ReadBinary(record.data, r =>
        {
            billboard.reverseFace = r.ReadBoolean();
            billboard.singleAxis = r.ReadBoolean();
            // Kept as stored; an axis this build does not know counts as up.
            billboard.axis = (HVBillboard.Axis)r.ReadUInt16();
        });
        billboard.Enabled = true;
        return billboard;
    }

    public static Component? DeserializeQel2AxisInteraction(RMSerializedComponent record, Node node)
    {
        var interaction = node.AddComponent<HV2AxisInteraction>();
        RMDeserializer.ReadBinary(record.data, r =>
        {
            interaction.axis1StateId = r.ReadString();
            interaction.axis1Time = r.ReadSingle();
            interaction.axis2StateId = r.ReadString();
            interaction.axis2Time = r.ReadSingle();
            interaction.interaction1Speed = r.ReadSingle();
            interaction.interaction2Speed = r.ReadSingle();
        });
        return interaction;
    }

    /// <summary>One byte: 1 turns the object to the origin, any other value does not.</summary>
    public static Component? DeserializeQelTrackCamera(RMSerializedComponent record, Node node)
    {
        var track = node.AddComponent<HVTrackCamera>();
        if (record.data is not { Length: > 0 } data)
            throw new RMDataException("camera-following record on '" + node.Name + "' has no payload");
        track.lookAtOrigin = data[0] == 1;
        return track;
    }
}
