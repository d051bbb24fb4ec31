using System.Numerics;

namespace Engine;

/// <summary>A shape that rays can hit. Triggers are never hit by raycasts.</summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger { get; set; }

    /// <summary>World-space box around the shape.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Closest hit of the ray within <paramref name="maxDistance"/>, if any.</summary>
    internal abstract bool Raycast(Ray ray, float maxDistance, out RaycastHit hit);

    internal override void EngineEnable() => Node.World.ColliderList.Add(this);

    internal override void EngineDisable() => Node.World.ColliderList.Remove(this);

    /// <summary>Ray against a local-space box: the ray is taken into local space, hit point and normal back out.</summary>
    internal bool RaycastLocalBox(Ray ray, float maxDistance, Vector3 center, Vector3 size, out RaycastHit hit)
    {
        hit = default;
        var t = Transform;
        var o = t.InverseTransformPoint(ray.Origin);
        var far = t.InverseTransformPoint(ray.Origin + ray.Direction);
        var d = far - o; // local length per world unit
        var box = new Bounds(center, Vector3.Abs(size));
        // A shape or pose that is no finite number (damaged data) is hit by nothing.
        if (!IsFinite(o) || !IsFinite(d) || !IsFinite(center) || !IsFinite(size)) return false;
        if (d.LengthSquared() < 1e-20f) return false;
        var localRay = new Ray(o, d);
        float scale = d.Length();
        if (!box.IntersectRay(localRay, out float localDist)) return false;
        // Origin inside the box: no hit, as with solid shapes seen from within.
        if (box.Contains(o)) return false;
        float dist = localDist / scale;
        if (dist > maxDistance) return false;
        var lp = localRay.GetPoint(localDist);
        var ln = FaceNormal(lp, box);
        hit = new RaycastHit
        {
            Point = ray.GetPoint(dist),
            Normal = WorldNormal(ln),
            Distance = dist,
            Collider = this,
        };
        return true;
    }

    private static Vector3 FaceNormal(Vector3 p, Bounds box)
    {
        var q = p - box.Center;
        var e = box.Extents;
        float dx = e.X > 0 ? MathF.Abs(q.X) / e.X : 0, dy = e.Y > 0 ? MathF.Abs(q.Y) / e.Y : 0, dz = e.Z > 0 ? MathF.Abs(q.Z) / e.Z : 0;
        if (e.X == 0) dx = 2; if (e.Y == 0) dy = 2; if (e.Z == 0) dz = 2;
        if (dx >= dy && dx >= dz) return new Vector3(SideOf(q.X), 0, 0);
        if (dy >= dz) return new Vector3(0, SideOf(q.Y), 0);
        return new Vector3(0, 0, SideOf(q.Z));
    }

    // Not MathF.Sign, which throws on NaN: a face is always one side or the other.
    private static float SideOf(float v) => v < 0 ? -1f : 1f;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Local normal to world (inverse transpose, so non-uniform scale keeps it perpendicular).</summary>
    internal Vector3 WorldNormal(Vector3 localNormal)
    {
        var n = Transform.WorldToLocalMatrix.Transpose.MultiplyVector(localNormal);
        return n.LengthSquared() > 0 ? Vector3.Normalize(n) : localNormal;
    }
}
