using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Engine;
using Qelvane.Desktop;
using ruvamo.runtime.threading;
using ruvamo.serializer;

namespace Bench;

/// <summary>
/// A 1,000,000-triangle scene (200 nodes, each with its own 5,000-triangle mesh, a material and a renderer)
/// loaded headless through the whole pipeline with 1, 2, 4 and 8 decode workers, against reading the files
/// and decoding the same mesh blobs alone on as many threads. Frames are stepped back to back.
/// <see cref="FillKept"/> sets the decodes into fresh arrays against merely writing that much new memory.
/// Each load ends by unloading its scene (its meshes destroyed), so the next one decodes into the arrays they
/// gave back to the mesh array pool, as a reload or the next scene of the same sizes does; the "NoPool" cases
/// turn the pool off.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
[GcConcurrent(false)] // collects as the desktop host does
public class SceneFileLoadBenchmark
{
    private string _folder = "";
    private string _scenePath = "";
    private World? _world;
    private Behaviour? _runner;

    [Params(1, 2, 4, 8)]
    public int Workers { get; set; }

    [GlobalSetup(Targets = new[] { nameof(Load), nameof(ThreadedPart), nameof(ReadAndDecode) })]
    public void Setup()
    {
        MeshArrayPool.Shared.CapBytes = 256L << 20;
        _folder = Path.Combine(Path.GetTempPath(), "scene-load-bench-" + Environment.ProcessId);
        _scenePath = MillionTriangleScene.Write(_folder, "root");
        // The reader asks the host for the device class; a silent desktop host answers.
        HostSession.Current = new HostSession(new HostSettings(), new CallLog(TextWriter.Null, null), new CommandQueue(), () => 0);
        RMJobSchedule.Settings = (key, def) => 64;
        RMJobSchedule.ResetMaxThreads();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [IterationSetup(Target = nameof(Load))]
    public void NewWorld()
    {
        _world?.Dispose();
        _world = World.CreateNew(new WorldOptions { DataFolder = _folder });
        _runner = new Node("runner").AddComponent<RMSerializeSceneJobRunner>();
        RMDeserializer.MaxWorkers = Workers;
    }

    [Benchmark]
    public int Load()
    {
        bool done = false;
        string? failure = null;
        RMDeserializer.SceneFromFile(_scenePath, _runner!, null, null, () => done = true, f => failure = f);
        int frames = 0;
        while (!done && failure is null && frames < 1_000_000)
        {
            _world!.Step();
            frames++;
        }
        if (failure is not null || !done) throw new InvalidOperationException("load did not complete: " + failure);
        RMDeserializer.Purge();
        return frames;
    }

    [GlobalSetup(Targets = new[] { nameof(ThreadedPartNoPool) })]
    public void SetupNoPool()
    {
        Setup();
        MeshArrayPool.Shared.CapBytes = 0;
    }

    private bool _threadedDone;
    private string? _threadedFailure;

    /// <summary>Runs a load up to the end of its main-thread steps; its mesh jobs are queued and not yet run.</summary>
    [IterationSetup(Targets = new[] { nameof(ThreadedPart), nameof(ThreadedPartNoPool) })]
    public void LoadUpToTheMeshJobs()
    {
        NewWorld();
        bool built = false;
        _threadedDone = false;
        _threadedFailure = null;
        RMDeserializer.SceneFromFile(_scenePath, _runner!, null, _ => built = true, () => _threadedDone = true, f => _threadedFailure = f);
        for (int frames = 0; !built && _threadedFailure is null && frames < 1_000; frames++) _world!.Step();
        if (!built) throw new InvalidOperationException("load did not build: " + _threadedFailure);
    }

    /// <summary>
    /// The threaded part of the load alone: the mesh jobs read, decode and apply their meshes, from the frame
    /// in which the workers start to the load's completion. How decoding within a load scales with workers.
    /// </summary>
    [Benchmark]
    public int ThreadedPart()
    {
        int frames = 0;
        while (!_threadedDone && _threadedFailure is null && frames < 1_000_000)
        {
            _world!.Step();
            frames++;
        }
        if (!_threadedDone) throw new InvalidOperationException("mesh jobs did not complete: " + _threadedFailure);
        return frames;
    }

    /// <summary>
    /// Unloads the scene after the measured part, so the next load decodes into the arrays its meshes give back. Not
    /// timed: an unload is no part of a load, and it runs on the main thread alone whatever the worker count.
    /// </summary>
    [IterationCleanup(Targets = new[] { nameof(ThreadedPart), nameof(ThreadedPartNoPool) })]
    public void UnloadTheThreadedLoad() => RMDeserializer.Purge();

    /// <summary><see cref="ThreadedPart"/> with the mesh array pool off: every load decodes into fresh arrays.</summary>
    [Benchmark]
    public int ThreadedPartNoPool() => ThreadedPart();

    private byte[][] _blobs = Array.Empty<byte[]>();

    private RMMeshIO.MeshData?[] _kept = Array.Empty<RMMeshIO.MeshData?>();

    [GlobalSetup(Targets = new[] { nameof(DecodeOnly), nameof(DecodeReused), nameof(DecodeKept), nameof(FillKept), nameof(DecodePooled), nameof(FillTouched), nameof(FillTouchedStreaming) })]
    public void SetupBlobs()
    {
        Setup();
        var scene = RMSerializedScene.FromBytes(File.ReadAllBytes(_scenePath));
        var msh = File.ReadAllBytes(RMBlobIO.BlobPathForSceneFile(_scenePath) + ".msh");
        _blobs = scene.serializedAssets.Where(a => a.type == "Mesh").Select(a =>
        {
            var r = new RMDataReader(a.data);
            long offset = r.ReadInt64(), length = r.ReadInt64();
            return msh.AsSpan((int)offset, (int)length).ToArray();
        }).ToArray();
        _kept = new RMMeshIO.MeshData?[_blobs.Length];
        var settings = new RMMeshIO.DecodeSettings(RMFormatVersion.Latest, false, false);
        _channelBytes = _blobs.Select(blob =>
        {
            var data = new RMMeshIO.MeshData();
            RMMeshIO.ReadMeshData(blob, data, settings);
            var sizes = new List<int> { data.vertices!.Length * 12 };
            if (data.normals is not null) sizes.Add(data.normals.Length * 12);
            if (data.tangents is not null) sizes.Add(data.tangents.Length * 16);
            if (data.uv is not null) sizes.Add(data.uv.Length * 8);
            if (data.uv2 is not null) sizes.Add(data.uv2.Length * 8);
            foreach (var t in data.triangles!) sizes.Add(t.Length * 4);
            return sizes.ToArray();
        }).ToArray();
        _keptRaw = new byte[_blobs.Length][][];
    }

    private int[][] _channelBytes = Array.Empty<int[]>();
    private byte[][][] _keptRaw = Array.Empty<byte[][]>();

    /// <summary>
    /// The ceiling for <see cref="DecodeKept"/>: the same fresh arrays allocated, written by a plain fill and
    /// kept, with no decoding at all. What writing that much new memory costs on this machine.
    /// </summary>
    [Benchmark]
    public int FillKept()
    {
        int bytes = 0;
        Parallel.For(0, _channelBytes.Length, new ParallelOptions { MaxDegreeOfParallelism = Workers }, i =>
        {
            var sizes = _channelBytes[i];
            var arrays = new byte[sizes.Length][];
            for (int c = 0; c < sizes.Length; c++)
            {
                arrays[c] = GC.AllocateUninitializedArray<byte>(sizes[c]);
                arrays[c].AsSpan().Fill((byte)c);
            }
            _keptRaw[i] = arrays;
            Interlocked.Add(ref bytes, sizes.Sum());
        });
        return bytes;
    }

    /// <summary>
    /// Fresh arrays kept until the next decode of the same meshes, as a load's meshes keep theirs: what
    /// collections cost while decoded meshes are still alive.
    /// </summary>
    [Benchmark]
    public int DecodeKept() => DecodeInto(_kept);

    // Each blob decoded into new mesh data, kept in its slot until the slot's next decode.
    private int DecodeInto(RMMeshIO.MeshData?[] kept, bool streamOutputs = false)
    {
        var settings = new RMMeshIO.DecodeSettings(RMFormatVersion.Latest, false, false, streamOutputs);
        int vertices = 0;
        Parallel.For(0, _blobs.Length, new ParallelOptions { MaxDegreeOfParallelism = Workers }, i =>
        {
            var data = new RMMeshIO.MeshData();
            RMMeshIO.ReadMeshData(_blobs[i], data, settings);
            kept[i] = data;
            Interlocked.Add(ref vertices, data.vertices?.Length ?? 0);
        });
        return vertices;
    }

    // Loads after an unload per measured call: several, since a call after an iteration set-up runs only once.
    private const int Loads = 4;
    private RMMeshIO.MeshData?[][] _loads = [];

    /// <summary>
    /// The last run's decodes go to engine meshes as a load hands them over, and those meshes are destroyed as an
    /// unloaded scene's are: their arrays go back to the pool for <see cref="DecodePooled"/>.
    /// </summary>
    [IterationSetup(Targets = new[] { nameof(DecodePooled), nameof(DecodeUnpooled) })]
    public void UnloadTheLastDecodes()
    {
        if (_loads.Length == 0) _loads = Enumerable.Range(0, Loads).Select(_ => new RMMeshIO.MeshData?[_blobs.Length]).ToArray();
        foreach (var load in _loads)
            for (int i = 0; i < load.Length; i++)
            {
                if (load[i] is not { } data) continue;
                var mesh = new Mesh();
                data.mesh = mesh;
                data.HandOverToMesh();
                EngineObject.DestroyImmediate(mesh);
                load[i] = null;
            }
    }

    /// <summary>
    /// The decodes of a load after an unload: into the arrays the destroyed meshes gave back, kept as a load keeps
    /// them. Decode within a load as the worker count grows.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Loads)]
    public int DecodePooled()
    {
        int vertices = 0;
        foreach (var load in _loads) vertices += DecodeInto(load);
        return vertices;
    }

    [GlobalSetup(Target = nameof(DecodeUnpooled))]
    public void SetupBlobsNoPool()
    {
        SetupBlobs();
        MeshArrayPool.Shared.CapBytes = 0;
    }

    /// <summary><see cref="DecodePooled"/> with the pool off: the destroyed meshes' arrays are garbage, each run's are fresh.</summary>
    [Benchmark(OperationsPerInvoke = Loads)]
    public int DecodeUnpooled() => DecodePooled();

    /// <summary>
    /// The ceiling for <see cref="DecodePooled"/>: the memory traffic of the decodes without their work. Each blob is
    /// read through once and the mesh's channels, as arrays written before, are filled; each call takes the next of
    /// as many sets of arrays as <see cref="DecodePooled"/> decodes into, so the memory is as far from the caches.
    /// </summary>
    [Benchmark]
    public int FillTouched() => FillChannels(streaming: false);

    /// <summary>
    /// <see cref="FillTouched"/> with the channels written by streaming stores, which do not read the lines they
    /// write into the caches first: how much of that ceiling is the reads a plain store makes.
    /// </summary>
    [Benchmark]
    public int FillTouchedStreaming() => FillChannels(streaming: true);

    private byte[][][][] _touched = [];
    private int _fills;

    private unsafe int FillChannels(bool streaming)
    {
        if (_touched.Length == 0)
            _touched = Enumerable.Range(0, Loads).Select(_ => _channelBytes.Select(sizes => sizes.Select(n => new byte[n]).ToArray()).ToArray()).ToArray();
        var touched = _touched[_fills++ % Loads];
        int bytes = 0;
        Parallel.For(0, _channelBytes.Length, new ParallelOptions { MaxDegreeOfParallelism = Workers }, i =>
        {
            // A vector scan for a value no blob holds reads every byte at memory speed.
            byte found = (byte)MemoryMarshal.Cast<byte, ulong>(_blobs[i].AsSpan(0, _blobs[i].Length & ~7)).IndexOf(0x5A5A_A5A5_5A5A_A5A5UL);
            foreach (var a in touched[i])
            {
                if (!streaming)
                {
                    a.AsSpan().Fill(found);
                    continue;
                }
                var value = System.Runtime.Intrinsics.Vector256.Create(found);
                fixed (byte* start = a)
                {
                    byte* p = start, end = start + a.Length;
                    byte* aligned = (byte*)(((nuint)p + 31) & ~(nuint)31);
                    while (p < aligned && p < end) *p++ = found;
                    for (; p + 32 <= end; p += 32) System.Runtime.Intrinsics.X86.Avx.StoreAlignedNonTemporal(p, value);
                    while (p < end) *p++ = found;
                }
            }
            Interlocked.Add(ref bytes, _blobs[i].Length);
        });
        return bytes;
    }

    /// <summary>The decodes alone, the blobs already in memory: how decoding scales with workers.</summary>
    [Benchmark]
    public int DecodeOnly()
    {
        var settings = new RMMeshIO.DecodeSettings(RMFormatVersion.Latest, false, false);
        int vertices = 0;
        Parallel.For(0, _blobs.Length, new ParallelOptions { MaxDegreeOfParallelism = Workers }, i =>
        {
            var data = new RMMeshIO.MeshData();
            RMMeshIO.ReadMeshData(_blobs[i], data, settings);
            Interlocked.Add(ref vertices, data.vertices?.Length ?? 0);
        });
        return vertices;
    }

    /// <summary>
    /// The same decodes into one reused mesh data per worker, so nothing is allocated: the difference to
    /// <see cref="DecodeOnly"/> is what allocating fresh arrays per mesh costs.
    /// </summary>
    [Benchmark]
    public int DecodeReused()
    {
        var settings = new RMMeshIO.DecodeSettings(RMFormatVersion.Latest, false, false);
        int vertices = 0;
        using var reused = new ThreadLocal<RMMeshIO.MeshData>(() => new RMMeshIO.MeshData());
        Parallel.For(0, _blobs.Length, new ParallelOptions { MaxDegreeOfParallelism = Workers }, i =>
        {
            var data = reused.Value!;
            RMMeshIO.ReadMeshData(_blobs[i], data, settings);
            Interlocked.Add(ref vertices, data.vertices?.Length ?? 0);
        });
        return vertices;
    }

    /// <summary>The file read and the mesh decodes alone: no nodes, components, frames or mesh uploads.</summary>
    [Benchmark(Baseline = true)]
    public int ReadAndDecode()
    {
        var scene = RMSerializedScene.FromBytes(File.ReadAllBytes(_scenePath));
        var meshes = scene.serializedAssets.Where(a => a.type == "Mesh").ToArray();
        var blobs = new RMBlobBuffer[meshes.Length];
        RMBlobIO.BeginReadingBlob(RMBlobIO.MeshId, RMBlobIO.BlobPathForSceneFile(_scenePath));
        try
        {
            for (int i = 0; i < meshes.Length; i++)
            {
                var r = new RMDataReader(meshes[i].data);
                blobs[i] = RMBlobIO.ReadFromBlobPooled(RMBlobIO.MeshId, r.ReadInt64(), r.ReadInt64());
            }
        }
        finally
        {
            RMBlobIO.EndReadingBlob(RMBlobIO.MeshId);
        }
        var settings = new RMMeshIO.DecodeSettings(scene.formatVersion, false, false);
        int vertices = 0;
        Parallel.For(0, blobs.Length, new ParallelOptions { MaxDegreeOfParallelism = Workers }, i =>
        {
            var data = new RMMeshIO.MeshData();
            RMDeserializeMeshThreaded.ProcessMeshThreaded(data, blobs[i], settings);
            Interlocked.Add(ref vertices, data.vertices?.Length ?? 0);
        });
        return vertices;
    }

    [GlobalSetup(Target = nameof(DecodePooledStreaming))]
    public void SetupBlobsStreaming() => SetupBlobs();

    [IterationSetup(Target = nameof(DecodePooledStreaming))]
    public void UnloadTheLastStreamedDecodes() => UnloadTheLastDecodes();

    /// <summary>
    /// <see cref="DecodePooled"/> with the decode settings a load of this scene takes: its mesh file is large enough
    /// that the decoded arrays are written by streaming stores.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Loads)]
    public int DecodePooledStreaming()
    {
        bool stream = _blobs.Sum(b => (long)b.Length) >= RMMeshIO.StreamingLoadBytes;
        int vertices = 0;
        foreach (var load in _loads) vertices += DecodeInto(load, stream);
        return vertices;
    }
}
