using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using BenchmarkDotNet.Attributes;
using ruvamo.serializer;

namespace Bench;

/// <summary>
/// Mesh blob decoding on one thread against a plain copy of the same bytes, for quantised and float blobs of a
/// 245 x 245 vertex grid with every channel (60,025 vertices, 119,072 triangles). Throughput in MB of blob per
/// second is blob size / mean; the sizes are printed in the global setup.
/// A decode writes more than it reads (4.79 MB of arrays from a 2.69 MB quantised blob), and at these sizes
/// every byte goes through the shared last-level cache, so its time follows the bytes written:
/// <see cref="CopyDecodedSize"/> is a plain copy of as many bytes as a decode writes, and
/// <see cref="WriteDecodedSize"/> only stores them: no decode into these arrays can cost less than that.
/// Each case runs in a process of its own, so ratios taken while other work loads the machine's caches and
/// memory swing with that load; compare runs taken close together.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[GcConcurrent(false)] // collects as the desktop host does
public class SceneFileMeshDecodeBenchmark
{
    private const int Side = 245;

    private byte[] _blob = [];
    private byte[] _copyTarget = [];
    private byte[] _decodedSizeSource = [];
    private byte[] _decodedSizeTarget = [];
    private readonly RMMeshIO.MeshData _reused = new();

    [Params(true, false)]
    public bool Quantised { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        RMMeshIO.Begin(Quantised, Quantised, false, false, false, false, false);
        _blob = RMMeshIO.WriteMesh(Grid());
        _copyTarget = new byte[_blob.Length];
        int decoded = DecodedBytes(Decode());
        _decodedSizeSource = new byte[decoded];
        new Random(3).NextBytes(_decodedSizeSource);
        _decodedSizeTarget = new byte[decoded];
        Console.WriteLine($"// mesh blob ({(Quantised ? "quantised" : "float")}): {_blob.Length} bytes, decoded arrays: {decoded} bytes");
    }

    private static int DecodedBytes(RMMeshIO.MeshData d) =>
        d.vertices!.Length * 12 + d.normals!.Length * 12 + d.tangents!.Length * 16 + d.uv!.Length * 8 + d.uv2!.Length * 8 +
        d.triangles!.Sum(t => t.Length * 4);

    [Benchmark(Baseline = true)]
    public byte[] Copy()
    {
        _blob.AsSpan().CopyTo(_copyTarget);
        return _copyTarget;
    }

    /// <summary>The same copy into a new array, to set against <see cref="DecodeFresh"/>: both pay for fresh memory.</summary>
    [Benchmark]
    public byte[] CopyFresh()
    {
        var target = GC.AllocateUninitializedArray<byte>(_blob.Length);
        _blob.AsSpan().CopyTo(target);
        return target;
    }

    /// <summary>As many bytes as <see cref="Decode"/> writes, copied between two existing arrays.</summary>
    [Benchmark]
    public byte[] CopyDecodedSize()
    {
        _decodedSizeSource.AsSpan().CopyTo(_decodedSizeTarget);
        return _decodedSizeTarget;
    }

    /// <summary>
    /// As many bytes as <see cref="Decode"/> writes, stored into an existing array with nothing read: what the
    /// decode's writes alone cost (each stored line is first fetched for ownership), the floor under any decode.
    /// </summary>
    [Benchmark]
    public byte[] WriteDecodedSize()
    {
        var lines = MemoryMarshal.Cast<byte, Vector512<byte>>(_decodedSizeTarget.AsSpan());
        var value = Vector512.Create((byte)0x5A);
        for (int i = 0; i < lines.Length; i++) lines[i] = value;
        return _decodedSizeTarget;
    }

    /// <summary>Into arrays that already exist, as the copy writes into an existing array.</summary>
    [Benchmark]
    public RMMeshIO.MeshData Decode()
    {
        RMMeshIO.ReadMeshData(_blob, _reused, new RMMeshIO.DecodeSettings(RMFormatVersion.Latest, false, false));
        return _reused;
    }

    /// <summary>
    /// <see cref="Decode"/> written by streaming stores, as a load too large for the caches decodes: here the arrays
    /// would have stayed cached, so this is what streaming costs a decode whose output is read again at once.
    /// </summary>
    [Benchmark]
    public RMMeshIO.MeshData DecodeStreaming()
    {
        RMMeshIO.ReadMeshData(_blob, _reused, new RMMeshIO.DecodeSettings(RMFormatVersion.Latest, false, false, streamOutputs: true));
        return _reused;
    }

    /// <summary>Into a new mesh data, as a load does: every array freshly allocated.</summary>
    [Benchmark]
    public RMMeshIO.MeshData DecodeFresh()
    {
        var data = new RMMeshIO.MeshData();
        RMMeshIO.ReadMeshData(_blob, data, new RMMeshIO.DecodeSettings(RMFormatVersion.Latest, false, false));
        return data;
    }

    private static RMMeshIO.MeshData Grid()
    {
        int n = Side * Side;
        var v = new Vector3[n];
        var nr = new Vector3[n];
        var t = new Vector4[n];
        var uv = new Vector2[n];
        var uv2 = new Vector2[n];
        for (int y = 0; y < Side; y++)
        for (int x = 0; x < Side; x++)
        {
            int i = y * Side + x;
            v[i] = new Vector3(x * 0.1f, MathF.Sin(x * 0.3f) * MathF.Cos(y * 0.2f), y * 0.1f);
            nr[i] = Vector3.Normalize(new Vector3(0.1f, 1, 0.2f));
            t[i] = new Vector4(1, 0, 0, 1);
            uv[i] = new Vector2(x / (float)(Side - 1), y / (float)(Side - 1));
            uv2[i] = uv[i] * 0.5f;
        }
        var tris = new List<int>();
        for (int y = 0; y + 1 < Side; y++)
        for (int x = 0; x + 1 < Side; x++)
        {
            int i = y * Side + x;
            tris.AddRange(new[] { i, i + Side, i + 1, i + 1, i + Side, i + Side + 1 });
        }
        return new RMMeshIO.MeshData
        {
            name = "grid",
            vertices = v,
            normals = nr,
            tangents = t,
            uv = uv,
            uv2 = uv2,
            triangles = new[] { tris.ToArray() },
            subMeshCount = 1,
            boundsCenter = new Vector3(12, 0, 12),
            boundsExtents = new Vector3(12, 1, 12),
        };
    }
}
