using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.RaylibBackend;

/// <summary>
/// GPU copies of engine meshes, one raylib mesh per sub-mesh, re-uploaded when the engine mesh's Version changes.
/// Entries of destroyed meshes are released by <see cref="Sweep"/>. Meshes that show nothing yet (new ones, or ones
/// that were empty) upload within a time budget per frame, so a big load appears over a few frames instead of
/// stalling one; a mesh already on screen that changes is always brought up to date at once.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    internal sealed class Entry
    {
        public int Version;
        public RlMesh[] SubMeshes = [];
        public bool[] Present = [];
        // A big new mesh on its way up in bands; it shows once they are all sent.
        public MeshBands? Bands;
    }

    private static readonly Entry Waiting = new();
    private readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _dead = [];
    private long _uploadTicks;
    private long _uploadBytes;

    /// <summary>Time per frame for uploading meshes that show nothing yet; past it they wait for the next frame.</summary>
    public double UploadBudgetMilliseconds { get; set; } = 4;

    /// <summary>Bytes that upload in every frame whatever the time, so small scenes show complete in their first frame.</summary>
    public long UploadFloorBytes { get; set; } = 256 << 10;

    /// <summary>Meshes left waiting by the budget in this frame (the picture is not complete yet).</summary>
    public int Deferred { get; private set; }

    /// <summary>
    /// New meshes bigger than this (in the bytes <see cref="Bytes"/> counts) go up in bands of about this size over as
    /// many frames as the budget needs, so no single mesh holds a frame for longer than the budget.
    /// </summary>
    public long BandBytes { get; set; } = 1 << 20;

    /// <summary>Starts a frame's upload budget.</summary>
    public void BeginFrame()
    {
        _uploadTicks = 0;
        _uploadBytes = 0;
        Deferred = 0;
    }

    /// <summary>The GPU sub-meshes of <paramref name="mesh"/>, uploaded or refreshed as needed; an entry with no
    /// sub-meshes while the mesh waits for the budget.</summary>
    public Entry Get(Mesh mesh)
    {
        bool known = _entries.TryGetValue(mesh, out Entry? entry);
        if (known && entry!.Version == mesh.Version && entry.Bands is null) return entry;
        bool shown = known && Array.IndexOf(entry!.Present, true) >= 0;
        if (!shown && !WithinBudget())
        {
            Deferred++;
            return known ? entry! : Waiting;
        }
        if (!known)
        {
            entry = new Entry();
            _entries[mesh] = entry;
        }
        if (!shown && (entry!.Bands is not null || Bytes(mesh) > BandBytes)) return SendBands(mesh, entry!);
        if (known) UnloadGpu(entry!);
        long start = Stopwatch.GetTimestamp();
        Upload(mesh, entry!);
        _uploadTicks += Stopwatch.GetTimestamp() - start;
        _uploadBytes += Bytes(mesh);
        return entry!;
    }

    // Bands go while the budget lasts (at least one a frame); a mesh that changed meanwhile starts again.
    private Entry SendBands(Mesh mesh, Entry entry)
    {
        if (entry.Bands is { } old && old.Version != mesh.Version)
        {
            old.Dispose();
            entry.Bands = null;
        }
        var bands = entry.Bands ??= new MeshBands(mesh, (int)Math.Clamp(BandBytes / 56, 1024, int.MaxValue));
        do
        {
            long start = Stopwatch.GetTimestamp();
            _uploadBytes += Math.Max(1, bands.Step());
            _uploadTicks += Stopwatch.GetTimestamp() - start;
        } while (!bands.Done && WithinBudget());
        if (!bands.Done)
        {
            Deferred++;
            return entry;
        }
        entry.Bands = null;
        entry.Version = bands.Version;
        entry.SubMeshes = bands.Meshes;
        entry.Present = bands.Present;
        return entry;
    }

    // The first mesh of a frame always goes, so a load keeps moving however small the budget.
    private bool WithinBudget() =>
        _uploadBytes == 0 || _uploadBytes < UploadFloorBytes || _uploadTicks * 1000.0 / Stopwatch.Frequency < UploadBudgetMilliseconds;

    // Position, normal, two uv sets and colour per vertex, and the indices: near enough what goes to the GPU.
    private static long Bytes(Mesh mesh)
    {
        long indices = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++) indices += mesh.SubMeshSpan(s).Length;
        return mesh.VertexCount * 56L + indices * 4;
    }

    private void Upload(Mesh mesh, Entry entry)
    {
        entry.Version = mesh.Version;
        int subCount = Math.Max(mesh.SubMeshCount, 0);
        // A mesh that changes every frame keeps its arrays.
        if (entry.SubMeshes.Length != subCount)
        {
            entry.SubMeshes = new RlMesh[subCount];
            entry.Present = new bool[subCount];
        }
        // Read in place: the engine's own arrays, not copies.
        ReadOnlySpan<Vector3> vertices = mesh.VertexSpan;
        ReadOnlySpan<Color> colors = mesh.ColorSpan;
        ReadOnlySpan<Vector4> colorVectors = colors.Length == vertices.Length ? ToVectors(colors) : [];
        for (int s = 0; s < subCount; s++)
            entry.Present[s] = MeshUploader.TryUpload(vertices, mesh.NormalSpan, mesh.UvSpan, mesh.Uv2Span, colorVectors, mesh.SubMeshSpan(s), out entry.SubMeshes[s]);
    }

    private Vector4[] _colorVectors = [];

    private ReadOnlySpan<Vector4> ToVectors(ReadOnlySpan<Color> colors)
    {
        if (_colorVectors.Length < colors.Length) _colorVectors = new Vector4[colors.Length];
        Span<Vector4> r = _colorVectors.AsSpan(0, colors.Length);
        for (int i = 0; i < colors.Length; i++) r[i] = new Vector4(colors[i].R, colors[i].G, colors[i].B, colors[i].A);
        return r;
    }

    // The GPU copies go; the arrays stay for the next upload.
    private static void UnloadGpu(Entry entry)
    {
        for (int i = 0; i < entry.SubMeshes.Length; i++)
            if (entry.Present[i]) MeshUploader.Unload(entry.SubMeshes[i]);
        Array.Clear(entry.Present);
        Array.Clear(entry.SubMeshes);
    }

    private static void Release(Entry entry)
    {
        entry.Bands?.Dispose();
        entry.Bands = null;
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
