using System.Numerics;

namespace Engine.RaylibBackend;

/// <summary>
/// Turns a line renderer into a camera-facing ribbon in world space: one quad per segment, as wide across the view as
/// the width at that point along the line. Width and colour run from start to end by distance along the line
/// (closing segment included when it loops); u runs the same way, v across the ribbon.
/// </summary>
internal static class RibbonBuilder
{
    private const float Epsilon = 1e-6f;

    /// <summary>Where the ribbon is seen from: a point for perspective views, a direction for orthographic ones.</summary>
    public readonly struct Viewer(Vector3 eye, Vector3 forward, bool orthographic)
    {
        public Vector3 Eye { get; } = eye;
        public Vector3 Forward { get; } = forward;
        public bool Orthographic { get; } = orthographic;

        /// <summary>Unit vector from <paramref name="p"/> towards the viewer (zero when the eye is on the point).</summary>
        public Vector3 ToViewer(Vector3 p)
        {
            Vector3 v = Orthographic ? -Forward : Eye - p;
            float len = v.Length();
            return len > Epsilon ? v / len : Vector3.Zero;
        }
    }

    /// <summary>Appends the ribbon of <paramref name="line"/> to <paramref name="output"/>; the number of quads added.</summary>
    public static int Build(LineRenderer line, in Matrix4 localToWorld, in Viewer viewer, QuadBuffer output)
    {
        int count = line.PositionCount;
        if (count < 2) return 0;
        bool local = !line.UseWorldSpace;
        // A loop of two points would only go back over itself.
        bool loop = line.Loop && count > 2;
        int segments = loop ? count : count - 1;

        float total = 0f;
        Vector3 first = Point(line, 0, local, localToWorld);
        Vector3 prev = first;
        for (int i = 1; i <= segments; i++)
        {
            Vector3 p = i < count ? Point(line, i, local, localToWorld) : first;
            total += Vector3.Distance(prev, p);
            prev = p;
        }
        if (!(total > Epsilon) || !float.IsFinite(total)) return 0;

        float startWidth = line.StartWidth, endWidth = line.EndWidth;
        Color startColor = line.StartColor, endColor = line.EndColor;
        int added = 0;
        float along = 0f;
        Vector3 a = first;
        for (int i = 1; i <= segments; i++)
        {
            Vector3 b = i < count ? Point(line, i, local, localToWorld) : first;
            float length = Vector3.Distance(a, b);
            float ta = along / total, tb = (along + length) / total;
            along += length;
            if (length > Epsilon && AddSegment(a, b, ta, tb, startWidth, endWidth, startColor, endColor, viewer, output)) added++;
            else if (output.IsFull) break;
            a = b;
        }
        return added;
    }

    private static Vector3 Point(LineRenderer line, int index, bool local, in Matrix4 localToWorld)
    {
        Vector3 p = line.GetPosition(index);
        return local ? localToWorld.MultiplyPoint3x4(p) : p;
    }

    private static bool AddSegment(Vector3 a, Vector3 b, float ta, float tb, float w0, float w1, Color c0, Color c1,
        in Viewer viewer, QuadBuffer output)
    {
        Vector3 dir = b - a;
        Vector3 na = viewer.ToViewer(a), nb = viewer.ToViewer(b);
        if (!Side(dir, na, out Vector3 sa) || !Side(dir, nb, out Vector3 sb)) return false; // seen end-on
        float wa = float.Lerp(w0, w1, ta) * 0.5f, wb = float.Lerp(w0, w1, tb) * 0.5f;
        return output.Add(
            a - sa * wa, a + sa * wa, b - sb * wb, b + sb * wb,
            new Vector2(ta, 0), new Vector2(ta, 1), new Vector2(tb, 0), new Vector2(tb, 1),
            Color.Lerp(c0, c1, ta), Color.Lerp(c0, c1, tb), na, nb);
    }

    private static bool Side(Vector3 dir, Vector3 toViewer, out Vector3 side)
    {
        side = Vector3.Cross(dir, toViewer);
        float len = side.Length();
        if (!(len > Epsilon * dir.Length())) return false;
        side /= len;
        return true;
    }
}
