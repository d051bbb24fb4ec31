/*
 * Answers ray casts and bounds queries from the triangles of a mesh, which is read at each call,
 * so a changed mesh or moved node counts at the next query. Raycast turns each triangle into world
 * space, hands it to IntersectTriangle and keeps the nearest hit. A missing or destroyed mesh
 * gives no hit and a zero-size box at the node's position.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Collides with the triangles of its mesh, front faces only. Without a mesh it collides with nothing.
/// </summary>
public class MeshCollider : Collider
{
    public Mesh? SharedMesh { get; set; }

    public bool Convex { get; set; }

    /// <summary>Stored with the collider; ray casts do not depend on it.</summary>
    public bool SmoothSphereCollisions { get; set; }

    /// <summary>Takes the node's mesh when added to a node that has one.</summary>
    internal override void OnAdded()
    {
        if (Node.GetComponent<MeshFilter>()?.SharedMesh is { } mesh && Exists(mesh)) SharedMesh = mesh;
    }

    public override Bounds Bounds
    {
        get
        {
            if (SharedMesh is not { } mesh || !Exists(mesh)) return new Bounds(Transform.Position, Vector3.Zero);
            var m = Transform.LocalToWorldMatrix;
            var lb = mesh.Bounds;
            // Starting from the transformed centre, not a default box, keeps the world origin out
            // of the result.
            var b = new Bounds(m.MultiplyPoint3x4(lb.Center), Vector3.Zero);
            var min = lb.Min; var max = lb.Max;
            // The three bits of i choose min or max per axis: i = 5 (binary 101) gives max.X,
            // min.Y, max.Z. All eight corners are needed because rotation can make any of them the
            // extreme one.
            for (int i = 0; i < 8; i++)
                b.Encapsulate(m.MultiplyPoint3x4(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z)));
            return b;
        }
    }

    internal override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (SharedMesh is not { } mesh || !Exists(mesh)) return false;
        var m = Transform.LocalToWorldMatrix;
        var verts = mesh.VertexSpan;
        float best = maxDistance;
        bool found = false;
        Vector3 bestNormal = default;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.SubMeshSpan(s);
            // Indices left over after the last whole triangle are skipped: of 10 indices, the one
            // at 9 is not read.
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                // Testing in world space makes t a world distance, since the ray's direction has
                // unit length.
                var a = m.MultiplyPoint3x4(verts[tris[i]]);
                var b = m.MultiplyPoint3x4(verts[tris[i + 1]]);
                var c = m.MultiplyPoint3x4(verts[tris[i + 2]]);
                // The limit is inclusive and shrinks with each hit, so a later triangle at an
                // equal distance replaces the earlier one.
                if (IntersectTriangle(ray, a, b, c, out float t, out var n) && t <= best)
                {
                    best = t;
                    bestNormal = n;
                    found = true;
                }
            }
        }
        if (!found) return false;
        hit = new RaycastHit { Point = ray.GetPoint(best), Normal = bestNormal, Distance = best, Collider = this };
        return true;
    }

    // Moller-Trumbore, front faces only: a front face winds clockwise seen from the ray's side.
    private static bool IntersectTriangle(Ray ray, Vector3 a, Vector3 b, Vector3 c, out float t, out Vector3 normal)
    {
        t = 0;
        var e1 = b - a;
        var e2 = c - a;
        normal = Vector3.Cross(e1, e2);
        // Degenerate triangles have no usable normal, so they go before Normalize could divide by
        // zero.
        if (normal.LengthSquared() < 1e-20f) return false;
        normal = Vector3.Normalize(normal);
        if (Vector3.Dot(normal, ray.Direction) >= 0) return false;
        var p = Vector3.Cross(ray.Direction, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = ray.Origin - a;
        // u and v are the weights of b and c. For a (0,0,0), b (0,1,0), c (1,0,0) and a ray from
        // (0.25,0.25,-1) along +z, u = v = 0.25 and t = 1.
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(ray.Direction, q) * inv;
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0;
    }
}
