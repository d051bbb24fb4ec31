using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.RaylibBackend;

/// <summary>
/// A big mesh brought to the GPU in bands over several frames: its triangles are compacted a band at a time, its
/// buffers are allocated once at full size, and the vertices and indices are written into them band by band. The
/// result is the mesh <see cref="MeshUploader.TryUpload"/> makes in one go (same layout, winding and compaction), so it
/// draws the same once <see cref="Done"/>.
/// </summary>
internal sealed unsafe class MeshBands : IDisposable
{
    private const int MaxIndexedVertices = ushort.MaxValue;
    // Raylib's buffer slots of a mesh; the element buffer takes the slot after the six attributes.
    private const int BufferSlots = 9;
    private const int IndexSlot = 6;
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    private readonly Mesh _source;
    private readonly int _bandVertices;
    private int _sub;
    private Phase _phase;
    private int _cursor;
    private int[]? _remap, _used, _tris;
    private int _usedCount, _trisCount;
    private Vector3[]? _computedNormals;
    private Vector4[]? _colors;
    private RlMesh _building;
    private bool _indexed;
    private byte* _band;

    private enum Phase { Compact, Vertices, Indices }

    /// <summary>Starts the upload of every sub-mesh of <paramref name="source"/> as it is at this version.</summary>
    public MeshBands(Mesh source, int bandVertices)
    {
        _source = source;
        Version = source.Version;
        _bandVertices = Math.Max(1024, bandVertices);
        int subCount = Math.Max(source.SubMeshCount, 0);
        Meshes = new RlMesh[subCount];
        Present = new bool[subCount];
    }

    /// <summary>The mesh version these bands copy; a newer version needs a new upload.</summary>
    public int Version { get; }

    public RlMesh[] Meshes { get; }

    public bool[] Present { get; }

    public bool Done => _sub >= Meshes.Length;

    /// <summary>Sends one band (a share of the triangles to compact, or of the vertices or indices to write) and
    /// answers the bytes it handled.</summary>
    public long Step()
    {
        if (Done) return 0;
        ReadOnlySpan<Vector3> vertices = _source.VertexSpan;
        ReadOnlySpan<int> triangles = _source.SubMeshSpan(_sub);
        switch (_phase)
        {
            case Phase.Compact:
                return Compact(vertices, triangles);
            case Phase.Vertices:
                return WriteVertices(vertices);
            default:
                return WriteIndices();
        }
    }

    private long Compact(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles)
    {
        int triCount = triangles.Length / 3;
        if (_remap is null)
        {
            if (triCount == 0 || vertices.Length == 0)
            {
                NextSubMesh();
                return 0;
            }
            _remap = ArrayPool<int>.Shared.Rent(vertices.Length);
            _used = ArrayPool<int>.Shared.Rent(Math.Min(vertices.Length, triangles.Length));
            _tris = ArrayPool<int>.Shared.Rent(triCount * 3);
            Array.Fill(_remap, -1, 0, vertices.Length);
            _usedCount = _trisCount = 0;
            _cursor = 0;
        }
        int end = Math.Min(triCount, _cursor + _bandVertices);
        for (int t = _cursor; t < end; t++)
            MeshUploader.AddTriangle(triangles, t, vertices.Length, _remap, _used!, _tris!, ref _usedCount, ref _trisCount);
        long bytes = (end - _cursor) * 12L;
        _cursor = end;
        if (_cursor < triCount) return bytes;
        if (_trisCount == 0)
        {
            NextSubMesh();
            return bytes;
        }
        if (_source.NormalSpan.Length != vertices.Length) _computedNormals = MeshUploader.ComputeNormals(vertices, triangles);
        ReadOnlySpan<Color> colors = _source.ColorSpan;
        if (colors.Length == vertices.Length)
        {
            _colors = ArrayPool<Vector4>.Shared.Rent(colors.Length);
            for (int i = 0; i < colors.Length; i++) _colors[i] = new Vector4(colors[i].R, colors[i].G, colors[i].B, colors[i].A);
        }
        Allocate(_colors is not null);
        _phase = Phase.Vertices;
        _cursor = 0;
        return bytes;
    }

