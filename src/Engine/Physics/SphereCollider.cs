using System.Numerics;

namespace Engine;

/// <summary>A sphere; its world radius is the local radius times the largest absolute scale axis.</summary>
public class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    /// <summary>A sphere added to a node with a mesh encloses the mesh's local bounds' largest half-axis.</summary>
    internal override void OnAdded()
    {
        if (Node.GetComponent<MeshFilter>()?.SharedMesh is { } mesh && Exists(mesh))
        {
            Center = mesh.Bounds.Center;
            var e = mesh.Bounds.Extents;
            Radius = MathF.Max(e.X, MathF.Max(e.Y, e.Z));
        }
    }

    private float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    public override Bounds Bounds => new(Transform.TransformPoint(Center), new Vector3(WorldRadius * 2f));

    internal override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var c = Transform.TransformPoint(Center);
        float r = WorldRadius;
        var oc = ray.Origin - c;
        float b = Vector3.Dot(oc, ray.Direction);
        float cc = oc.LengthSquared() - r * r;
        if (cc <= 0) return false; // origin inside
        float disc = b * b - cc;
        if (disc < 0) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t < 0 || t > maxDistance) return false;
        var p = ray.GetPoint(t);
        hit = new RaycastHit { Point = p, Normal = Vector3.Normalize(p - c), Distance = t, Collider = this };
        return true;
    }
}
