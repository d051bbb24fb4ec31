using System.Numerics;
using System.Runtime.CompilerServices;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.RaylibBackend;

/// <summary>
/// GPU copies of engine meshes, one raylib mesh per sub-mesh, re-uploaded when the engine mesh's Version changes.
/// Entries of destroyed meshes are released by <see cref="Sweep"/>.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    internal sealed class Entry
    {
        public int Version;
        public RlMesh[] SubMeshes = [];
        public bool[] Present = [];
    }

    private readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _dead = [];

    /// <summary>The GPU sub-meshes of <paramref name="mesh"/>, uploaded or refreshed as needed.</summary>
    public Entry Get(Mesh mesh)
    {
        if (_entries.TryGetValue(mesh, out Entry? entry))
        {
            if (entry.Version == mesh.Version) return entry;
            Release(entry);
        }
        else
        {
            entry = new Entry();
            _entries[mesh] = entry;
        }
        Upload(mesh, entry);
        return entry;
    }

    private static void Upload(Mesh mesh, Entry entry)
    {
        entry.Version = mesh.Version;
        int subCount = Math.Max(mesh.SubMeshCount, 0);
        entry.SubMeshes = new RlMesh[subCount];
        entry.Present = new bool[subCount];
        // Read in place: the engine's own arrays, not copies.
        ReadOnlySpan<Vector3> vertices = mesh.VertexSpan;
        ReadOnlySpan<Color> colors = mesh.ColorSpan;
        Vector4[] colorVectors = colors.Length == vertices.Length ? ToVectors(colors) : [];
        for (int s = 0; s < subCount; s++)
            entry.Present[s] = MeshUploader.TryUpload(vertices, mesh.NormalSpan, mesh.UvSpan, mesh.Uv2Span, colorVectors, mesh.SubMeshSpan(s), out entry.SubMeshes[s]);
    }

    private static Vector4[] ToVectors(ReadOnlySpan<Color> colors)
    {
        var r = new Vector4[colors.Length];
        for (int i = 0; i < colors.Length; i++) r[i] = new Vector4(colors[i].R, colors[i].G, colors[i].B, colors[i].A);
        return r;
    }

    private static void Release(Entry entry)
    {
        for (int i = 0; i < entry.SubMeshes.Length; i++)
            if (entry.Present[i]) MeshUploader.Unload(entry.SubMeshes[i]);
        entry.SubMeshes = [];
        entry.Present = [];
    }

    /// <summary>Frees the GPU copies of meshes that no longer exist.</summary>
    public void Sweep()
    {
        foreach (var (mesh, _) in _entries)
            if (!EngineObject.Exists(mesh)) _dead.Add(mesh);
        foreach (Mesh mesh in _dead)
        {
            Release(_entries[mesh]);
            _entries.Remove(mesh);
        }
        _dead.Clear();
    }

    public void Dispose()
    {
        foreach (Entry e in _entries.Values) Release(e);
        _entries.Clear();
    }
}
