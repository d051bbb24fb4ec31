/*
 * Packs the settings of three small records into bytes in a fixed order, with no version gates.
 */
using ruvamo.serializer;

namespace Qelvane;

/// <summary>Writes the billboard, two-axis interaction and camera-following records in the layouts their readers take.</summary>
public static class InteractionPayloadWriter
{
    public static byte[] Billboard(bool reverseFace = false, bool singleAxis = false, ushort axis = 0)
    {
        var w = new RMDataWriter(8);
        w.Write(reverseFace);
        w.Write(singleAxis);
        w.Write(axis);
        return w.ToArray();
    }

    public static byte[] TwoAxisInteraction(string axis1StateId, float axis1Time, string axis2StateId, float axis2Time,
        float interaction1Speed = 1f, float interaction2Speed = 1f)
    {
        var w = new RMDataWriter(64);
        // The ids vary in length, so the values after them have no fixed offset and have to be
        // read in this order.
        w.Write(axis1StateId);
        w.Write(axis1Time);
        w.Write(axis2StateId);
        w.Write(axis2Time);
        w.Write(interaction1Speed);
        w.Write(interaction2Speed);
        return w.ToArray();
    }

    /// <summary>
    /// One flag needs no writer: true gives the array [1], false gives [0].
    /// </summary>
    public static byte[] TrackCamera(bool lookAtOrigin) => [lookAtOrigin ? (byte)1 : (byte)0];
}
