using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// Meshes seen from their inside: a sphere carrying an equirectangular image and the six faces of a cube, each
/// with front faces towards the centre and texture coordinates that show the image unmirrored to a viewer there.
/// </summary>
internal static class PanoramaMeshes
{
    public const float k_Radius = 10f;

    /// <summary>Which face of the cube: its direction, and the right and up axes a viewer inside sees on it.</summary>
    public enum Face { Front, Right, Back, Left, Up, Down }

    static readonly Lazy<Mesh> _sphere = new(() => BuildSphere(48, 24, k_Radius));
    static readonly Dictionary<Face, Mesh> _faces = [];
    static readonly object _gate = new();

    public static Mesh Sphere => _sphere.Value;

    public static Mesh CubeFace(Face face)
    {
        lock (_gate)
        {
            if (!_faces.TryGetValue(face, out var mesh) || !EngineObject.Exists(mesh))
                _faces[face] = mesh = BuildFace(face, k_Radius);
            return mesh;
        }
    }

    /// <summary>Longitude from -180 to 180 degrees runs left to right over the image (u), latitude bottom to top (v).</summary>
    internal static Mesh BuildSphere(int columns, int rows, float radius)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (var j = 0; j <= rows; j++)
        {
            var v = (float)j / rows;
            var pitch = (v - 0.5f) * MathF.PI;
            for (var i = 0; i <= columns; i++)
            {
                var u = (float)i / columns;
                var yaw = (u - 0.5f) * 2f * MathF.PI;
                var direction = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
                vertices.Add(direction * radius);
                normals.Add(-direction);
                uvs.Add(new Vector2(u, v));
            }
        }
        var triangles = new List<int>();
        var stride = columns + 1;
        for (var j = 0; j < rows; j++)
        {
            for (var i = 0; i < columns; i++)
            {
                var a = j * stride + i;
                AddInward(triangles, vertices, a, a + 1, a + stride);
                AddInward(triangles, vertices, a + 1, a + stride + 1, a + stride);
            }
        }
        var mesh = new Mesh { Name = "PanoramaSphere" };
        mesh.Vertices = vertices.ToArray();
        mesh.Normals = normals.ToArray();
        mesh.Uv = uvs.ToArray();
        mesh.Triangles = triangles.ToArray();
        return mesh;
    }

    internal static (Vector3 forward, Vector3 right, Vector3 up) Axes(Face face) => face switch
    {
        Face.Front => (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        Face.Right => (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
        Face.Back => (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        Face.Left => (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        // Looking up from the front view the top of the picture lies behind the viewer; looking down, ahead.
        Face.Up => (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        _ => (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
    };

    internal static Mesh BuildFace(Face face, float halfSize)
    {
        var (forward, right, up) = Axes(face);
        var vertices = new Vector3[4];
        var uvs = new Vector2[4];
        var normals = new Vector3[4];
        var k = 0;
        for (var t = 0; t <= 1; t++)
        {
            for (var s = 0; s <= 1; s++)
            {
                vertices[k] = halfSize * (forward + (2 * s - 1) * right + (2 * t - 1) * up);
                uvs[k] = new Vector2(s, t);
                normals[k] = -forward;
                k++;
            }
        }
        var triangles = new List<int>();
        var list = vertices.ToList();
        AddInward(triangles, list, 0, 1, 2);
        AddInward(triangles, list, 1, 3, 2);
        var mesh = new Mesh { Name = "PanoramaFace" + face };
        mesh.Vertices = vertices;
        mesh.Normals = normals;
        mesh.Uv = uvs;
        mesh.Triangles = triangles.ToArray();
        return mesh;
    }

    /// <summary>Adds the triangle wound so that its front (the engine's clockwise side) faces the centre; drops slivers.</summary>
    static void AddInward(List<int> triangles, List<Vector3> vertices, int a, int b, int c)
    {
        var pa = vertices[a];
        var normal = FrontNormal(pa, vertices[b], vertices[c]);
        if (normal.LengthSquared() < 1e-10f) return;
        var centroid = (pa + vertices[b] + vertices[c]) / 3f;
        if (Vector3.Dot(normal, centroid) > 0f) (b, c) = (c, b);
        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
    }

    /// <summary>The normal of the side a camera sees as front.</summary>
    internal static Vector3 FrontNormal(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a);
}
