using BenchmarkDotNet.Attributes;
using ruvamo.serializer;

namespace Bench;

/// <summary>
/// Reading every blob of a 64 MiB side file (256 blobs of 256 KiB) through <see cref="RMBlobIO"/>: into pooled
/// buffers, into fresh arrays, and a plain in-memory copy of the same bytes for reference. The file is read
/// once before measuring, so the operating system serves it from its cache, as it does for a scene just opened.
/// Throughput is 64 MiB / mean.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[GcConcurrent(false)] // collects as the desktop host does
public class SceneFileBlobReadBenchmark
{
    private const int BlobCount = 256;
    private const int BlobSize = 256 * 1024;

    private string _dir = "";
    private byte[] _source = [];
    private byte[] _target = [];

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("blobbench").FullName;
        _source = new byte[BlobCount * BlobSize];
        new Random(5).NextBytes(_source);
        _target = new byte[_source.Length];
        File.WriteAllBytes(Path.Combine(_dir, "scene.msh"), _source);
        RMBlobIO.CleanUp();
        RMBlobIO.BeginReadingBlob("msh", Path.Combine(_dir, "scene"));
        PooledReads();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        RMBlobIO.CleanUp();
        Directory.Delete(_dir, true);
    }

    [Benchmark(Baseline = true)]
    public byte[] MemoryCopy()
    {
        _source.AsSpan().CopyTo(_target);
        return _target;
    }

    [Benchmark]
    public long PooledReads()
    {
        long sum = 0;
        for (int i = 0; i < BlobCount; i++)
        {
            using var blob = RMBlobIO.ReadFromBlobPooled("msh", (long)i * BlobSize, BlobSize);
            sum += blob.Span[^1];
        }
        return sum;
    }

    [Benchmark]
    public long ArrayReads()
    {
        long sum = 0;
        for (int i = 0; i < BlobCount; i++) sum += RMBlobIO.ReadFromBlob("msh", (long)i * BlobSize, BlobSize)[^1];
        return sum;
    }
}
