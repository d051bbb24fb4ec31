using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.RaylibBackend;

/// <summary>
/// Builds GPU meshes from engine-style arrays. Each triangle's winding is reversed on the way: the view matrix
/// mirrors z, which turns the engine's clockwise front faces into OpenGL's counter-clockwise ones only if the
/// index order flips too. CPU copies are freed after upload except the index list: raylib's DrawMesh picks indexed
/// drawing by that pointer being set.
/// </summary>
internal static unsafe class MeshUploader
{
    private const int MaxIndexedVertices = ushort.MaxValue;

    /// <summary>As below, for a mesh without a second uv channel.</summary>
    public static bool TryUpload(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uv,
        ReadOnlySpan<Vector4> colors, ReadOnlySpan<int> triangles, out RlMesh mesh) =>
        TryUpload(vertices, normals, uv, default, colors, triangles, out mesh);

    /// <summary>Uploads the triangles <paramref name="triangles"/> (indices into the vertex arrays) as one raylib mesh.
    /// Only the vertices the triangles use are uploaded. Returns false when there is nothing to draw.</summary>
    public static bool TryUpload(
        ReadOnlySpan<Vector3> vertices,
        ReadOnlySpan<Vector3> normals,
        ReadOnlySpan<Vector2> uv,
        ReadOnlySpan<Vector2> uv2,
        ReadOnlySpan<Vector4> colors,
        ReadOnlySpan<int> triangles,
        out RlMesh mesh) => TryUpload(vertices, normals, uv, uv2, colors, triangles, null, out mesh);

    /// <summary>As above; with <paramref name="sources"/> the buffers are made for rewriting and the list gets, for
    /// each uploaded vertex in order, the source vertex it came from, so positions and normals can be rewritten in
    /// place.</summary>
    public static bool TryUpload(
        ReadOnlySpan<Vector3> vertices,
        ReadOnlySpan<Vector3> normals,
        ReadOnlySpan<Vector2> uv,
        ReadOnlySpan<Vector2> uv2,
        ReadOnlySpan<Vector4> colors,
        ReadOnlySpan<int> triangles,
        List<int>? sources,
        out RlMesh mesh)
    {
        mesh = default;
        int triCount = triangles.Length / 3;
        if (triCount == 0 || vertices.Length == 0) return false;

        // Compact: map each used source vertex to a dense index, skipping triangles that point outside the arrays.
        // The work arrays are pooled: a mesh that changes every frame (a skinned one) uploads every frame.
        int[] remap = ArrayPool<int>.Shared.Rent(vertices.Length);
        int[] used = ArrayPool<int>.Shared.Rent(Math.Min(vertices.Length, triangles.Length));
        int[] tris = ArrayPool<int>.Shared.Rent(triCount * 3);
        try
        {
            return Upload(vertices, normals, uv, uv2, colors, triangles, remap, used, tris, sources, ref mesh);
        }
        finally
        {
            ArrayPool<int>.Shared.Return(remap);
            ArrayPool<int>.Shared.Return(used);
            ArrayPool<int>.Shared.Return(tris);
        }
    }

    private static bool Upload(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uv,
        ReadOnlySpan<Vector2> uv2, ReadOnlySpan<Vector4> colors, ReadOnlySpan<int> triangles, int[] remap, int[] used, int[] tris,
        List<int>? sources, ref RlMesh mesh)
    {
        int triCount = triangles.Length / 3;
        Array.Fill(remap, -1, 0, vertices.Length);
        int usedCount = 0, trisCount = 0;
        for (int t = 0; t < triCount; t++) AddTriangle(triangles, t, vertices.Length, remap, used, tris, ref usedCount, ref trisCount);
        if (trisCount == 0) return false;

        var source = new VertexSource(vertices, normals, normals.Length == vertices.Length ? null : ComputeNormals(vertices, triangles),
            uv, uv2, colors);
        bool hasColors = source.HasColors;

        bool indexed = usedCount <= MaxIndexedVertices;
        int outVertexCount = indexed ? usedCount : trisCount;

        mesh.VertexCount = outVertexCount;
        mesh.TriangleCount = trisCount / 3;
        mesh.Vertices = (float*)NativeMemory.Alloc((nuint)(outVertexCount * 3), sizeof(float));
        mesh.Normals = (float*)NativeMemory.Alloc((nuint)(outVertexCount * 3), sizeof(float));
        mesh.TexCoords = (float*)NativeMemory.Alloc((nuint)(outVertexCount * 2), sizeof(float));
        mesh.TexCoords2 = (float*)NativeMemory.Alloc((nuint)(outVertexCount * 2), sizeof(float));
        mesh.Colors = hasColors ? (byte*)NativeMemory.Alloc((nuint)(outVertexCount * 4)) : null;
        mesh.Indices = indexed ? (ushort*)NativeMemory.Alloc((nuint)trisCount, sizeof(ushort)) : null;

        sources?.Clear();
        for (int i = 0; i < outVertexCount; i++)
        {
            int src = indexed ? used[i] : used[tris[i]];
            sources?.Add(src);
            source.Write(src, i, mesh.Vertices, mesh.Normals, mesh.TexCoords, mesh.TexCoords2, mesh.Colors);
        }
        if (indexed)
        {
            for (int i = 0; i < trisCount; i++) mesh.Indices[i] = (ushort)tris[i];
        }

        Raylib_cs.Raylib.UploadMesh(ref mesh, dynamic: sources != null);
        FreeCpuArrays(ref mesh);
        return true;
    }

