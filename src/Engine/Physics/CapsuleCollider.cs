/*
 * Capsule collider whose bounds and ray test both start from WorldShape, which turns the local
 * settings into a world segment and radius, worked out anew on each call. Raycast rejects origins
 * inside the capsule, then tries the cylinder side and both end spheres and keeps the nearest
 * entry. It relies on a unit-length ray direction, since the sphere test leaves out the
 * quadratic's leading coefficient.
 */
using System.Numerics;

namespace Engine;

/// <summary>A capsule along one local axis (0 = x, 1 = y, 2 = z) with total height and radius.</summary>
public class CapsuleCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    public int Direction { get; set; } = 1;

    private Vector3 Axis => Direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };

    // The world segment between the two cap centres, and the world radius.
    private (Vector3 A, Vector3 B, float R) WorldShape()
    {
        var s = Vector3.Abs(Transform.LossyScale);
        float axisScale = Direction switch { 0 => s.X, 2 => s.Z, _ => s.Y };
        // The larger cross-axis scale is used, so the capsule stays round under uneven scaling.
        float radialScale = Direction switch { 0 => MathF.Max(s.Y, s.Z), 2 => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        float r = Radius * radialScale;
        // Height includes both caps: at unit scale, height 2 and radius 0.5 leave 0.5 either side
        // of the centre. A height below the diameter clamps to 0, which makes a sphere.
        float half = MathF.Max(0f, Height * axisScale * 0.5f - r);
        var c = Transform.TransformPoint(Center);
        var dir = Transform.TransformDirection(Axis);
        return (c - dir * half, c + dir * half, r);
    }

    public override Bounds Bounds
    {
        get
        {
            var (a, b, r) = WorldShape();
            var box = new Bounds(a, Vector3.Zero);
            box.Encapsulate(b);
            box.Expand(r * 2f);
            return box;
        }
    }

    internal override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var (a, b, r) = WorldShape();
        var ab = b - a;
        float abLen2 = ab.LengthSquared();
        // Origin inside: no hit, as with the other solid shapes.
        if (DistanceToSegmentSquared(ray.Origin, a, ab, abLen2) <= r * r) return false;

        float best = float.PositiveInfinity;
        Vector3 normal = default;
        if (abLen2 > 1e-12f)
        {
            // Infinite cylinder around the segment, accepted where the hit projects inside the segment.
            var axis = ab / MathF.Sqrt(abLen2);
            var oc = ray.Origin - a;
            // Removing the parts along the axis leaves a ray against a circle in the plane across
            // it.
            var d = ray.Direction - axis * Vector3.Dot(ray.Direction, axis);
            var o = oc - axis * Vector3.Dot(oc, axis);
            float qa = d.LengthSquared(), qb = 2f * Vector3.Dot(d, o), qc = o.LengthSquared() - r * r;
            float disc = qb * qb - 4f * qa * qc;
            // A ray parallel to the axis has qa near zero and can only enter through a cap.
            if (qa > 1e-12f && disc >= 0)
            {
                float t = (-qb - MathF.Sqrt(disc)) / (2f * qa);
                var p = ray.GetPoint(t);
                float along = Vector3.Dot(p - a, axis);
                if (t >= 0 && along >= 0 && along * along <= abLen2)
                {
                    best = t;
                    normal = Vector3.Normalize(p - (a + axis * along));
                }
            }
        }
        foreach (var cap in new[] { a, b })
        {
            var oc = ray.Origin - cap;
            float pb = Vector3.Dot(oc, ray.Direction);
            float pc = oc.LengthSquared() - r * r;
            float disc = pb * pb - pc;
            if (disc < 0) continue;
            float t = -pb - MathF.Sqrt(disc);
            // Whole spheres can be tested, because a hit on a cap's inner half lies within the
            // capsule and so never comes before the true entry.
            if (t >= 0 && t < best)
            {
                best = t;
                normal = Vector3.Normalize(ray.GetPoint(t) - cap);
            }
        }
        if (float.IsPositiveInfinity(best) || best > maxDistance) return false;
        hit = new RaycastHit { Point = ray.GetPoint(best), Normal = normal, Distance = best, Collider = this };
        return true;
    }

    private static float DistanceToSegmentSquared(Vector3 p, Vector3 a, Vector3 ab, float abLen2)
    {
        // Clamping keeps the nearest point on the segment; a segment of almost no length uses a
        // and avoids dividing by zero.
        float t = abLen2 > 1e-12f ? Math.Clamp(Vector3.Dot(p - a, ab) / abLen2, 0f, 1f) : 0f;
        return (p - (a + ab * t)).LengthSquared();
    }
}
