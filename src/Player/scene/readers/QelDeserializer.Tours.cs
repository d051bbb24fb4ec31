using Engine;
using ruvamo.serializer;

namespace Qelvane;

// Readers of the hotspot tour and Bezier path records.
public static partial class QelDeserializer
{
    /// <summary>Bytes of one control point in a path record: three vectors and the handle style.</summary>
    public const int k_BezierPointBytes = 3 * 12 + 1;

    /// <summary>
    /// Reads a tour: its stops are bound once every record of the file is read, so a tour may name hotspots that come
    /// later in the file; the tour is registered under its node name at once.
    /// </summary>
    public static Component? DeserializeQelLinkedTour(RMSerializedComponent record, Node node)
    {
        var tour = node.AddComponent<HVLinkedTour>();
        RMDeserializer.ReadBinary(record.data, r =>
        {
            tour.isLinear = r.ReadBoolean();
            var count = r.ReadInt32();
            if (count < 0) throw new RMDataException("tour stop count is negative: " + count);
            r.RequireElements(count, 4, "tour stop node hashes");
            var stops = new QelTrigger?[count];
            tour.tourStops = stops;
            for (var i = 0; i < count; i++)
            {
                var slot = i;
                var hash = r.ReadInt32();
                RMDeserializer.FinalizeComponent(() => stops[slot] = RMDeserializer.GetNodeForHash(hash)?.GetComponent<QelTrigger>());
            }
        });
        HVLinkedTour.Register(tour);
        return tour;
    }

    /// <summary>
    /// Reads a path: its settings, then its control points, whose handles are kept exactly as stored (a connected point
    /// need not have mirrored handles in a file).
    /// </summary>
    public static Component? DeserializeQelBezierCurve(RMSerializedComponent record, Node node)
    {
        var curve = node.AddComponent<HVBezierCurve>();
        RMDeserializer.ReadBinary(record.data, r =>
        {
            curve.normalizedSpeed = r.ReadBoolean();
            curve.speed = r.ReadSingle();
            curve.close = r.ReadBoolean();
            curve.pointName = r.ReadString();
            curve.resolution = r.ReadInt32();
            curve.drawColor = ReadColor(r);
            var count = r.ReadInt32();
            if (count < 0) throw new RMDataException("path point count is negative: " + count);
            r.RequireElements(count, k_BezierPointBytes, "path points");
            for (var i = 0; i < count; i++)
            {
                var point = new QelBezierPoint { position = ReadVector(r) };
                var first = ReadVector(r);
                var second = ReadVector(r);
                point.SetHandlesRaw(first, second);
                var style = r.ReadByte();
                if (Enum.IsDefined((QelBezierPoint.HandleStyle)style)) point.handleStyle = (QelBezierPoint.HandleStyle)style;
                else
                {
                    Engine.Log.Warning(node.Name + ": unknown handle style " + style + " of path point " + i + ", Broken used", curve);
                    point.handleStyle = QelBezierPoint.HandleStyle.Broken;
                }
                curve.AddPoint(point);
            }
        });
        return curve;
    }
}
