using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>
/// What writing a load's worth of decoded mesh arrays costs by where the memory comes from, on 1 to 8 threads:
/// the 36.2 MB of the 1M-triangle scene's decoded channels as 1,000 arrays (200 meshes of 5 channels).
/// Already-written arrays, fresh managed arrays kept until the next run (as a load's meshes keep theirs),
/// fresh managed arrays dropped at once, and pages fresh from the operating system (one native block per run,
/// larger than the C library keeps for reuse, so every run faults its pages in anew).
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
[GcConcurrent(false)] // collects as the desktop host does
public unsafe class FreshMemoryBenchmark
{
    private const int Arrays = 1000;
    private const int ArrayBytes = 36_200_000 / Arrays;

    private byte[][] _touched = [];
    private readonly byte[]?[] _kept = new byte[Arrays][];

    [Params(1, 2, 4, 8)]
    public int Threads { get; set; }

    private ParallelOptions Options => new() { MaxDegreeOfParallelism = Threads };

    [GlobalSetup]
    public void Setup()
    {
        _touched = new byte[Arrays][];
        for (int i = 0; i < Arrays; i++)
        {
            _touched[i] = new byte[ArrayBytes];
            _touched[i].AsSpan().Fill(1);
        }
    }

    [Benchmark(Baseline = true)]
    public int Touched()
    {
        Parallel.For(0, Arrays, Options, i => _touched[i].AsSpan().Fill((byte)i));
        return Arrays;
    }

    [Benchmark]
    public int FreshManagedKept()
    {
        Parallel.For(0, Arrays, Options, i =>
        {
            var a = GC.AllocateUninitializedArray<byte>(ArrayBytes);
            a.AsSpan().Fill((byte)i);
            _kept[i] = a;
        });
        return Arrays;
    }

    [Benchmark]
    public int FreshManagedDropped()
    {
        Parallel.For(0, Arrays, Options, i => GC.AllocateUninitializedArray<byte>(ArrayBytes).AsSpan().Fill((byte)i));
        return Arrays;
    }

    [Benchmark]
    public int FreshPages()
    {
        byte* block = (byte*)NativeMemory.Alloc((nuint)Arrays * ArrayBytes);
        try
        {
            Parallel.For(0, Arrays, Options, i => new Span<byte>(block + (nint)i * ArrayBytes, ArrayBytes).Fill((byte)i));
        }
        finally
        {
            NativeMemory.Free(block);
        }
        return Arrays;
    }
}
