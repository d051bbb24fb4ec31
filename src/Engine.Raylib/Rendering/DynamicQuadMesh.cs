using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.RaylibBackend;

/// <summary>
/// A GPU mesh of up to some number of quads whose vertex buffers are rewritten in place; it is made again, larger,
/// only when a buffer of more quads arrives. The index list (two triangles per quad) is written once per size.
/// </summary>
internal sealed unsafe class DynamicQuadMesh : IDisposable
{
    // Vertex buffer slots of a raylib mesh.
    private const int PositionBuffer = 0, UvBuffer = 1, NormalBuffer = 2, ColorBuffer = 3;

    private RlMesh _mesh;
    private int _capacity;

    /// <summary>Copies <paramref name="quads"/> to the GPU; <paramref name="mesh"/> then draws exactly those quads.
    /// False when there is nothing to draw.</summary>
    public bool TryUpdate(QuadBuffer quads, out RlMesh mesh)
    {
        mesh = default;
        int count = Math.Min(quads.QuadCount, QuadBuffer.MaxQuads);
        if (count == 0) return false;
        if (count > _capacity && !Allocate(count)) return false;
        int vertices = count * 4;
        Raylib.UpdateMeshBuffer(_mesh, PositionBuffer, new ReadOnlySpan<Vector3>(quads.Positions, 0, vertices), 0);
        Raylib.UpdateMeshBuffer(_mesh, UvBuffer, new ReadOnlySpan<Vector2>(quads.Uvs, 0, vertices), 0);
        Raylib.UpdateMeshBuffer(_mesh, NormalBuffer, new ReadOnlySpan<Vector3>(quads.Normals, 0, vertices), 0);
        Raylib.UpdateMeshBuffer(_mesh, ColorBuffer, new ReadOnlySpan<Color32>(quads.Colors, 0, vertices), 0);
        mesh = _mesh;
        // The draw call takes its counts from the mesh: only the quads just written.
        mesh.VertexCount = vertices;
        mesh.TriangleCount = count * 2;
        return true;
    }

    private bool Allocate(int needed)
    {
        Release();
        int capacity = Math.Min(QuadBuffer.MaxQuads, Math.Max(4, (int)BitOperations.RoundUpToPowerOf2((uint)needed)));
        int vertices = capacity * 4;
        var mesh = new RlMesh
        {
            VertexCount = vertices,
            TriangleCount = capacity * 2,
            Vertices = (float*)NativeMemory.AllocZeroed((nuint)(vertices * 3), sizeof(float)),
            TexCoords = (float*)NativeMemory.AllocZeroed((nuint)(vertices * 2), sizeof(float)),
            Normals = (float*)NativeMemory.AllocZeroed((nuint)(vertices * 3), sizeof(float)),
            Colors = (byte*)NativeMemory.AllocZeroed((nuint)(vertices * 4)),
            Indices = (ushort*)NativeMemory.Alloc((nuint)(capacity * 6), sizeof(ushort)),
        };
        for (int q = 0; q < capacity; q++)
        {
            ushort v = (ushort)(q * 4);
            ushort* t = mesh.Indices + q * 6;
            t[0] = v; t[1] = (ushort)(v + 1); t[2] = (ushort)(v + 2);
            t[3] = (ushort)(v + 2); t[4] = (ushort)(v + 1); t[5] = (ushort)(v + 3);
        }
        Raylib.UploadMesh(ref mesh, true);
        // The GPU has the vertex data now; the index pointer stays because raylib draws indexed only when it is set.
        NativeMemory.Free(mesh.Vertices);
        NativeMemory.Free(mesh.TexCoords);
        NativeMemory.Free(mesh.Normals);
        NativeMemory.Free(mesh.Colors);
        mesh.Vertices = null;
        mesh.TexCoords = null;
        mesh.Normals = null;
        mesh.Colors = null;
        _mesh = mesh;
        if (mesh.VaoId == 0 && mesh.VboId == null)
        {
            MeshUploader.Unload(mesh);
            _mesh = default;
            return false;
        }
        _capacity = capacity;
        return true;
    }

    private void Release()
    {
        if (_capacity == 0 && _mesh.Indices == null) return;
        MeshUploader.Unload(_mesh);
        _mesh = default;
        _capacity = 0;
    }

    public void Dispose() => Release();
}
