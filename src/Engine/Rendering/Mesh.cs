using System.Numerics;

namespace Engine;

/// <summary>
/// Triangle mesh data. Front faces wind clockwise seen from the front (left-handed). <see cref="Version"/> is
/// bumped on every change so the backend re-uploads.
/// </summary>
public class Mesh : EngineObject
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector4[] _tangents = Array.Empty<Vector4>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Vector2[] _uv2 = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private BoneWeight[] _boneWeights = Array.Empty<BoneWeight>();
    private Matrix4[] _bindPoses = Array.Empty<Matrix4>();
    private List<int[]> _subMeshes = new() { Array.Empty<int>() };
    private Bounds _bounds;
    // Where the arrays in _givesBack go when the mesh lets go of them; only arrays nobody else holds are in it.
    private MeshArrayPool? _pool;
    private List<Array>? _givesBack;

    public Mesh() => Name = "";

    public int Version { get; private set; }

    private void Touch()
    {
        Version++;
        DrawChanges.Bump();
    }

    /// <summary>
    /// The positions. Fewer positions than the triangles refer to are refused with an error (the mesh stays as it
    /// was); call <see cref="Clear"/> first to rebuild a mesh with fewer vertices.
    /// </summary>
    public Vector3[] Vertices
    {
        get => Copy(_vertices);
        set
        {
            var v = Copy(value);
            if (!FitsTriangles(v.Length)) return;
            LetGo(_vertices);
            _vertices = v;
            Touch();
        }
    }

    private bool FitsTriangles(int vertexCount)
    {
        foreach (var tris in _subMeshes)
        {
            if (MeshIndices.AllBelow(tris, vertexCount)) continue;
            Log.Error($"Vertices: {vertexCount} vertices are too few for the triangles, which refer to vertex {MeshIndices.MaxUnsigned(tris)}", this);
            return false;
        }
        return true;
    }

    public Vector3[] Normals { get => Copy(_normals); set { LetGo(_normals); _normals = Copy(value); Touch(); } }
    public Vector4[] Tangents { get => Copy(_tangents); set { LetGo(_tangents); _tangents = Copy(value); Touch(); } }
    public Vector2[] Uv { get => Copy(_uv); set { LetGo(_uv); _uv = Copy(value); Touch(); } }
    public Vector2[] Uv2 { get => Copy(_uv2); set { LetGo(_uv2); _uv2 = Copy(value); Touch(); } }
    public Color[] Colors { get => Copy(_colors); set { LetGo(_colors); _colors = Copy(value); Touch(); } }
    public BoneWeight[] BoneWeights { get => Copy(_boneWeights); set { _boneWeights = Copy(value); Touch(); } }
    public Matrix4[] BindPoses { get => Copy(_bindPoses); set { _bindPoses = Copy(value); Touch(); } }

    /// <summary>
    /// Takes the arrays as the mesh's vertex channels without copying them (a null channel becomes empty) and bumps
    /// <see cref="Version"/> once. The mesh owns the arrays from then on: the caller must not write to them. Refused
    /// with an error (false, mesh unchanged) when a channel that is not empty has another length than
    /// <paramref name="vertices"/>, or when the triangles refer to more vertices than given.
    /// </summary>
    public bool SetVertexData(Vector3[] vertices, Vector3[]? normals = null, Vector4[]? tangents = null, Vector2[]? uv = null,
        Vector2[]? uv2 = null, Color[]? colors = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        int n = vertices.Length;
        if (!ChannelFits(normals?.Length, n, "normals") || !ChannelFits(tangents?.Length, n, "tangents") ||
            !ChannelFits(uv?.Length, n, "uv") || !ChannelFits(uv2?.Length, n, "uv2") || !ChannelFits(colors?.Length, n, "colors"))
            return false;
        if (!FitsTriangles(n)) return false;
        if (_givesBack is { Count: > 0 }) LetGoOfVertexChannelsBut(vertices, normals, tangents, uv, uv2, colors);
        _vertices = vertices;
        _normals = normals ?? Array.Empty<Vector3>();
        _tangents = tangents ?? Array.Empty<Vector4>();
        _uv = uv ?? Array.Empty<Vector2>();
        _uv2 = uv2 ?? Array.Empty<Vector2>();
        _colors = colors ?? Array.Empty<Color>();
        Touch();
        return true;
    }

    /// <summary>Takes the skinning arrays without copying them (null becomes empty); the mesh owns them from then on.</summary>
    public void SetBoneData(BoneWeight[]? boneWeights, Matrix4[]? bindPoses)
    {
        _boneWeights = boneWeights ?? Array.Empty<BoneWeight>();
        _bindPoses = bindPoses ?? Array.Empty<Matrix4>();
        Touch();
    }

    private bool ChannelFits(int? length, int vertexCount, string channel)
    {
        if (length is null or 0 || length == vertexCount) return true;
        Log.Error($"SetVertexData: {length} {channel} given for {vertexCount} vertices", this);
        return false;
    }

    /// <summary>
    /// Like <see cref="SetTriangles"/>, but takes the array without copying it: the mesh owns it from then on.
    /// The indices are checked the same way (a bad list is refused with an error and false).
    /// </summary>
    public bool SetTriangleData(int[] triangles, int subMesh, bool calculateBounds = true) =>
        SetTriangleData(triangles, subMesh, calculateBounds, checkedBelow: -1);

    /// <summary>
    /// <see cref="SetTriangleData(int[], int, bool)"/> for a list already checked where it was made: while the mesh has
    /// at least <see cref="CheckedIndices.VertexCount"/> vertices the indices are not read again (on a big load's
    /// hand-over that would be most of the main thread's work); with fewer it takes the full check.
    /// </summary>
    public bool SetTriangleData(CheckedIndices triangles, int subMesh, bool calculateBounds = true)
    {
        if (triangles.Indices is not { } list) throw new ArgumentException("no checked index list", nameof(triangles));
        return SetTriangleData(list, subMesh, calculateBounds, triangles.VertexCount);
    }

    private bool SetTriangleData(int[] triangles, int subMesh, bool calculateBounds, int checkedBelow)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (subMesh < 0)
        {
            Log.Error($"SetTriangleData: negative sub-mesh index {subMesh}", this);
            return false;
        }
        bool known = checkedBelow >= 0 && checkedBelow <= _vertices.Length;
        if (!known && !Valid(triangles, nameof(SetTriangleData))) return false;
        while (_subMeshes.Count <= subMesh) _subMeshes.Add(Array.Empty<int>());
        if (!ReferenceEquals(_subMeshes[subMesh], triangles)) LetGo(_subMeshes[subMesh]);
        _subMeshes[subMesh] = triangles;
        if (calculateBounds) RecalculateBounds();
        Touch();
        return true;
    }

    /// <summary>Read-only views for the backend and physics (no copies).</summary>
    internal ReadOnlySpan<Vector3> VertexSpan => _vertices;
    internal ReadOnlySpan<Vector3> NormalSpan => _normals;
    internal ReadOnlySpan<Vector2> UvSpan => _uv;
    internal ReadOnlySpan<Vector2> Uv2Span => _uv2;
    internal ReadOnlySpan<Color> ColorSpan => _colors;
    internal ReadOnlySpan<BoneWeight> BoneWeightSpan => _boneWeights;
    internal ReadOnlySpan<Matrix4> BindPoseSpan => _bindPoses;
    internal ReadOnlySpan<int> SubMeshSpan(int i) => _subMeshes[i];

    public int VertexCount => _vertices.Length;

    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            int n = Math.Max(1, value);
            while (_subMeshes.Count < n) _subMeshes.Add(Array.Empty<int>());
            if (_subMeshes.Count > n)
            {
                for (int i = n; i < _subMeshes.Count; i++) LetGo(_subMeshes[i]);
                _subMeshes.RemoveRange(n, _subMeshes.Count - n);
            }
            Touch();
        }
    }

    /// <summary>All triangles of all sub-meshes, in order; setting makes one sub-mesh.</summary>
    public int[] Triangles
    {
        get => _subMeshes.SelectMany(s => s).ToArray();
        set
        {
            if (!Valid(value, nameof(Triangles))) return;
            LetGoOfSubMeshes();
            _subMeshes = new List<int[]> { Copy(value) };
            RecalculateBounds();
            Touch();
        }
    }

    public int[] GetTriangles(int subMesh)
    {
        if ((uint)subMesh >= (uint)_subMeshes.Count)
        {
            Log.Error($"GetTriangles: sub-mesh {subMesh} out of range (count {_subMeshes.Count})", this);
            return Array.Empty<int>();
        }
        return Copy(_subMeshes[subMesh]);
    }

    public int GetIndexCount(int subMesh) => (uint)subMesh < (uint)_subMeshes.Count ? _subMeshes[subMesh].Length : 0;

    /// <summary>Sets one sub-mesh's triangles (growing the sub-mesh count as needed). Indices out of range are refused.</summary>
    public void SetTriangles(int[] triangles, int subMesh, bool calculateBounds = true)
    {
        if (subMesh < 0)
        {
            Log.Error($"SetTriangles: negative sub-mesh index {subMesh}", this);
            return;
        }
        if (!Valid(triangles, nameof(SetTriangles))) return;
        while (_subMeshes.Count <= subMesh) _subMeshes.Add(Array.Empty<int>());
        LetGo(_subMeshes[subMesh]);
        _subMeshes[subMesh] = Copy(triangles);
        if (calculateBounds) RecalculateBounds();
        Touch();
    }

    private bool Valid(int[]? tris, string what)
    {
        if (tris is null) return false;
        if (tris.Length % 3 != 0)
        {
            Log.Error($"{what}: the index count {tris.Length} is not a multiple of 3", this);
            return false;
        }
        if (MeshIndices.AllBelow(tris, _vertices.Length)) return true;
        foreach (var i in tris)
        {
            if ((uint)i >= (uint)_vertices.Length)
            {
                Log.Error($"{what}: index {i} is out of range for {_vertices.Length} vertices", this);
                break;
            }
        }
        return false;
    }

    public Bounds Bounds
    {
        get => _bounds;
        set { _bounds = value; Touch(); }
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            _bounds = default;
        }
        else
        {
            Vector3 min = _vertices[0], max = _vertices[0];
            foreach (var v in _vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            var b = new Bounds();
            b.SetMinMax(min, max);
            _bounds = b;
        }
        Touch();
    }

    /// <summary>Smooth normals from the area-weighted face normals of all sub-meshes.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var tris in _subMeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                var f = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                n[a] += f; n[b] += f; n[c] += f;
            }
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        LetGo(_normals);
        _normals = n;
        Touch();
    }

    public void Clear(bool keepVertexLayout = true)
    {
        GiveAllBack();
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _tangents = Array.Empty<Vector4>();
        _uv = Array.Empty<Vector2>();
        _uv2 = Array.Empty<Vector2>();
        _colors = Array.Empty<Color>();
        _boneWeights = Array.Empty<BoneWeight>();
        _subMeshes = new List<int[]> { Array.Empty<int>() };
        _bounds = default;
        Touch();
    }

    public bool IsReadable => true;

    /// <summary>
    /// Hands the mesh's present vertex and index arrays over for good: when the mesh lets go of one (a channel or
    /// sub-mesh set anew, <see cref="Clear"/>, or the mesh destroyed) it goes to <paramref name="pool"/> for reuse.
    /// Only for arrays the caller handed over without keeping them (<see cref="SetVertexData"/>,
    /// <see cref="SetTriangleData"/>) or the mesh made itself: an array the pool hands out again must be held by
    /// nobody. An array found in two places of the mesh is kept out of it. A destroyed mesh that gave its arrays back
    /// reads empty.
    /// </summary>
    public void GiveArraysBackTo(MeshArrayPool pool)
    {
        ArgumentNullException.ThrowIfNull(pool);
        if (_pool is not null && !ReferenceEquals(_pool, pool))
            throw new InvalidOperationException("the mesh already gives its arrays back to another pool");
        _pool = pool;
        _givesBack ??= new List<Array>(6 + _subMeshes.Count);
        Array[] channels = [_vertices, _normals, _tangents, _uv, _uv2, _colors];
        foreach (var a in channels) MayGiveBack(a);
        foreach (var tris in _subMeshes) MayGiveBack(tris);
    }

    // Meshes hold a handful of arrays, so plain scans beat sets here.
    private void MayGiveBack(Array a)
    {
        if (a.Length == 0 || ContainsSame(_givesBack!, a) || HeldTimes(a) != 1) return;
        _givesBack!.Add(a);
    }

    private int HeldTimes(Array a)
    {
        int n = (ReferenceEquals(a, _vertices) ? 1 : 0) + (ReferenceEquals(a, _normals) ? 1 : 0) + (ReferenceEquals(a, _tangents) ? 1 : 0) +
                (ReferenceEquals(a, _uv) ? 1 : 0) + (ReferenceEquals(a, _uv2) ? 1 : 0) + (ReferenceEquals(a, _colors) ? 1 : 0);
        foreach (var tris in _subMeshes)
            if (ReferenceEquals(a, tris)) n++;
        return n;
    }

    /// <summary>How many of the mesh's arrays go back to its pool when it lets go of them.</summary>
    internal int ArraysToGiveBack => _givesBack?.Count ?? 0;

    internal override void DestroyNow()
    {
        if (_givesBack is { Count: > 0 }) Clear();
        base.DestroyNow();
    }

    // Called while the array still sits in the place being let go of: another place may hold it too by now.
    private void LetGo<T>(T[] old) where T : unmanaged
    {
        if (_givesBack is null || old.Length == 0 || HeldTimes(old) != 1) return;
        for (int i = 0; i < _givesBack.Count; i++)
        {
            if (!ReferenceEquals(_givesBack[i], old)) continue;
            _givesBack.RemoveAt(i);
            _pool!.Return(old);
            return;
        }
    }

    // Place by place, each emptied as it lets go, so an array held in two places goes back with the second.
    private void GiveAllBack()
    {
        if (_givesBack is not { Count: > 0 }) return;
        LetGo(_vertices);
        _vertices = Array.Empty<Vector3>();
        LetGo(_normals);
        _normals = Array.Empty<Vector3>();
        LetGo(_tangents);
        _tangents = Array.Empty<Vector4>();
        LetGo(_uv);
        _uv = Array.Empty<Vector2>();
        LetGo(_uv2);
        _uv2 = Array.Empty<Vector2>();
        LetGo(_colors);
        _colors = Array.Empty<Color>();
        LetGoOfSubMeshes();
    }

    // An array given again stays with the mesh.
    private void LetGoOfVertexChannelsBut(params Array?[] kept)
    {
        if (Array.IndexOf(kept, _vertices) < 0) LetGo(_vertices);
        if (Array.IndexOf(kept, _normals) < 0) LetGo(_normals);
        if (Array.IndexOf(kept, _tangents) < 0) LetGo(_tangents);
        if (Array.IndexOf(kept, _uv) < 0) LetGo(_uv);
        if (Array.IndexOf(kept, _uv2) < 0) LetGo(_uv2);
        if (Array.IndexOf(kept, _colors) < 0) LetGo(_colors);
    }

    private void LetGoOfSubMeshes()
    {
        for (int i = 0; i < _subMeshes.Count; i++)
        {
            LetGo(_subMeshes[i]);
            _subMeshes[i] = Array.Empty<int>();
        }
    }

    private static bool ContainsSame(List<Array> list, Array a)
    {
        foreach (var x in list)
            if (ReferenceEquals(x, a)) return true;
        return false;
    }

    /// <summary>A deep copy (same name).</summary>
    public Mesh Copy()
    {
        var m = new Mesh
        {
            Name = Name,
            _vertices = Copy(_vertices),
            _normals = Copy(_normals),
            _tangents = Copy(_tangents),
            _uv = Copy(_uv),
            _uv2 = Copy(_uv2),
            _colors = Copy(_colors),
            _boneWeights = Copy(_boneWeights),
            _bindPoses = Copy(_bindPoses),
            _subMeshes = _subMeshes.Select(Copy).ToList(),
            _bounds = _bounds,
        };
        return m;
    }

    private static T[] Copy<T>(T[]? a) => a is null ? Array.Empty<T>() : (T[])a.Clone();
}
