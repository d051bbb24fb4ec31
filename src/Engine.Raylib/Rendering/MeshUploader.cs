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
        for (int t = 0; t < triCount; t++)
        {
            int a = triangles[t * 3], b = triangles[t * 3 + 1], c = triangles[t * 3 + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length)
                continue;
            // Reversed winding (a, c, b): see the type's remarks.
            tris[trisCount++] = Map(a, remap, used, ref usedCount);
            tris[trisCount++] = Map(c, remap, used, ref usedCount);
            tris[trisCount++] = Map(b, remap, used, ref usedCount);
        }
        if (trisCount == 0) return false;

        bool hasNormals = normals.Length == vertices.Length;
        bool hasUv = uv.Length == vertices.Length;
        // Lightmaps are laid out on the second channel; a mesh without one uses its first, as lightmappers do.
        ReadOnlySpan<Vector2> lightmapUv = uv2.Length == vertices.Length ? uv2 : hasUv ? uv : default;
        bool hasColors = colors.Length == vertices.Length;
        Vector3[]? computedNormals = hasNormals ? null : ComputeNormals(vertices, triangles);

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
            Vector3 p = vertices[src];
            mesh.Vertices[i * 3] = p.X;
            mesh.Vertices[i * 3 + 1] = p.Y;
            mesh.Vertices[i * 3 + 2] = p.Z;
            Vector3 n = hasNormals ? normals[src] : computedNormals![src];
            mesh.Normals[i * 3] = n.X;
            mesh.Normals[i * 3 + 1] = n.Y;
            mesh.Normals[i * 3 + 2] = n.Z;
            Vector2 t = hasUv ? uv[src] : Vector2.Zero;
            mesh.TexCoords[i * 2] = t.X;
            mesh.TexCoords[i * 2 + 1] = t.Y;
            Vector2 t2 = lightmapUv.Length > 0 ? lightmapUv[src] : Vector2.Zero;
            mesh.TexCoords2[i * 2] = t2.X;
            mesh.TexCoords2[i * 2 + 1] = t2.Y;
            if (hasColors)
            {
                Vector4 c = colors[src];
                mesh.Colors[i * 4] = ToByte(c.X);
                mesh.Colors[i * 4 + 1] = ToByte(c.Y);
                mesh.Colors[i * 4 + 2] = ToByte(c.Z);
                mesh.Colors[i * 4 + 3] = ToByte(c.W);
            }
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
