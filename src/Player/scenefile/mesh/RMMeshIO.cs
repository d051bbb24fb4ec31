using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;

namespace ruvamo.serializer;

/// <summary>
/// Codec of single meshes (mesh blobs in the "msh" side file). <see cref="ReadMeshData(byte[], MeshData)"/>
/// decodes into plain arrays on a worker thread; the main thread applies them to an engine mesh.
/// Every count and length in a blob is checked against what remains before anything is allocated, and
/// damage fails with <see cref="RMDataException"/> only.
/// </summary>
public abstract partial class RMMeshIO : RMBaseSerializer
{
    /// <summary>The blob version written.</summary>
    public const uint k_FORMAT_VERSION = 1002;

    /// <summary>The 16-bit quantisation scale.</summary>
    public const float k_INT_MAX = 65535.0f;

    /// <summary>Meshes of this many vertices or more are not applied to engine meshes.</summary>
    public const int k_MAX_VERTICES = 65535;

    /// <summary>Blobs declaring more vertices than this are refused before anything is allocated.</summary>
    public const int k_MAX_DECODE_VERTICES = 1 << 24;

    /// <summary>Blob version from which the skinning block is present.</summary>
    public const uint k_SKINNING_VERSION = 1002;

    public static bool compressVertices;
    public static bool compressUvs;
    public static bool skipNormals;
    public static bool skipTangents;
    public static bool skipUv2;
    public static bool optimizeMeshes;
    public static bool logTime;

    /// <summary>Format version of the scene file being loaded; selects the blob header form.</summary>
    public static int apiVersion = RMFormatVersion.Latest;

    /// <summary>
    /// Whether the load being read decodes more mesh data than the caches hold, so its large arrays are written past
    /// the caches (set when the load opens its mesh side file; see <see cref="StreamingLoadBytes"/>).
    /// </summary>
    public static bool streamOutputs;

    /// <summary>
    /// A mesh side file of at least this many bytes streams its decodes: its meshes decode to more than the
    /// last-level cache holds, so a decoded line is evicted before the hand-over and upload read it and a plain
    /// store only adds a read of the line from memory. A smaller load keeps its arrays cached for the upload.
    /// </summary>
    public const long StreamingLoadBytes = 8L << 20;

    private static double _totalSeconds;

    private RMMeshIO()
    {
    }

    public static double TotalSeconds => _totalSeconds;

    /// <summary>
    /// What a decode depends on, captured on the main thread when a job is queued so a later load changing
    /// the class-level settings cannot change how an earlier load's blobs are read.
    /// </summary>
    public readonly record struct DecodeSettings(int apiVersion, bool skipNormals, bool skipTangents, bool streamOutputs = false)
    {
        public static DecodeSettings Current => new(RMMeshIO.apiVersion, RMMeshIO.skipNormals, RMMeshIO.skipTangents, RMMeshIO.streamOutputs);
    }

    public static void Begin(bool compressVertices, bool compressUvs, bool skipNormals, bool skipTangents, bool skipUv2,
        bool optimizeMeshes, bool logTime)
    {
        RMMeshIO.compressVertices = compressVertices;
        RMMeshIO.compressUvs = compressUvs;
        RMMeshIO.skipNormals = skipNormals;
        RMMeshIO.skipTangents = skipTangents;
        RMMeshIO.skipUv2 = skipUv2;
        RMMeshIO.optimizeMeshes = optimizeMeshes;
        RMMeshIO.logTime = logTime;
        _totalSeconds = 0;
        _tangentsWarned = 0;
        apiVersion = RMFormatVersion.Latest;
        streamOutputs = false;
    }

    public static string LogSettings() =>
        string.Format("[RMMeshIO]\nOptimize Meshs: {0}\nSkip Normals: {1}\nSkip Tangents: {2}",
            optimizeMeshes ? "True" : "False", skipNormals ? "True" : "False", skipTangents ? "True" : "False");

    private static int _tangentsWarned;

    /// <summary>Meshes without tangents are told once per load (from <see cref="Begin"/>), not once per mesh.</summary>
    internal static void WarnNoTangents(bool force)
    {
        if (Interlocked.Exchange(ref _tangentsWarned, 1) == 0)
            Engine.Log.Warning("No Tangents! recalculating ... force: " + (force ? "True" : "False"));
    }

    public static void End()
    {
        if (logTime) InfoChannel("total mesh operations time: " + _totalSeconds + "s", null);
    }

    internal static void AddSeconds(double seconds) => _totalSeconds += seconds;

    public static void ReadMeshData(byte[]? bytes, MeshData target) =>
        ReadMeshData(bytes is null ? default : bytes.AsSpan(), bytes is null, target, DecodeSettings.Current);

