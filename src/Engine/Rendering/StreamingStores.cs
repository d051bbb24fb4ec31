using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Engine;

/// <summary>
/// Stores that write whole cache lines straight to memory instead of first reading each line into the caches, for
/// the large arrays a mesh decode writes and nothing reads again until much later. A plain store of a line that is
/// not in the cache reads it from memory before overwriting it, so a large output costs twice its size in traffic.
/// Small outputs keep plain stores: they are read again soon (the mesh's hand-over and upload) and should still be
/// in the cache then. Every streaming writer ends with <see cref="Fence"/>, so its stores are visible before it
/// returns and before a finished decode is handed to another thread.
/// </summary>
public static class StreamingStores
{
    /// <summary>An output of at least this many bytes is streamed; smaller ones stay in the cache.</summary>
    public const int MinBytes = 16 * 1024;

    /// <summary>Whether this machine has the vector streaming stores the writers use (else they store plainly).</summary>
    public static bool Supported { get; } = Avx2.IsSupported;

    /// <summary>Whether an output of <paramref name="bytes"/> bytes is written by streaming stores.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Pays(long bytes) => bytes >= MinBytes && Supported;

    /// <summary>
    /// How many elements of <paramref name="elementSize"/> bytes from <paramref name="at"/> come before the next
    /// <paramref name="alignment"/>-byte boundary, or -1 when the elements do not meet the boundary at all (an address
    /// that is not a multiple of the element size).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe int HeadElements(void* at, int elementSize, int alignment)
    {
        nuint mask = (nuint)alignment - 1;
        int gap = (int)(((nuint)alignment - ((nuint)at & mask)) & mask);
        return gap % elementSize == 0 ? gap / elementSize : -1;
    }

    /// <summary>Orders every streaming store made so far before any later store of this thread.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Fence()
    {
        if (Sse.IsSupported) Sse.StoreFence();
    }

    /// <summary>
    /// Copies <paramref name="src"/> into the start of <paramref name="dst"/>: a plain copy up to the first 32-byte
    /// boundary of the target, streaming stores of whole 32-byte blocks from there, a plain copy of what is left.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static unsafe void Copy(ReadOnlySpan<byte> src, Span<byte> dst)
    {
        int length = src.Length;
        if (length > dst.Length) throw new ArgumentException("the target is shorter than the source", nameof(dst));
        if (!Supported || length < 128)
        {
            src.CopyTo(dst);
            return;
        }
        fixed (byte* s0 = src)
        fixed (byte* d0 = dst)
        {
            int head = HeadElements(d0, 1, 32);
            src[..head].CopyTo(dst);
            byte* s = s0 + head;
            byte* d = d0 + head;
            int blocks = (length - head) / 32;
            int k = 0;
            for (; k + 4 <= blocks; k += 4)
            {
                var v0 = Avx.LoadVector256(s);
                var v1 = Avx.LoadVector256(s + 32);
                var v2 = Avx.LoadVector256(s + 64);
                var v3 = Avx.LoadVector256(s + 96);
                Avx.StoreAlignedNonTemporal(d, v0);
                Avx.StoreAlignedNonTemporal(d + 32, v1);
                Avx.StoreAlignedNonTemporal(d + 64, v2);
                Avx.StoreAlignedNonTemporal(d + 96, v3);
                s += 128;
                d += 128;
            }
            for (; k < blocks; k++)
            {
                Avx.StoreAlignedNonTemporal(d, Avx.LoadVector256(s));
                s += 32;
                d += 32;
            }
            Fence();
            int done = head + blocks * 32;
            src[done..].CopyTo(dst[done..]);
        }
    }
}
