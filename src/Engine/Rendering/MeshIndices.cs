using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Engine;

/// <summary>Checks over triangle index lists, fast enough to run on every mesh a load hands over.</summary>
public static class MeshIndices
{
    /// <summary>
    /// The largest index read as unsigned, so a negative index counts as larger than any vertex count;
    /// 0 for an empty list.
    /// </summary>
    // Compiled optimised at once: a load checks a few hundred lists and is over before the runtime would promote a
    // first, unoptimised version, whose vector steps are calls and run several times slower.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static uint MaxUnsigned(ReadOnlySpan<int> indices)
    {
        var words = MemoryMarshal.Cast<int, uint>(indices);
        uint max = 0;
        int i = 0;
        if (Vector256.IsHardwareAccelerated && words.Length >= 32)
        {
            var a = Vector256<uint>.Zero;
            var b = Vector256<uint>.Zero;
            var c = Vector256<uint>.Zero;
            var d = Vector256<uint>.Zero;
            ref uint w = ref MemoryMarshal.GetReference(words);
            for (; i + 32 <= words.Length; i += 32)
            {
                a = Vector256.Max(a, Vector256.LoadUnsafe(ref w, (nuint)i));
                b = Vector256.Max(b, Vector256.LoadUnsafe(ref w, (nuint)(i + 8)));
                c = Vector256.Max(c, Vector256.LoadUnsafe(ref w, (nuint)(i + 16)));
                d = Vector256.Max(d, Vector256.LoadUnsafe(ref w, (nuint)(i + 24)));
            }
            var all = Vector256.Max(Vector256.Max(a, b), Vector256.Max(c, d));
            for (int l = 0; l < Vector256<uint>.Count; l++) max = Math.Max(max, all.GetElement(l));
        }
        for (; i < words.Length; i++) max = Math.Max(max, words[i]);
        return max;
    }

    /// <summary>
    /// Copies little-endian uint32 indices into <paramref name="into"/> (its whole length) and answers the largest,
    /// read unsigned (0 for none): a decode's copy and check in one pass over the bytes. With <paramref name="stream"/>,
    /// a large list is written past the caches (<see cref="StreamingStores"/>).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static uint CopyMaxUnsigned(ReadOnlySpan<byte> littleEndian, Span<int> into, bool stream = false)
    {
        int total = into.Length;
        var src = littleEndian[..(total * 4)];
        uint max = 0;
        if (!BitConverter.IsLittleEndian)
        {
            for (int k = 0; k < total; k++)
            {
                uint v = BinaryPrimitives.ReadUInt32LittleEndian(src[(k * 4)..]);
                into[k] = (int)v;
                max = Math.Max(max, v);
            }
            return max;
        }
        var words = MemoryMarshal.Cast<byte, uint>(src);
        var output = MemoryMarshal.Cast<int, uint>(into);
        int i = 0;
        if (stream && StreamingStores.Pays((long)total * 4))
        {
            i = CopyMaxStreaming(words, output, out max);
        }
        else if (Vector256.IsHardwareAccelerated && total >= 32)
        {
            ref uint w = ref MemoryMarshal.GetReference(words);
            ref uint o = ref MemoryMarshal.GetReference(output);
            var a = Vector256<uint>.Zero;
            var b = Vector256<uint>.Zero;
            var c = Vector256<uint>.Zero;
            var d = Vector256<uint>.Zero;
            for (; i + 32 <= total; i += 32)
            {
                var v0 = Vector256.LoadUnsafe(ref w, (nuint)i);
                var v1 = Vector256.LoadUnsafe(ref w, (nuint)(i + 8));
                var v2 = Vector256.LoadUnsafe(ref w, (nuint)(i + 16));
                var v3 = Vector256.LoadUnsafe(ref w, (nuint)(i + 24));
                v0.StoreUnsafe(ref o, (nuint)i);
                v1.StoreUnsafe(ref o, (nuint)(i + 8));
                v2.StoreUnsafe(ref o, (nuint)(i + 16));
                v3.StoreUnsafe(ref o, (nuint)(i + 24));
                a = Vector256.Max(a, v0);
                b = Vector256.Max(b, v1);
                c = Vector256.Max(c, v2);
                d = Vector256.Max(d, v3);
            }
            var all = Vector256.Max(Vector256.Max(a, b), Vector256.Max(c, d));
            for (int l = 0; l < Vector256<uint>.Count; l++) max = Math.Max(max, all.GetElement(l));
        }
        for (; i < total; i++)
        {
            uint v = words[i];
            output[i] = v;
            max = Math.Max(max, v);
        }
        return max;
    }

    /// <summary>
    /// The vector part of <see cref="CopyMaxUnsigned"/> with streaming stores: plain up to the target's first 32-byte
    /// boundary, whole 128-byte steps streamed from there, then a fence. Returns how many indices from the start were
    /// copied (at least the head; the caller copies the rest) and their largest in <paramref name="max"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static unsafe int CopyMaxStreaming(ReadOnlySpan<uint> words, Span<uint> output, out uint max)
    {
        int total = output.Length;
        max = 0;
        if (!StreamingStores.Supported || total < 32 + 7 || words.Length < total) return 0;
        fixed (uint* w0 = words)
        fixed (uint* o0 = output)
        {
            int head = StreamingStores.HeadElements(o0, sizeof(uint), 32);
            if (head < 0) return 0;
            for (int k = 0; k < head; k++)
            {
                o0[k] = w0[k];
                max = Math.Max(max, w0[k]);
            }
            uint* w = w0 + head;
            uint* o = o0 + head;
            int steps = (total - head) / 32;
            var a = Vector256<uint>.Zero;
            var b = Vector256<uint>.Zero;
            var c = Vector256<uint>.Zero;
            var d = Vector256<uint>.Zero;
            for (int k = 0; k < steps; k++)
            {
                var v0 = Avx.LoadVector256(w);
                var v1 = Avx.LoadVector256(w + 8);
                var v2 = Avx.LoadVector256(w + 16);
                var v3 = Avx.LoadVector256(w + 24);
                Avx.StoreAlignedNonTemporal(o, v0);
                Avx.StoreAlignedNonTemporal(o + 8, v1);
                Avx.StoreAlignedNonTemporal(o + 16, v2);
                Avx.StoreAlignedNonTemporal(o + 24, v3);
                a = Vector256.Max(a, v0);
                b = Vector256.Max(b, v1);
                c = Vector256.Max(c, v2);
                d = Vector256.Max(d, v3);
                w += 32;
                o += 32;
            }
            StreamingStores.Fence();
            var all = Vector256.Max(Vector256.Max(a, b), Vector256.Max(c, d));
            for (int l = 0; l < Vector256<uint>.Count; l++) max = Math.Max(max, all.GetElement(l));
            return head + steps * 32;
        }
    }

    /// <summary>Whether every index lies in 0 .. <paramref name="vertexCount"/> - 1.</summary>
    public static bool AllBelow(ReadOnlySpan<int> indices, int vertexCount) =>
        indices.IsEmpty || (vertexCount > 0 && MaxUnsigned(indices) < (uint)vertexCount);
}