    public static void ReadMeshData(ReadOnlySpan<byte> blob, MeshData target, DecodeSettings settings) =>
        ReadMeshData(blob, false, target, settings);

    /// <summary>Decodes and reports damage as text instead of failing; never throws for bad bytes.</summary>
    public static bool TryReadMeshData(ReadOnlySpan<byte> blob, MeshData target, DecodeSettings settings, out string? error)
    {
        try
        {
            ReadMeshData(blob, false, target, settings);
            error = null;
            return true;
        }
        catch (RMDataException e)
        {
            error = e.Message;
            return false;
        }
    }

    private static void ReadMeshData(ReadOnlySpan<byte> blob, bool missing, MeshData target, DecodeSettings settings)
    {
        ArgumentNullException.ThrowIfNull(target);
        try
        {
            Decode(blob, missing, target, settings);
        }
        catch (RMDataException)
        {
            // Arrays being reused may hold part of the damaged blob; leave nothing that could be applied.
            target.ClearArrays();
            throw;
        }
    }

    /// <summary>
    /// An array of exactly <paramref name="n"/> elements: the given one when it fits, else one from the mesh array
    /// pool (given back by meshes destroyed earlier), else a new one.
    /// </summary>
    private static T[] Reuse<T>(T[]? existing, int n) where T : unmanaged =>
        existing is not null && existing.Length == n ? existing : Engine.MeshArrayPool.Shared.Rent<T>(n);

    /// <summary><see cref="Reuse{T}"/> among the rents of one mesh's channels, made together.</summary>
    private static T[] Reuse<T>(ref Engine.MeshArrayPool.Together rent, T[]? existing, int n) where T : unmanaged =>
        existing is not null && existing.Length == n ? existing : rent.Rent<T>(n);

    /// <summary>Like <see cref="Reuse{T}"/> without the pool, for arrays the hand-over converts and drops.</summary>
    private static T[] ReuseOwn<T>(T[]? existing, int n) => existing is not null && existing.Length == n ? existing : GC.AllocateUninitializedArray<T>(n);

