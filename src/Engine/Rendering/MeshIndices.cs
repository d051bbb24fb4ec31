using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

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

    /// <summary>Whether every index lies in 0 .. <paramref name="vertexCount"/> - 1.</summary>
    public static bool AllBelow(ReadOnlySpan<int> indices, int vertexCount) =>
        indices.IsEmpty || (vertexCount > 0 && MaxUnsigned(indices) < (uint)vertexCount);
}