    /// <summary>Frees the GPU buffers of a mesh made by <see cref="TryUpload"/>.</summary>
    public static void Unload(RlMesh mesh)
    {
        NativeMemory.Free(mesh.Indices);
        mesh.Indices = null;
        if (mesh.VaoId == 0 && mesh.VboId == null) return;
        Raylib_cs.Raylib.UnloadMesh(mesh);
    }

    /// <summary>Adds triangle <paramref name="t"/> to the compacted lists, reversed (see the type's remarks); one that
    /// points outside the vertex arrays is skipped.</summary>
    internal static void AddTriangle(ReadOnlySpan<int> triangles, int t, int vertexCount, int[] remap, int[] used, int[] tris,
        ref int usedCount, ref int trisCount)
    {
        int a = triangles[t * 3], b = triangles[t * 3 + 1], c = triangles[t * 3 + 2];
        if ((uint)a >= (uint)vertexCount || (uint)b >= (uint)vertexCount || (uint)c >= (uint)vertexCount) return;
        tris[trisCount++] = Map(a, remap, used, ref usedCount);
        tris[trisCount++] = Map(c, remap, used, ref usedCount);
        tris[trisCount++] = Map(b, remap, used, ref usedCount);
    }

    /// <summary>One mesh's vertex arrays, written out per vertex in the GPU's layout.</summary>
    internal readonly ref struct VertexSource
    {
        private readonly ReadOnlySpan<Vector3> _vertices, _normals;
        private readonly ReadOnlySpan<Vector2> _uv, _lightmapUv;
        private readonly ReadOnlySpan<Vector4> _colors;

        /// <summary><paramref name="computedNormals"/> stand in for normals the mesh lacks.</summary>
        public VertexSource(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, Vector3[]? computedNormals,
            ReadOnlySpan<Vector2> uv, ReadOnlySpan<Vector2> uv2, ReadOnlySpan<Vector4> colors)
        {
            _vertices = vertices;
            _normals = computedNormals ?? normals;
            _uv = uv.Length == vertices.Length ? uv : default;
            // Lightmaps are laid out on the second channel; a mesh without one uses its first, as lightmappers do.
            _lightmapUv = uv2.Length == vertices.Length ? uv2 : _uv;
            _colors = colors.Length == vertices.Length ? colors : default;
        }

        public bool HasColors => _colors.Length > 0;

        /// <summary>Writes source vertex <paramref name="src"/> at place <paramref name="i"/> of the output arrays
        /// (<paramref name="colors"/> is only written when the mesh has colours).</summary>
        public void Write(int src, int i, float* positions, float* normals, float* uv, float* uv2, byte* colors)
        {
            Vector3 p = _vertices[src];
            positions[i * 3] = p.X;
            positions[i * 3 + 1] = p.Y;
            positions[i * 3 + 2] = p.Z;
            Vector3 n = _normals[src];
            normals[i * 3] = n.X;
            normals[i * 3 + 1] = n.Y;
            normals[i * 3 + 2] = n.Z;
            Vector2 t = _uv.Length > 0 ? _uv[src] : Vector2.Zero;
            uv[i * 2] = t.X;
            uv[i * 2 + 1] = t.Y;
            Vector2 t2 = _lightmapUv.Length > 0 ? _lightmapUv[src] : Vector2.Zero;
            uv2[i * 2] = t2.X;
            uv2[i * 2 + 1] = t2.Y;
            if (_colors.Length == 0) return;
            Vector4 c = _colors[src];
            colors[i * 4] = ToByte(c.X);
            colors[i * 4 + 1] = ToByte(c.Y);
            colors[i * 4 + 2] = ToByte(c.Z);
            colors[i * 4 + 3] = ToByte(c.W);
        }
    }

    private static int Map(int source, int[] remap, int[] used, ref int usedCount)
    {
        int m = remap[source];
        if (m >= 0) return m;
        m = usedCount++;
        remap[source] = m;
        used[m] = source;
        return m;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static void FreeCpuArrays(ref RlMesh mesh)
    {
        NativeMemory.Free(mesh.Vertices);
        NativeMemory.Free(mesh.Normals);
        NativeMemory.Free(mesh.TexCoords);
        NativeMemory.Free(mesh.TexCoords2);
        NativeMemory.Free(mesh.Colors);
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.TexCoords = null;
        mesh.TexCoords2 = null;
        mesh.Colors = null;
    }

    /// <summary>Area-weighted vertex normals in the engine's winding (clockwise front faces in a left-handed world).</summary>
    internal static Vector3[] ComputeNormals(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles)
    {
        var result = new Vector3[vertices.Length];
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length)
                continue;
            Vector3 n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            result[a] += n;
            result[b] += n;
            result[c] += n;
        }
        for (int i = 0; i < result.Length; i++)
        {
            float len = result[i].Length();
            result[i] = len > 1e-12f ? result[i] / len : Vector3.Zero;
        }
        return result;
    }
}