    private static void Decode(ReadOnlySpan<byte> blob, bool missing, MeshData target, DecodeSettings settings)
    {
        if (missing || blob.Length <= 4) throw new RMDataException("invalid mesh data");
        var r = new SpanReader(blob);

        uint meshVersion;
        bool compressedUvs;
        if (settings.apiVersion >= RMFormatVersion.MeshBlobVersion)
        {
            meshVersion = r.UInt32();
        }
        else
        {
            meshVersion = 1000;
        }
        uint declared = r.UInt32();
        bool compressedVertices = r.Bool();
        compressedUvs = settings.apiVersion >= RMFormatVersion.MeshBlobVersion ? r.Bool() : true;
        bool hasNormals = r.Bool();
        bool hasTangents = r.Bool();
        bool hasUv = r.Bool();
        bool hasUv2 = r.Bool();
        int subMeshCount = r.UInt16();
        var center = new Vector3(r.Float(), r.Float(), r.Float());
        var size = new Vector3(r.Float(), r.Float(), r.Float());

        if (declared > k_MAX_DECODE_VERTICES)
            throw new RMDataException($"mesh blob declares {declared} vertices; at most {k_MAX_DECODE_VERTICES} are accepted");
        int n = (int)declared;

        RMBoneWeight[]? boneWeights = null;
        Matrix4x4[]? bindposes = null;
        if (meshVersion >= k_SKINNING_VERSION)
        {
            int w = r.Count(32, "bone weights");
            boneWeights = ReuseOwn(target.boneWeights, w);
            RMMeshCodecKernels.CopyFloats(r.Take(w * 32, "bone weights"), boneWeights.AsSpan());
            int b = r.Count(64, "bind poses");
            bindposes = ReuseOwn(target.bindposes, b);
            RMMeshCodecKernels.CopyFloats(r.Take(b * 64, "bind poses"), bindposes.AsSpan());
        }

        // Every per-vertex channel together must fit in what remains, before any of them is allocated.
        int uvBytes = compressedUvs ? 4 : 8;
        long perVertex = (compressedVertices ? 6 : 12) + (hasNormals ? 3 : 0) + (hasTangents ? 4 : 0) +
                         (hasUv ? uvBytes : 0) + (hasUv2 ? uvBytes : 0);
        long needed = n * perVertex + (n > 0 ? (compressedVertices ? 24 : 0) + (compressedUvs ? 16 * ((hasUv ? 1 : 0) + (hasUv2 ? 1 : 0)) : 0) : 0)
                      + subMeshCount * 4L;
        if (needed > r.Remaining)
            throw new RMDataException($"mesh blob of {n} vertices needs at least {needed} more bytes, {r.Remaining} remain");

        bool stream = settings.streamOutputs;
        // The vertex channels are rented in one visit to the pool, before any is written.
        Vector3[] vertices;
        Vector3[]? normals = null;
        Vector4[]? tangents = null;
        Vector2[]? uv = null, uv2 = null;
        var rent = Engine.MeshArrayPool.Shared.RentTogether();
        try
        {
            vertices = Reuse(ref rent, target.vertices, n);
            if (hasNormals && !settings.skipNormals) normals = Reuse(ref rent, target.normals, n);
            if (hasTangents && !settings.skipTangents) tangents = Reuse(ref rent, target.tangents, n);
            if (hasUv) uv = Reuse(ref rent, target.uv, n);
            if (hasUv2) uv2 = Reuse(ref rent, target.uv2, n);
        }
        finally
        {
            rent.Dispose();
        }

        if (compressedVertices)
        {
            if (n > 0) ReadQuantised(ref r, MemoryMarshal.Cast<Vector3, float>(vertices.AsSpan()), 3, "positions", stream);
        }
        else
        {
            RMMeshCodecKernels.CopyFloats(r.Take(n * 12, "positions"), vertices.AsSpan(), stream);
        }

        if (hasNormals)
        {
            var bytes = r.Take(n * 3, "normals");
            if (normals is not null) RMMeshCodecKernels.DecodeUnitBytes(bytes, MemoryMarshal.Cast<Vector3, float>(normals.AsSpan()), stream);
        }

        if (hasTangents)
        {
            var bytes = r.Take(n * 4, "tangents");
            if (tangents is not null) RMMeshCodecKernels.DecodeUnitBytes(bytes, MemoryMarshal.Cast<Vector4, float>(tangents.AsSpan()), stream);
        }

        if (uv is not null) ReadUvChannel(ref r, uv, compressedUvs, "uv", stream);
        if (uv2 is not null) ReadUvChannel(ref r, uv2, compressedUvs, "uv2", stream);

        var oldTriangles = target.triangles;
        var triangles = oldTriangles is not null && oldTriangles.Length == subMeshCount ? oldTriangles : new int[subMeshCount][];
        var checks = target.IndexChecks(subMeshCount);
        for (int s = 0; s < subMeshCount; s++)
        {
            int k = r.Count(4, SubMeshIndices, s);
            if (k % 3 != 0) throw new RMDataException($"sub-mesh {s} holds {k} indices, not whole triangles");
            var indices = Reuse(triangles[s], k);
            if (Engine.CheckedIndices.CopyFrom(r.Take(k * 4, SubMeshIndices, s), indices, n, stream) is not { } known)
                throw new RMDataException($"sub-mesh {s} refers to a vertex past the vertex count {n}");
            triangles[s] = indices;
            checks[s] = known;
        }

        target.boundsCenter = center;
        target.boundsExtents = size * 0.5f;
        target.boneWeights = boneWeights;
        target.bindposes = bindposes;
        target.vertices = vertices;
        target.normals = normals;
        target.tangents = tangents;
        target.uv = uv;
        target.uv2 = uv2;
        target.subMeshCount = subMeshCount;
        target.triangles = triangles;
    }

    private static Vector2[] ReadUvChannel(ref SpanReader r, Vector2[] uv, bool quantised, string what, bool stream)
    {
        int n = uv.Length;
        if (quantised)
        {
            if (n > 0) ReadQuantised(ref r, MemoryMarshal.Cast<Vector2, float>(uv.AsSpan()), 2, what, stream);
        }
        else
        {
            RMMeshCodecKernels.CopyFloats(r.Take(n * 8, what), uv.AsSpan(), stream);
        }
        return uv;
    }

    /// <summary>Range floats (min, max per axis), then the 16-bit values.</summary>
    private static void ReadQuantised(ref SpanReader r, Span<float> dst, int axes, string what, bool stream)
    {
        Span<float> mins = stackalloc float[axes];
        Span<float> maxs = stackalloc float[axes];
        for (int a = 0; a < axes; a++)
        {
            mins[a] = r.Float();
            maxs[a] = r.Float();
        }
        RMMeshCodecKernels.Dequantise(r.Take(dst.Length * 2, what), dst, mins, maxs, stream);
    }

