using System.Numerics;

namespace Engine.RaylibBackend;

/// <summary>
/// Turns a line renderer into a camera-facing ribbon in world space: one quad per segment, as wide across the view as
/// the width at that point along the line. Neighbouring quads share the edge at their common point, turned across the
/// mean of both directions, so bends have no gaps. Width and colour run from start to end by distance along the line
/// (closing segment included when it loops); u runs the same way, v across the ribbon.
/// </summary>
internal sealed class RibbonBuilder
{
    private const float Epsilon = 1e-6f;

    /// <summary>The least width of a ribbon on screen, in pixels.</summary>
    public const float MinPixels = 2f;

    /// <summary>Where the ribbon is seen from: a point for perspective views, a direction for orthographic ones.</summary>
    public readonly struct Viewer(Vector3 eye, Vector3 forward, bool orthographic, float pixelSize = 0f)
    {
        public Vector3 Eye { get; } = eye;
        public Vector3 Forward { get; } = forward;
        public bool Orthographic { get; } = orthographic;

        /// <summary>World size of one pixel: at distance 1 for perspective views, anywhere for orthographic ones;
        /// 0 when unknown (no least width then).</summary>
        public float PixelSize { get; } = pixelSize;

        /// <summary>Least half width at <paramref name="p"/> that still shows <see cref="MinPixels"/> across.</summary>
        public float LeastHalfWidth(Vector3 p) =>
            0.5f * MinPixels * PixelSize * (Orthographic ? 1f : MathF.Max(Vector3.Dot(p - Eye, Forward), 0f));

        /// <summary>Unit vector from <paramref name="p"/> towards the viewer (zero when the eye is on the point).</summary>
        public Vector3 ToViewer(Vector3 p)
        {
            Vector3 v = Orthographic ? -Forward : Eye - p;
            float len = v.Length();
            return len > Epsilon ? v / len : Vector3.Zero;
        }
    }

    // The line's points in world space without repeats (and with the first again at the end when it loops), and the
    // distance along the line to each. Kept between calls: they only grow.
    private Vector3[] _points = new Vector3[8];
    private float[] _along = new float[8];

    /// <summary>Appends the ribbon of <paramref name="line"/> to <paramref name="output"/>; the number of quads added.</summary>
    public int Build(LineRenderer line, in Matrix4 localToWorld, in Viewer viewer, QuadBuffer output)
    {
        int n = CollectPoints(line, localToWorld, out bool closed);
        if (n < 2) return 0;
        float total = _along[n - 1];
        if (!(total > Epsilon) || !float.IsFinite(total)) return 0;

        float startWidth = line.StartWidth, endWidth = line.EndWidth;
        Color startColor = line.StartColor, endColor = line.EndColor;
        int added = 0;
        bool okA = SideAt(0, n, closed, viewer, out Vector3 sideA, out Vector3 normalA);
        for (int k = 0; k + 1 < n; k++)
        {
            bool okB = SideAt(k + 1, n, closed, viewer, out Vector3 sideB, out Vector3 normalB);
            // A point seen end-on has no side: the segments touching it are left out.
            if (okA && okB)
            {
                float ta = _along[k] / total, tb = _along[k + 1] / total;
                Vector3 a = _points[k], b = _points[k + 1];
                // However thin a line is, it stays visible: never under two pixels across.
                float wa = MathF.Max(float.Lerp(startWidth, endWidth, ta) * 0.5f, viewer.LeastHalfWidth(a));
                float wb = MathF.Max(float.Lerp(startWidth, endWidth, tb) * 0.5f, viewer.LeastHalfWidth(b));
                if (!output.Add(
                        a - sideA * wa, a + sideA * wa, b - sideB * wb, b + sideB * wb,
                        new Vector2(ta, 0), new Vector2(ta, 1), new Vector2(tb, 0), new Vector2(tb, 1),
                        Color.Lerp(startColor, endColor, ta), Color.Lerp(startColor, endColor, tb), normalA, normalB))
                    break;
                added++;
            }
            okA = okB;
            sideA = sideB;
            normalA = normalB;
        }
        return added;
    }

    private int CollectPoints(LineRenderer line, in Matrix4 localToWorld, out bool closed)
    {
        closed = false;
        int count = line.PositionCount;
        if (count < 2) return 0;
        if (_points.Length < count + 1)
        {
            int size = Math.Max(count + 1, _points.Length * 2);
            _points = new Vector3[size];
            _along = new float[size];
        }
        bool local = !line.UseWorldSpace;
        int n = 0;
        float total = 0f;
        for (int i = 0; i < count; i++)
        {
            Vector3 p = line.GetPosition(i);
            if (local) p = localToWorld.MultiplyPoint3x4(p);
            if (n > 0)
            {
                float d = Vector3.Distance(_points[n - 1], p);
                if (!(d > Epsilon)) continue;
                total += d;
            }
            _points[n] = p;
            _along[n] = total;
            n++;
        }
        // A loop of two points would only go back over itself.
        if (line.Loop && n > 2)
        {
            closed = true;
            float d = Vector3.Distance(_points[n - 1], _points[0]);
            if (d > Epsilon)
            {
                total += d;
                _points[n] = _points[0];
                _along[n] = total;
                n++;
            }
            else
            {
                // Already ends where it starts.
                _points[n - 1] = _points[0];
            }
        }
        return n;
    }

    /// <summary>The unit vector across the ribbon at point <paramref name="i"/>, and the one towards the viewer.</summary>
    private bool SideAt(int i, int n, bool closed, in Viewer viewer, out Vector3 side, out Vector3 normal)
    {
        Vector3 p = _points[i];
        bool hasIn = i > 0 || closed, hasOut = i < n - 1 || closed;
        Vector3 dirIn = hasIn ? Vector3.Normalize(i > 0 ? p - _points[i - 1] : _points[n - 1] - _points[n - 2]) : default;
        Vector3 dirOut = hasOut ? Vector3.Normalize(i < n - 1 ? _points[i + 1] - p : _points[1] - _points[0]) : default;
        Vector3 tangent = hasIn && hasOut ? dirIn + dirOut : hasIn ? dirIn : dirOut;
        // Turning straight back: no mean direction, the incoming one serves.
        if (!(tangent.LengthSquared() > Epsilon)) tangent = hasIn ? dirIn : dirOut;

        normal = viewer.ToViewer(p);
        side = Vector3.Cross(tangent, normal);
        float len = side.Length();
        if (!(len > 1e-4f * tangent.Length())) return false;
        side /= len;
        return true;
    }
}