    // The buffers at full size, empty, in raylib's attribute layout (what its own mesh upload makes).
    private void Allocate(bool hasColors)
    {
        _indexed = _usedCount <= MaxIndexedVertices;
        int count = _indexed ? _usedCount : _trisCount;
        _building = default;
        _building.VertexCount = count;
        _building.TriangleCount = _trisCount / 3;
        _building.VboId = (uint*)Raylib.MemAlloc(BufferSlots * sizeof(uint));
        new Span<uint>(_building.VboId, BufferSlots).Clear();
        _building.VaoId = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_building.VaoId);
        Attribute(0, 3, GlFloat, false, count * 12);
        Attribute(1, 2, GlFloat, false, count * 8);
        Attribute(2, 3, GlFloat, false, count * 12);
        if (hasColors) Attribute(3, 4, GlUnsignedByte, true, count * 4);
        else Default(3, 1f, 4);
        Default(4, 0f, 4);
        Attribute(5, 2, GlFloat, false, count * 8);
        if (_indexed)
        {
            // Kept for the mesh's life: raylib draws indexed when this list is set.
            _building.Indices = (ushort*)NativeMemory.Alloc((nuint)_trisCount, sizeof(ushort));
            _building.VboId[IndexSlot] = Rlgl.LoadVertexBufferElement(null, _trisCount * sizeof(ushort), false);
        }
        Rlgl.DisableVertexArray();
        _band = (byte*)NativeMemory.Alloc((nuint)_bandVertices, 48);
    }

    private void Attribute(uint index, int size, int type, bool normalized, int bytes)
    {
        _building.VboId[index] = Rlgl.LoadVertexBuffer(null, bytes, false);
        Rlgl.SetVertexAttribute(index, size, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute(index);
    }

    private static void Default(uint index, float value, int size)
    {
        float* v = stackalloc float[4] { value, value, value, value };
        Rlgl.SetVertexAttributeDefault((int)index, v, (int)(size == 4 ? ShaderAttributeDataType.Vec4 : ShaderAttributeDataType.Vec3), size);
        Rlgl.DisableVertexAttribute(index);
    }

    private long WriteVertices(ReadOnlySpan<Vector3> vertices)
    {
        int count = _building.VertexCount;
        int start = _cursor, n = Math.Min(_bandVertices, count - start);
        var source = new MeshUploader.VertexSource(vertices, _source.NormalSpan, _computedNormals, _source.UvSpan, _source.Uv2Span,
            _colors is null ? default : _colors.AsSpan(0, vertices.Length));
        float* positions = (float*)_band, normals = positions + n * 3, uv = normals + n * 3, uv2 = uv + n * 2;
        byte* colors = (byte*)(uv2 + n * 2);
        for (int i = 0; i < n; i++)
        {
            int o = start + i;
            int src = _indexed ? _used![o] : _used![_tris![o]];
            source.Write(src, i, positions, normals, uv, uv2, colors);
        }
        Rlgl.UpdateVertexBuffer(_building.VboId[0], positions, n * 12, start * 12);
        Rlgl.UpdateVertexBuffer(_building.VboId[1], uv, n * 8, start * 8);
        Rlgl.UpdateVertexBuffer(_building.VboId[2], normals, n * 12, start * 12);
        if (source.HasColors) Rlgl.UpdateVertexBuffer(_building.VboId[3], colors, n * 4, start * 4);
        Rlgl.UpdateVertexBuffer(_building.VboId[5], uv2, n * 8, start * 8);
        _cursor += n;
        if (_cursor >= count)
        {
            _phase = Phase.Indices;
            _cursor = 0;
        }
        return n * 44L;
    }

    private long WriteIndices()
    {
        if (!_indexed)
        {
            Finish();
            return 0;
        }
        int start = _cursor, n = Math.Min(_bandVertices * 3, _trisCount - start);
        for (int i = 0; i < n; i++) _building.Indices[start + i] = (ushort)_tris![start + i];
        // The element buffer is part of the mesh's vertex array: bound through it, no other array's binding changes.
        Rlgl.EnableVertexArray(_building.VaoId);
        Rlgl.UpdateVertexBufferElements(_building.VboId[IndexSlot], _building.Indices + start, n * sizeof(ushort), start * sizeof(ushort));
        Rlgl.DisableVertexArray();
        _cursor += n;
        if (_cursor >= _trisCount) Finish();
        return n * 2L;
    }

    private void Finish()
    {
        Meshes[_sub] = _building;
        Present[_sub] = true;
        _building = default;
        NextSubMesh();
    }

    private void NextSubMesh()
    {
        ReturnWork();
        _sub++;
        _phase = Phase.Compact;
        _cursor = 0;
    }

    private void ReturnWork()
    {
        if (_remap is not null) ArrayPool<int>.Shared.Return(_remap);
        if (_used is not null) ArrayPool<int>.Shared.Return(_used);
        if (_tris is not null) ArrayPool<int>.Shared.Return(_tris);
        _remap = _used = _tris = null;
        _computedNormals = null;
        if (_colors is not null) ArrayPool<Vector4>.Shared.Return(_colors);
        _colors = null;
        NativeMemory.Free(_band);
        _band = null;
    }

    /// <summary>Frees the GPU buffers made so far, finished or not (an upload given up before it was done).</summary>
    public void Dispose()
    {
        for (int i = 0; i < Meshes.Length; i++)
            if (Present[i]) MeshUploader.Unload(Meshes[i]);
        Array.Clear(Present);
        if (_building.VaoId != 0 || _building.VboId != null) MeshUploader.Unload(_building);
        _building = default;
        ReturnWork();
        _sub = Meshes.Length;
    }
}
