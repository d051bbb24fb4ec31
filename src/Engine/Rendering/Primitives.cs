using System.Numerics;

namespace Engine;

/// <summary>
/// Built-in meshes (shared; do not edit them) and ready-made primitive nodes. Quad: 1x1 in the xy plane facing -z.
/// Cube: 1x1x1. Sphere: radius 0.5. Plane: 10x10 in the xz plane facing +y.
/// </summary>
public static class Primitives
{
    private static readonly Lazy<Mesh> QuadMesh = new(BuildQuad);
    private static readonly Lazy<Mesh> CubeMesh = new(BuildCube);
    private static readonly Lazy<Mesh> SphereMesh = new(() => BuildSphere(24, 16));
    private static readonly Lazy<Mesh> PlaneMesh = new(BuildPlane);
    [ThreadStatic] private static Material? _defaultMaterial;

    public static Mesh Quad => QuadMesh.Value;
    public static Mesh Cube => CubeMesh.Value;
    public static Mesh Sphere => SphereMesh.Value;
    public static Mesh Plane => PlaneMesh.Value;

    /// <summary>The white "Standard" material primitives get.</summary>
    public static Material DefaultMaterial =>
        _defaultMaterial is { } m && EngineObject.Exists(m) ? m : (_defaultMaterial = new Material(ShaderRegistry.Standard) { Name = "Default-Material" });

    /// <summary>A new root node with a mesh filter, a mesh renderer with the default material and a fitting collider.</summary>
    public static Node CreatePrimitive(PrimitiveType type)
    {
        var node = new Node(type.ToString());
        var filter = node.AddComponent<MeshFilter>();
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = DefaultMaterial;
        switch (type)
        {
            case PrimitiveType.Quad:
                filter.SharedMesh = Quad;
                node.AddComponent<MeshCollider>().SharedMesh = Quad;
                break;
            case PrimitiveType.Sphere:
                filter.SharedMesh = Sphere;
                node.AddComponent<SphereCollider>();
                break;
            case PrimitiveType.Plane:
                filter.SharedMesh = Plane;
                node.AddComponent<MeshCollider>().SharedMesh = Plane;
                break;
            case PrimitiveType.Cube:
                filter.SharedMesh = Cube;
                node.AddComponent<BoxCollider>();
                break;
            default:
                // Capsules and cylinders are not built in; a unit cube stands in for them.
                Log.Warning($"Primitive {type} is not available; a cube stands in for it", node);
                filter.SharedMesh = Cube;
                node.AddComponent<BoxCollider>();
                break;
        }
        return node;
    }

    private static Mesh BuildQuad()
    {
        var m = new Mesh { Name = "Quad" };
        m.Vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0) };
        m.Normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ };
        m.Uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1) };
        m.Triangles = new[] { 0, 3, 1, 3, 0, 2 };
        return m;
    }

    private static Mesh BuildCube()
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        // One quad per face, seen from outside: (u axis, v axis, normal).
        (Vector3 U, Vector3 V, Vector3 N)[] faces =
        {
            (Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ),  // front (-z)
            (-Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),  // back (+z)
            (Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),   // right (+x)
            (-Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX), // left (-x)
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),   // top (+y)
            (Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitY), // bottom (-y)
        };
        foreach (var (u, v, n) in faces)
        {
            int b = verts.Count;
            var c = n * 0.5f;
            verts.Add(c - u * 0.5f - v * 0.5f);
            verts.Add(c + u * 0.5f - v * 0.5f);
            verts.Add(c - u * 0.5f + v * 0.5f);
            verts.Add(c + u * 0.5f + v * 0.5f);
            for (int i = 0; i < 4; i++) normals.Add(n);
            uvs.Add(new Vector2(0, 0)); uvs.Add(new Vector2(1, 0)); uvs.Add(new Vector2(0, 1)); uvs.Add(new Vector2(1, 1));
            tris.AddRange(new[] { b, b + 3, b + 1, b + 3, b, b + 2 });
        }
        var m = new Mesh { Name = "Cube" };
        m.Vertices = verts.ToArray();
        m.Normals = normals.ToArray();
        m.Uv = uvs.ToArray();
        m.Triangles = tris.ToArray();
        return m;
    }

    private static Mesh BuildSphere(int segments, int rings)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (int r = 0; r <= rings; r++)
        {
            float v = (float)r / rings;
            float phi = v * MathF.PI; // 0 at the bottom pole
            float y = -MathF.Cos(phi);
            float ringRadius = MathF.Sin(phi);
            for (int s = 0; s <= segments; s++)
            {
                float u = (float)s / segments;
                float theta = u * MathF.PI * 2f;
                var n = new Vector3(ringRadius * MathF.Sin(theta), y, ringRadius * MathF.Cos(theta));
                verts.Add(n * 0.5f);
                normals.Add(n);
                uvs.Add(new Vector2(u, v));
            }
        }
        var tris = new List<int>();
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                // Clockwise seen from outside.
                tris.AddRange(new[] { a, b, c, b, d, c });
            }
        }
        var m = new Mesh { Name = "Sphere" };
        m.Vertices = verts.ToArray();
        m.Normals = normals.ToArray();
        m.Uv = uvs.ToArray();
        m.Triangles = tris.ToArray();
        return m;
    }

    private static Mesh BuildPlane()
    {
        const int n = 10;
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
            {
                verts.Add(new Vector3(x - n / 2f, 0, z - n / 2f));
                uvs.Add(new Vector2((float)x / n, (float)z / n));
            }
        var tris = new List<int>();
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                tris.AddRange(new[] { a, c, b, b, c, d });
            }
        var m = new Mesh { Name = "Plane" };
        m.Vertices = verts.ToArray();
        m.Normals = Enumerable.Repeat(Vector3.UnitY, verts.Count).ToArray();
        m.Uv = uvs.ToArray();
        m.Triangles = tris.ToArray();
        return m;
    }
}
