using System.Numerics;
using Engine;
using ruvamo.serializer;

namespace Qelvane;

/// <summary>
/// Writes the layout transition, tour, path and sound emitter records in the layouts their readers take, for the
/// exporter side, sample scenes and fixtures.
/// </summary>
public static class PathPayloadWriter
{
    /// <summary>One control point as a path record stores it: anchor, both handles relative to it, handle style.</summary>
    public readonly record struct Point(Vector3 Position, Vector3 Handle1 = default, Vector3 Handle2 = default,
        QelBezierPoint.HandleStyle Style = QelBezierPoint.HandleStyle.Connected);

    public static byte[] FadeTransition(float baseDelay = 0.25f, float outDelay = 0.25f, float randomDelay = 0f, float speedIn = 1f, float speedOut = 1f)
    {
        var w = new RMDataWriter(20);
        w.Write(baseDelay);
        w.Write(outDelay);
        w.Write(randomDelay);
        w.Write(speedIn);
        w.Write(speedOut);
        return w.ToArray();
    }

    public static byte[] GrowTransition(bool animateYScaleOnly = false, float baseDelay = 0.25f, float randomDelay = 0f)
    {
        var w = new RMDataWriter(9);
        w.Write(animateYScaleOnly);
        w.Write(baseDelay);
        w.Write(randomDelay);
        return w.ToArray();
    }

    /// <summary>A tour record: the linear flag and the node hashes of the stops in order.</summary>
    public static byte[] LinkedTour(bool isLinear, params int[] stopNodes)
    {
        var w = new RMDataWriter(5 + 4 * stopNodes.Length);
        w.Write(isLinear);
        w.Write(stopNodes.Length);
        foreach (var hash in stopNodes) w.Write(hash);
        return w.ToArray();
    }

    /// <summary>A path record: its settings, then the points.</summary>
    public static byte[] BezierCurve(IReadOnlyList<Point> points, bool closed = false, bool normalizedSpeed = false, float speed = 1f,
        string pointName = "point", int resolution = 30, Color? drawColor = null)
    {
        var w = new RMDataWriter(64 + points.Count * QelDeserializer.k_BezierPointBytes);
        w.Write(normalizedSpeed);
        w.Write(speed);
        w.Write(closed);
        w.Write(pointName);
        w.Write(resolution);
        w.Write(drawColor ?? Color.White);
        w.Write(points.Count);
        foreach (var p in points)
        {
            w.Write(p.Position);
            w.Write(p.Handle1);
            w.Write(p.Handle2);
            w.Write((byte)p.Style);
        }
        return w.ToArray();
    }

    public static RMSerializedComponent Record(string kind, byte[] payload) => new(kind, null, payload);
}
