using System.Numerics;

namespace Engine;

/// <summary>View-frustum tests for visibility checks.</summary>
public static class Frustum
{
    /// <summary>The six planes (left, right, bottom, top, near, far) of a world-to-clip matrix, normals inwards.</summary>
    public static Plane[] CalculatePlanes(Matrix4 worldToClip)
    {
        var r0 = worldToClip.GetRow(0);
        var r1 = worldToClip.GetRow(1);
        var r2 = worldToClip.GetRow(2);
        var r3 = worldToClip.GetRow(3);
        return new[] { Make(r3 + r0), Make(r3 - r0), Make(r3 + r1), Make(r3 - r1), Make(r3 + r2), Make(r3 - r2) };
    }

    public static Plane[] CalculatePlanes(Camera camera) => CalculatePlanes(camera.ProjectionMatrix * camera.WorldToCameraMatrix);

    private static Plane Make(Vector4 v)
    {
        var n = new Vector3(v.X, v.Y, v.Z);
        float l = n.Length();
        return l < 1e-20f ? new Plane { Normal = Vector3.UnitY, Distance = float.PositiveInfinity } : new Plane { Normal = n / l, Distance = v.W / l };
    }

    /// <summary>True when the box is inside or crosses every plane.</summary>
    public static bool TestPlanesAABB(Plane[] planes, Bounds bounds)
    {
        foreach (var p in planes)
        {
            var e = bounds.Extents;
            float r = e.X * MathF.Abs(p.Normal.X) + e.Y * MathF.Abs(p.Normal.Y) + e.Z * MathF.Abs(p.Normal.Z);
            if (p.GetDistanceToPoint(bounds.Center) < -r) return false;
        }
        return true;
    }
}
