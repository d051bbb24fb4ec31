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

    private const int HugePage = 2 << 20;

    /// <summary>
    /// <see cref="FreshPages"/> with the block asked to be backed by 2 MB pages (one fault per 2 MB instead of per
    /// 4 KB), where the system allows huge pages on request.
    /// </summary>
    [Benchmark]
    public int FreshHugePages()
    {
        nuint total = (nuint)Arrays * ArrayBytes;
        nuint length = (total + HugePage - 1) / HugePage * HugePage + HugePage;
        byte* mapped = (byte*)Mmap(0, length, 3 /* read, write */, 0x22 /* private, anonymous */, -1, 0);
        if (mapped == (byte*)-1) throw new InvalidOperationException("mmap failed");
        try
        {
            byte* block = (byte*)(((nuint)mapped + HugePage - 1) & ~(nuint)(HugePage - 1));
            Madvise((nint)block, length - HugePage, 14 /* huge pages */);
            Parallel.For(0, Arrays, Options, i => new Span<byte>(block + (nint)i * ArrayBytes, ArrayBytes).Fill((byte)i));
        }
        finally
        {
            Munmap((nint)mapped, length);
        }
        return Arrays;
    }

    [DllImport("libc", EntryPoint = "mmap", SetLastError = true)]
    private static extern nint Mmap(nint addr, nuint length, int prot, int flags, int fd, nint offset);

    [DllImport("libc", EntryPoint = "munmap")]
    private static extern int Munmap(nint addr, nuint length);

    [DllImport("libc", EntryPoint = "madvise")]
    private static extern int Madvise(nint addr, nuint length, int advice);
}