    /// <summary>Encodes plain mesh arrays as one mesh blob of the current version, with the codec's settings.</summary>
    public static byte[] WriteMesh(MeshData data)
    {
        ArgumentNullException.ThrowIfNull(data, "mesh is NULL");
        var watch = logTime ? Stopwatch.StartNew() : null;
        var vertices = data.vertices ?? Array.Empty<Vector3>();
        int n = vertices.Length;
        bool hasNormals = data.hasNormals && !skipNormals;
        bool hasTangents = data.hasTangents && !skipTangents;
        bool hasUv = data.hasUv;
        bool hasUv2 = data.hasUv2 && !skipUv2;
        CheckChannel(hasNormals ? data.normals!.Length : n, n, "normals");
        CheckChannel(hasTangents ? data.tangents!.Length : n, n, "tangents");
        CheckChannel(hasUv ? data.uv!.Length : n, n, "uv");
        CheckChannel(hasUv2 ? data.uv2!.Length : n, n, "uv2");
        var triangles = data.triangles ?? Array.Empty<int[]>();
        if (triangles.Length > ushort.MaxValue) throw new InvalidOperationException("a mesh blob holds at most 65535 sub-meshes");

        var w = new RMDataWriter(64 + n * 32);
        w.Write(k_FORMAT_VERSION);
        w.Write((uint)n);
        w.Write(compressVertices);
        w.Write(compressUvs);
        w.Write(hasNormals);
        w.Write(hasTangents);
        w.Write(hasUv);
        w.Write(hasUv2);
        w.Write((ushort)triangles.Length);
        Vector3 size = data.boundsExtents * 2f;
        w.Write(data.boundsCenter);
        w.Write(size);
        var weights = data.boneWeights ?? Array.Empty<RMBoneWeight>();
        w.Write((uint)weights.Length);
        WriteBoneWeightArrayBytes(w, weights);
        var poses = data.bindposes ?? Array.Empty<Matrix4x4>();
        w.Write((uint)poses.Length);
        WriteMatrix4x4ArrayBytes(w, poses);
        if (compressVertices) WriteVector3Array16bit(w, vertices);
        else WriteVector3Array(w, vertices);
        if (hasNormals) WriteVector3ArrayBytes(w, data.normals!);
        if (hasTangents) WriteVector4ArrayBytes(w, data.tangents!);
        if (hasUv)
        {
            if (compressUvs) WriteVector2Array16bit(w, data.uv!);
            else WriteVector2Array(w, data.uv!);
        }
        if (hasUv2)
        {
            if (compressUvs) WriteVector2Array16bit(w, data.uv2!);
            else WriteVector2Array(w, data.uv2!);
        }
        foreach (var indices in triangles)
        {
            var list = indices ?? Array.Empty<int>();
            w.Write((uint)list.Length);
            foreach (int index in list) w.Write((uint)index);
        }
        if (watch is not null)
        {
            double seconds = watch.Elapsed.TotalSeconds;
            AddSeconds(seconds);
            InfoChannel("write mesh '" + data.name + "' took: " + seconds + "s", null);
        }
        return w.ToArray();
    }

    private static void CheckChannel(int length, int n, string what)
    {
        if (length != n) throw new InvalidOperationException($"{what} has {length} entries for {n} vertices");
    }


    // Labels of numbered parts are formatted only when an error needs them: a decode allocates nothing else.
    private const string SubMeshIndices = "sub-mesh {0} indices";

    /// <summary>Little-endian reader over a blob span; every take is checked against what remains.</summary>
    private ref struct SpanReader
    {
        private readonly ReadOnlySpan<byte> _data;
        private int _pos;

        public SpanReader(ReadOnlySpan<byte> data)
        {
            _data = data;
            _pos = 0;
        }

        public readonly int Remaining => _data.Length - _pos;

        public ReadOnlySpan<byte> Take(int count, string what) => Take(count, what, -1);

        /// <summary>A take whose label is <paramref name="what"/> with <paramref name="item"/> in it (none when negative).</summary>
        public ReadOnlySpan<byte> Take(int count, string what, int item)
        {
            if ((uint)count > (uint)Remaining)
                throw new RMDataException($"mesh blob ends early reading {Label(what, item)}: needs {count} bytes, {Remaining} remain at offset {_pos}");
            var span = _data.Slice(_pos, count);
            _pos += count;
            return span;
        }

        public bool Bool() => Take(1, "flag")[0] != 0;

        public ushort UInt16() => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(Take(2, "uint16"));

        public uint UInt32() => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(Take(4, "uint32"));

        public float Float() => System.Buffers.Binary.BinaryPrimitives.ReadSingleLittleEndian(Take(4, "float"));

        /// <summary>A uint32 count whose elements of <paramref name="bytesEach"/> bytes must all still fit.</summary>
        public int Count(int bytesEach, string what) => Count(bytesEach, what, -1);

        public int Count(int bytesEach, string what, int item)
        {
            uint count = UInt32();
            if (count > (uint)(Remaining / bytesEach))
                throw new RMDataException($"mesh blob declares {count} {Label(what, item)}; only {Remaining} bytes remain at offset {_pos}");
            return (int)count;
        }

        private static string Label(string what, int item) =>
            item < 0 ? what : string.Format(System.Globalization.CultureInfo.InvariantCulture, what, item);
    }
}
