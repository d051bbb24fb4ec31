/*
 * Builds small fixed inputs in memory and swaps static settings of the scene-file library for the
 * length of a test. The data builders keep no state and return a new object on each call, so a
 * test may alter what it receives. Codec and SerializerErrors change state shared by the whole
 * process and put it back in Dispose, so hold them in a using block and don't run such tests side
 * by side.
 */
using System.Numerics;
using ruvamo.serializer;

namespace Player.Tests.SceneFile;

/// <summary>Small scene files, mesh data and byte helpers shared by the scene-file tests.</summary>
internal static class SceneFileFixtures
{
    public static byte[] Hex(string hex)
    {
        // Only spaces and line feeds are stripped: "0A ff" gives two bytes, while any other
        // separator or an odd number of digits makes FromHexString throw a FormatException.
        var clean = hex.Replace(" ", "").Replace("\n", "");
        return Convert.FromHexString(clean);
    }

    public static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>
    /// The parent argument is the hash of another node, with 0 for a root. SampleScene relies on
    /// this to list Child (hash 2, parent 1) ahead of Root (hash 1), so a reader cannot count on
    /// parents coming first.
    /// </summary>
    public static RMSerializedNode Node(string name, int hash, int parent = 0, params RMSerializedComponent[] components) => new()
    {
        name = name,
        hash = hash,
        parent = parent,
        position = new RMSerializedVector(1, 2, 3),
        rotation = new RMSerializedVector(0, 90, 0),
        scale = new RMSerializedVector(1, 1, 1),
        layer = 8,
        tags = "Untagged",
        components = components,
    };

    /// <summary>A small file: a root with two children, components with references, assets with dependencies.</summary>
    public static RMSerializedScene SampleScene(int formatVersion) => new(formatVersion,
        new[]
        {
            Node("Child", 2, 1, new RMSerializedComponent("MeshRenderer", new[] { 10, 11 }, new byte[] { 1, 2, 3 })),
            Node("Root", 1, 0, new RMSerializedComponent("HVScene", null, Array.Empty<byte>(), priority: true)),
            Node("Leaf", 3, 2),
        },
        new[]
        {
            new RMSerializedAsset(10, "mat", "Material", new byte[] { 9, 8, 7 }, new[] { 20, 21 }),
            new RMSerializedAsset(20, "tex", "Texture2D", Enumerable.Range(0, 300).Select(i => (byte)i).ToArray()),
            new RMSerializedAsset(21, "Standard", "Shader", "Standard"u8.ToArray(), builtin: true),
        });

    /// <summary>A quad of four vertices and two triangles with every channel set.</summary>
    public static RMMeshIO.MeshData Quad()
    {
        // Winding agrees with the normals: for triangle 0, 2, 1 the cross product of (1,0,1) and
        // (1,0,0) is (0,1,0), the same as UnitY. Keep both in step when editing, along with the
        // bounds, whose extents are half sizes.
        return new RMMeshIO.MeshData
        {
            name = "quad",
            boundsCenter = new Vector3(0.5f, 0, 0.5f),
            boundsExtents = new Vector3(0.5f, 0, 0.5f),
            vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 0, 1), new Vector3(0, 0, 1) },
            normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
            tangents = new[] { new Vector4(1, 0, 0, -1), new Vector4(1, 0, 0, -1), new Vector4(1, 0, 0, -1), new Vector4(1, 0, 0, -1) },
            uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
            uv2 = new[] { new Vector2(0.25f, 0.25f), new Vector2(0.5f, 0.25f), new Vector2(0.5f, 0.5f), new Vector2(0.25f, 0.5f) },
            triangles = new[] { new[] { 0, 2, 1, 0, 3, 2 } },
            subMeshCount = 1,
        };
    }

    /// <summary>A strip of <paramref name="n"/> vertices in a line, with triangles over them.</summary>
    public static RMMeshIO.MeshData Strip(int n)
    {
        var vertices = new Vector3[n];
        for (int i = 0; i < n; i++) vertices[i] = new Vector3(i * 0.01f, (i % 7) * 0.1f, (i % 3) * 0.5f);
        var tris = new List<int>();
        // Triangles share no vertices, and one or two left over at the end stay unused: n = 8
        // gives 0-1-2 and 3-4-5, leaving 6 and 7. Below three vertices the single submesh is
        // empty.
        for (int i = 0; i + 2 < n; i += 3) tris.AddRange(new[] { i, i + 1, i + 2 });
        return new RMMeshIO.MeshData
        {
            name = "strip",
            vertices = vertices,
            triangles = new[] { tris.ToArray() },
            subMeshCount = 1,
        };
    }

    /// <summary>Sets the codec's class-level settings for one test and puts the defaults back afterwards.</summary>
    public static IDisposable Codec(bool compressVertices, bool compressUvs, bool skipNormals = false, bool skipTangents = false,
        bool skipUv2 = false, int apiVersion = RMFormatVersion.Latest)
    {
        RMMeshIO.Begin(compressVertices, compressUvs, skipNormals, skipTangents, skipUv2, false, false);
        // Assigned after Begin so that the requested version is the one in force, whatever Begin
        // sets.
        RMMeshIO.apiVersion = apiVersion;
        return new Restore(() => RMMeshIO.Begin(false, false, false, false, false, false, false));
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}

/// <summary>Captures what the scene-file library sends to its error channel while a test runs.</summary>
internal sealed class SerializerErrors : IDisposable
{
    private readonly RMBaseSerializer.LogDelegate _previous;
    private readonly List<string> _lines = new();

    public SerializerErrors()
    {
        _previous = RMBaseSerializer.ErrorChannel;
        // Replaces the previous handler instead of chaining to it, so captured messages do not
        // reach it. Nested captures must be disposed in reverse order, or an outdated handler is
        // put back.
        RMBaseSerializer.ErrorChannel = (m, _) =>
        {
            lock (_lines) _lines.Add(m.ToString() ?? "");
        };
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            // Returns a copy taken under the lock, so a test can enumerate it while another thread
            // is still reporting errors.
            lock (_lines) return _lines.ToArray();
        }
    }

    public void Dispose() => RMBaseSerializer.ErrorChannel = _previous;
}
