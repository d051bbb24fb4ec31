using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Engine;

namespace ruvamo.serializer;

/// <summary>
/// The inner loops of the mesh codec over raw little-endian bytes. The vector paths compute exactly what the
/// scalar formulas compute (separate divide, multiply and add in binary32), so results never depend on the CPU.
/// </summary>
internal static class RMMeshCodecKernels
{
    public const float QuantScale = 65535f;

    /// <summary>Little-endian float data copied straight into an array of float structs.</summary>
    public static void CopyFloats<T>(ReadOnlySpan<byte> src, Span<T> dst) where T : struct
    {
        var bytes = MemoryMarshal.AsBytes(dst);
        if (BitConverter.IsLittleEndian)
        {
            src[..bytes.Length].CopyTo(bytes);
            return;
        }
        var floats = MemoryMarshal.Cast<T, uint>(dst);
        for (int i = 0; i < floats.Length; i++) floats[i] = BinaryPrimitives.ReadUInt32LittleEndian(src[(i * 4)..]);
    }

    /// <summary>
    /// Interleaved 16-bit values, <paramref name="mins"/>.Length axes per element:
    /// value = min + (max - min) * (q / 65535).
    /// </summary>
    public static void Dequantise(ReadOnlySpan<byte> src, Span<float> dst, ReadOnlySpan<float> mins, ReadOnlySpan<float> maxs)
    {
        int axes = mins.Length;
        Span<float> ranges = stackalloc float[axes];
        for (int a = 0; a < axes; a++) ranges[a] = maxs[a] - mins[a];
        int total = dst.Length;
        int i = 0;
        if (Vector256.IsHardwareAccelerated && BitConverter.IsLittleEndian && total >= 24)
        {
            // 24 components cover whole elements for both 2 and 3 axes, so three lane patterns suffice.
            Span<float> pattern = stackalloc float[48];
            for (int j = 0; j < 24; j++)
            {
                pattern[j] = mins[j % axes];
                pattern[24 + j] = ranges[j % axes];
            }
            var min0 = Vector256.Create((ReadOnlySpan<float>)pattern[0..8]);
            var min1 = Vector256.Create((ReadOnlySpan<float>)pattern[8..16]);
            var min2 = Vector256.Create((ReadOnlySpan<float>)pattern[16..24]);
            var rng0 = Vector256.Create((ReadOnlySpan<float>)pattern[24..32]);
            var rng1 = Vector256.Create((ReadOnlySpan<float>)pattern[32..40]);
            var rng2 = Vector256.Create((ReadOnlySpan<float>)pattern[40..48]);
            var scale = Vector256.Create(QuantScale);
            ref ushort q = ref Unsafe.As<byte, ushort>(ref MemoryMarshal.GetReference(src));
            ref float d = ref MemoryMarshal.GetReference(dst);
            for (; i + 24 <= total; i += 24)
            {
                Lane(ref q, ref d, i, scale, min0, rng0);
                Lane(ref q, ref d, i + 8, scale, min1, rng1);
                Lane(ref q, ref d, i + 16, scale, min2, rng2);
            }
        }
        for (; i < total; i++)
        {
            int a = i % axes;
            float t = BinaryPrimitives.ReadUInt16LittleEndian(src[(i * 2)..]) / QuantScale;
            dst[i] = mins[a] + ranges[a] * t;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Lane(ref ushort q, ref float d, int at, Vector256<float> scale, Vector256<float> min, Vector256<float> range)
    {
        var raw = Vector128.LoadUnsafe(ref q, (nuint)at);
        var wide = Vector256.Create(Vector128.WidenLower(raw), Vector128.WidenUpper(raw)).AsInt32();
        var t = Vector256.ConvertToSingle(wide) / scale;
        (min + range * t).StoreUnsafe(ref d, (nuint)at);
    }

    /// <summary>One byte per component: value = (b - 128) / 127.</summary>
    public static void DecodeUnitBytes(ReadOnlySpan<byte> src, Span<float> dst)
    {
        int total = dst.Length;
        int i = 0;
        if (Vector256.IsHardwareAccelerated && total >= 16)
        {
            var bias = Vector256.Create(128);
            var scale = Vector256.Create(127f);
            ref byte s = ref MemoryMarshal.GetReference(src);
            ref float d = ref MemoryMarshal.GetReference(dst);
            for (; i + 16 <= total; i += 16)
            {
                var raw = Vector128.LoadUnsafe(ref s, (nuint)i);
                var lo = Vector128.WidenLower(raw);
                var hi = Vector128.WidenUpper(raw);
                var a = Vector256.Create(Vector128.WidenLower(lo), Vector128.WidenUpper(lo)).AsInt32() - bias;
                var b = Vector256.Create(Vector128.WidenLower(hi), Vector128.WidenUpper(hi)).AsInt32() - bias;
                (Vector256.ConvertToSingle(a) / scale).StoreUnsafe(ref d, (nuint)i);
                (Vector256.ConvertToSingle(b) / scale).StoreUnsafe(ref d, (nuint)(i + 8));
            }
        }
        for (; i < total; i++) dst[i] = (src[i] - 128) / 127f;
    }

    /// <summary>
    /// Copies uint32 indices and reports whether every one lies below <paramref name="vertexCount"/>.
    /// </summary>
    public static bool CopyIndices(ReadOnlySpan<byte> src, Span<int> dst, int vertexCount)
    {
        int total = dst.Length;
        if (!BitConverter.IsLittleEndian)
        {
            for (int k = 0; k < total; k++)
            {
                uint v = BinaryPrimitives.ReadUInt32LittleEndian(src[(k * 4)..]);
                if (v >= (uint)vertexCount) return false;
                dst[k] = (int)v;
            }
            return true;
        }
        var words = MemoryMarshal.Cast<byte, uint>(src[..(total * 4)]);
        if (!MeshIndices.AllBelow(MemoryMarshal.Cast<uint, int>(words), vertexCount)) return false;
        words.CopyTo(MemoryMarshal.Cast<int, uint>(dst));
        return true;
    }

    public static ushort QuantisePosition(float v, float min, float max)
    {
        float t = (v - min) / (max - min) * QuantScale;
        if (!(t > 0f)) return 0; // also catches NaN
        if (t > QuantScale) t = QuantScale;
        return (ushort)t;
    }

    public static ushort QuantiseUv(float v, float min, float max)
    {
        float t = (v - min) / (max - min) * QuantScale;
        // The range always encloses the value; the guard only keeps a NaN from becoming an arbitrary number.
        if (float.IsNaN(t) || t < 0f) return 0;
        if (t > QuantScale) return ushort.MaxValue;
        return (ushort)t;
    }

    public static byte EncodeUnit(float v)
    {
        float b = v * 127f + 128f;
        if (!(b > 0f)) return 0;
        if (b > 255f) b = 255f;
        return (byte)b;
    }
}
