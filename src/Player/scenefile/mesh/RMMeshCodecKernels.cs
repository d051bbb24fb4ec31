using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.Arm;
using System.Runtime.Intrinsics.X86;
using Engine;

namespace ruvamo.serializer;

/// <summary>
/// The inner loops of the mesh codec over raw little-endian bytes. The vector paths compute exactly what the
/// scalar formulas compute (a correctly rounded divide, then separate multiply and add in binary32), so results
/// never depend on the CPU or on which path ran. A decode writes about twice the bytes it reads and is held back
/// by how many output lines are in flight, so the loops are kept to as few instructions per line as they can be.
/// The loops are compiled optimised from their first call: a scene's first load would otherwise be over before
/// the runtime replaced their slow first version, in which every vector step is a call.
/// </summary>
internal static class RMMeshCodecKernels
{
    public const float QuantScale = 65535f;

    /// <summary>
    /// Little-endian float data copied straight into an array of float structs; with <paramref name="stream"/>, a
    /// large array is written past the caches (<see cref="StreamingStores"/>).
    /// </summary>
    public static void CopyFloats<T>(ReadOnlySpan<byte> src, Span<T> dst, bool stream = false) where T : struct
    {
        var bytes = MemoryMarshal.AsBytes(dst);
        if (BitConverter.IsLittleEndian)
        {
            if (stream && StreamingStores.Pays(bytes.Length)) StreamingStores.Copy(src[..bytes.Length], bytes);
            else src[..bytes.Length].CopyTo(bytes);
            return;
        }
        var floats = MemoryMarshal.Cast<T, uint>(dst);
        for (int i = 0; i < floats.Length; i++) floats[i] = BinaryPrimitives.ReadUInt32LittleEndian(src[(i * 4)..]);
    }

    /// <summary>
    /// Interleaved 16-bit values, <paramref name="mins"/>.Length axes per element:
    /// value = min + (max - min) * (q / 65535). With <paramref name="stream"/>, a large array is written past the caches.
    /// </summary>
    public static void Dequantise(ReadOnlySpan<byte> src, Span<float> dst, ReadOnlySpan<float> mins, ReadOnlySpan<float> maxs, bool stream = false)
    {
        int axes = mins.Length;
        Span<float> ranges = stackalloc float[axes];
        for (int a = 0; a < axes; a++) ranges[a] = maxs[a] - mins[a];
        int done = 0;
        if (BitConverter.IsLittleEndian && 48 % axes == 0)
        {
            stream = stream && StreamingStores.Pays((long)dst.Length * sizeof(float));
            if (Vector512.IsHardwareAccelerated && Avx512F.IsSupported)
                done = stream ? Dequantise512Streaming(src, dst, mins, ranges) : Dequantise512(src, dst, mins, ranges);
            else if (Vector256.IsHardwareAccelerated)
                done = stream ? Dequantise256Streaming(src, dst, mins, ranges) : Dequantise256(src, dst, mins, ranges);
        }
        DequantiseScalar(src, dst, mins, ranges, done);
    }

    /// <summary>The plain formula from component <paramref name="from"/> on; the vector paths must match it bit for bit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void DequantiseScalar(ReadOnlySpan<byte> src, Span<float> dst, ReadOnlySpan<float> mins, ReadOnlySpan<float> ranges, int from)
    {
        int axes = mins.Length;
        for (int i = from; i < dst.Length; i++)
        {
            int a = i % axes;
            float t = BinaryPrimitives.ReadUInt16LittleEndian(src[(i * 2)..]) / QuantScale;
            dst[i] = mins[a] + ranges[a] * t;
        }
    }

    /// <summary>
    /// 48 components a step (whole elements for 1, 2 and 3 axes), 16 lanes at a time; returns how many were done.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static int Dequantise512(ReadOnlySpan<byte> src, Span<float> dst, ReadOnlySpan<float> mins, ReadOnlySpan<float> ranges)
    {
        int total = dst.Length;
        if (!Vector512.IsHardwareAccelerated || !Avx512F.IsSupported || total < 48) return 0;
        Span<float> pattern = stackalloc float[96];
        FillPattern(pattern, mins, ranges, 48, 0);
        var min0 = Vector512.Create((ReadOnlySpan<float>)pattern[0..16]);
        var min1 = Vector512.Create((ReadOnlySpan<float>)pattern[16..32]);
        var min2 = Vector512.Create((ReadOnlySpan<float>)pattern[32..48]);
        var rng0 = Vector512.Create((ReadOnlySpan<float>)pattern[48..64]);
        var rng1 = Vector512.Create((ReadOnlySpan<float>)pattern[64..80]);
        var rng2 = Vector512.Create((ReadOnlySpan<float>)pattern[80..96]);
        ref ushort q = ref Unsafe.As<byte, ushort>(ref MemoryMarshal.GetReference(src));
        ref float d = ref MemoryMarshal.GetReference(dst);
        int steps = total / 48;
        for (int s = 0; s < steps; s++)
        {
            Lane512(ref q, ref d, 0, min0, rng0);
            Lane512(ref q, ref d, 16, min1, rng1);
            Lane512(ref q, ref d, 32, min2, rng2);
            q = ref Unsafe.Add(ref q, 48);
            d = ref Unsafe.Add(ref d, 48);
        }
        return steps * 48;
    }

    /// <summary>24 components a step (whole elements for 1, 2 and 3 axes), 8 lanes at a time; returns how many were done.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static int Dequantise256(ReadOnlySpan<byte> src, Span<float> dst, ReadOnlySpan<float> mins, ReadOnlySpan<float> ranges)
    {
        int total = dst.Length;
        if (!Vector256.IsHardwareAccelerated || total < 24) return 0;
        Span<float> pattern = stackalloc float[48];
        FillPattern(pattern, mins, ranges, 24, 0);
        var min0 = Vector256.Create((ReadOnlySpan<float>)pattern[0..8]);
        var min1 = Vector256.Create((ReadOnlySpan<float>)pattern[8..16]);
        var min2 = Vector256.Create((ReadOnlySpan<float>)pattern[16..24]);
        var rng0 = Vector256.Create((ReadOnlySpan<float>)pattern[24..32]);
        var rng1 = Vector256.Create((ReadOnlySpan<float>)pattern[32..40]);
        var rng2 = Vector256.Create((ReadOnlySpan<float>)pattern[40..48]);
        ref ushort q = ref Unsafe.As<byte, ushort>(ref MemoryMarshal.GetReference(src));
        ref float d = ref MemoryMarshal.GetReference(dst);
        int steps = total / 24;
        for (int s = 0; s < steps; s++)
        {
            Lane256(ref q, ref d, 0, min0, rng0);
            Lane256(ref q, ref d, 8, min1, rng1);
            Lane256(ref q, ref d, 16, min2, rng2);
            q = ref Unsafe.Add(ref q, 24);
            d = ref Unsafe.Add(ref d, 24);
        }
        return steps * 24;
    }

    /// <summary>
    /// <see cref="Dequantise512"/> with streaming stores: the plain formula up to the target's first 64-byte line, then
    /// whole steps streamed to memory, then a fence; returns how many components from the start were done.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static unsafe int Dequantise512Streaming(ReadOnlySpan<byte> src, Span<float> dst, ReadOnlySpan<float> mins, ReadOnlySpan<float> ranges)
    {
        int total = dst.Length;
        if (!Avx512F.IsSupported || total < 48 + 15 || src.Length < total * 2) return 0;
        fixed (byte* s0 = src)
        fixed (float* d0 = dst)
        {
            int head = StreamingStores.HeadElements(d0, sizeof(float), 64);
            if (head < 0) return Dequantise512(src, dst, mins, ranges);
            DequantiseScalar(src, dst[..head], mins, ranges, 0);
            Span<float> pattern = stackalloc float[96];
            FillPattern(pattern, mins, ranges, 48, head);
            var min0 = Vector512.Create((ReadOnlySpan<float>)pattern[0..16]);
            var min1 = Vector512.Create((ReadOnlySpan<float>)pattern[16..32]);
            var min2 = Vector512.Create((ReadOnlySpan<float>)pattern[32..48]);
            var rng0 = Vector512.Create((ReadOnlySpan<float>)pattern[48..64]);
            var rng1 = Vector512.Create((ReadOnlySpan<float>)pattern[64..80]);
            var rng2 = Vector512.Create((ReadOnlySpan<float>)pattern[80..96]);
            ushort* q = (ushort*)s0 + head;
            float* d = d0 + head;
            int steps = (total - head) / 48;
            for (int k = 0; k < steps; k++)
            {
                Avx512F.StoreAlignedNonTemporal(d, Value512(q, min0, rng0));
                Avx512F.StoreAlignedNonTemporal(d + 16, Value512(q + 16, min1, rng1));
                Avx512F.StoreAlignedNonTemporal(d + 32, Value512(q + 32, min2, rng2));
                q += 48;
                d += 48;
            }
            StreamingStores.Fence();
            return head + steps * 48;
        }
    }

    /// <summary>
    /// <see cref="Dequantise256"/> with streaming stores from the target's first 32-byte boundary on, then a fence;
    /// returns how many components from the start were done.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static unsafe int Dequantise256Streaming(ReadOnlySpan<byte> src, Span<float> dst, ReadOnlySpan<float> mins, ReadOnlySpan<float> ranges)
    {
        int total = dst.Length;
        if (!Vector256.IsHardwareAccelerated || !StreamingStores.Supported || total < 24 + 7 || src.Length < total * 2) return 0;
        fixed (byte* s0 = src)
        fixed (float* d0 = dst)
        {
            int head = StreamingStores.HeadElements(d0, sizeof(float), 32);
            if (head < 0) return Dequantise256(src, dst, mins, ranges);
            DequantiseScalar(src, dst[..head], mins, ranges, 0);
            Span<float> pattern = stackalloc float[48];
            FillPattern(pattern, mins, ranges, 24, head);
            var min0 = Vector256.Create((ReadOnlySpan<float>)pattern[0..8]);
            var min1 = Vector256.Create((ReadOnlySpan<float>)pattern[8..16]);
            var min2 = Vector256.Create((ReadOnlySpan<float>)pattern[16..24]);
            var rng0 = Vector256.Create((ReadOnlySpan<float>)pattern[24..32]);
            var rng1 = Vector256.Create((ReadOnlySpan<float>)pattern[32..40]);
            var rng2 = Vector256.Create((ReadOnlySpan<float>)pattern[40..48]);
            ushort* q = (ushort*)s0 + head;
            float* d = d0 + head;
            int steps = (total - head) / 24;
            for (int k = 0; k < steps; k++)
            {
                Avx.StoreAlignedNonTemporal(d, Value256(q, min0, rng0));
                Avx.StoreAlignedNonTemporal(d + 8, Value256(q + 8, min1, rng1));
                Avx.StoreAlignedNonTemporal(d + 16, Value256(q + 16, min2, rng2));
                q += 24;
                d += 24;
            }
            StreamingStores.Fence();
            return head + steps * 24;
        }
    }

    /// <summary>
    /// Per-lane mins then ranges for one step of <paramref name="step"/> components, the first lane being component
    /// <paramref name="first"/> of the array (a step holds whole elements, so every step has the same pattern).
    /// </summary>
    private static void FillPattern(Span<float> pattern, ReadOnlySpan<float> mins, ReadOnlySpan<float> ranges, int step, int first)
    {
        int axes = mins.Length;
        for (int j = 0; j < step; j++)
        {
            pattern[j] = mins[(first + j) % axes];
            pattern[step + j] = ranges[(first + j) % axes];
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe Vector512<float> Value512(ushort* q, Vector512<float> min, Vector512<float> range) =>
        min + range * Over65535(Vector512.ConvertToSingle(Avx512F.ConvertToVector512Int32(Vector256.Load(q))));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe Vector256<float> Value256(ushort* q, Vector256<float> min, Vector256<float> range) =>
        min + range * Over65535(Vector256.ConvertToSingle(Vector256.WidenLower(Vector128.Load(q).ToVector256Unsafe()).AsInt32()));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Lane512(ref ushort q, ref float d, nuint at, Vector512<float> min, Vector512<float> range)
    {
        var x = Vector512.ConvertToSingle(Avx512F.ConvertToVector512Int32(Vector256.LoadUnsafe(ref q, at)));
        (min + range * Over65535(x)).StoreUnsafe(ref d, at);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Lane256(ref ushort q, ref float d, nuint at, Vector256<float> min, Vector256<float> range)
    {
        var x = Vector256.ConvertToSingle(Vector256.WidenLower(Vector128.LoadUnsafe(ref q, at).ToVector256Unsafe()).AsInt32());
        (min + range * Over65535(x)).StoreUnsafe(ref d, at);
    }

    // q / 65535 rounded as a divide rounds it, in two operations: a = q / 65536 is exact, and
    // q / 65535 = a + a / 65535, so one fused step rounds once. It equals the divide for every q from 0 to
    // 65535 (the tests compare all of them). Without fused hardware the divide stays.
    private const float Over65536 = 1f / 65536f;
    private const float Over65535Rounded = 1f / 65535f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<float> Over65535(Vector512<float> q)
    {
        var a = q * Vector512.Create(Over65536);
        return Vector512.FusedMultiplyAdd(a, Vector512.Create(Over65535Rounded), a);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Over65535(Vector256<float> q)
    {
        if (!Fma.IsSupported && !AdvSimd.IsSupported) return q / Vector256.Create(QuantScale);
        var a = q * Vector256.Create(Over65536);
        return Vector256.FusedMultiplyAdd(a, Vector256.Create(Over65535Rounded), a);
    }

    // (b - 128) / 127 the same way: a = b / 128 - 1 = (b - 128) / 128 is exact in one fused step, and
    // (b - 128) / 127 = a + a / 127 rounds once in the next; equal to the divide for all 256 bytes.
    private const float Over128 = 1f / 128f;
    private const float Over127Rounded = 1f / 127f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<float> UnitFromByte(Vector512<float> b)
    {
        var a = Vector512.FusedMultiplyAdd(b, Vector512.Create(Over128), Vector512.Create(-1f));
        return Vector512.FusedMultiplyAdd(a, Vector512.Create(Over127Rounded), a);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> UnitFromByte(Vector256<float> b)
    {
        if (!Fma.IsSupported && !AdvSimd.IsSupported) return (b - Vector256.Create(128f)) / Vector256.Create(127f);
        var a = Vector256.FusedMultiplyAdd(b, Vector256.Create(Over128), Vector256.Create(-1f));
        return Vector256.FusedMultiplyAdd(a, Vector256.Create(Over127Rounded), a);
    }

    /// <summary>
    /// One byte per component: value = (b - 128) / 127. With <paramref name="stream"/>, a large array is written past
    /// the caches.
    /// </summary>
    public static void DecodeUnitBytes(ReadOnlySpan<byte> src, Span<float> dst, bool stream = false)
    {
        int done = 0;
        stream = stream && StreamingStores.Pays((long)dst.Length * sizeof(float));
        if (Vector512.IsHardwareAccelerated && Avx512F.IsSupported) done = stream ? DecodeUnitBytes512Streaming(src, dst) : DecodeUnitBytes512(src, dst);
        else if (Vector256.IsHardwareAccelerated) done = stream ? DecodeUnitBytes256Streaming(src, dst) : DecodeUnitBytes256(src, dst);
        DecodeUnitBytesScalar(src, dst, done);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void DecodeUnitBytesScalar(ReadOnlySpan<byte> src, Span<float> dst, int from)
    {
        for (int i = from; i < dst.Length; i++) dst[i] = (src[i] - 128) / 127f;
    }

    /// <summary>64 components a step, then 16 at a time; returns how many were done.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static int DecodeUnitBytes512(ReadOnlySpan<byte> src, Span<float> dst)
    {
        int total = dst.Length;
        if (!Vector512.IsHardwareAccelerated || !Avx512F.IsSupported) return 0;
        ref byte s = ref MemoryMarshal.GetReference(src);
        ref float d = ref MemoryMarshal.GetReference(dst);
        int steps = total / 64;
        for (int k = 0; k < steps; k++)
        {
            Unit512(ref s, ref d, 0);
            Unit512(ref s, ref d, 16);
            Unit512(ref s, ref d, 32);
            Unit512(ref s, ref d, 48);
            s = ref Unsafe.Add(ref s, 64);
            d = ref Unsafe.Add(ref d, 64);
        }
        int i = steps * 64;
        for (; i + 16 <= total; i += 16)
        {
            Unit512(ref s, ref d, 0);
            s = ref Unsafe.Add(ref s, 16);
            d = ref Unsafe.Add(ref d, 16);
        }
        return i;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Unit512(ref byte s, ref float d, nuint at) =>
        UnitFromByte(Vector512.ConvertToSingle(Avx512F.ConvertToVector512Int32(Vector128.LoadUnsafe(ref s, at)))).StoreUnsafe(ref d, at);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static int DecodeUnitBytes256(ReadOnlySpan<byte> src, Span<float> dst)
    {
        int total = dst.Length;
        if (!Vector256.IsHardwareAccelerated || total < 16) return 0;
        ref byte s = ref MemoryMarshal.GetReference(src);
        ref float d = ref MemoryMarshal.GetReference(dst);
        int i = 0;
        for (; i + 16 <= total; i += 16)
        {
            var words = Vector256.WidenLower(Vector128.LoadUnsafe(ref s, (nuint)i).ToVector256Unsafe());
            var lo = Vector256.WidenLower(words).AsInt32();
            var hi = Vector256.WidenUpper(words).AsInt32();
            UnitFromByte(Vector256.ConvertToSingle(lo)).StoreUnsafe(ref d, (nuint)i);
            UnitFromByte(Vector256.ConvertToSingle(hi)).StoreUnsafe(ref d, (nuint)(i + 8));
        }
        return i;
    }

    /// <summary>
    /// <see cref="DecodeUnitBytes512"/> with streaming stores from the target's first 64-byte line on, then a fence;
    /// returns how many components from the start were done.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static unsafe int DecodeUnitBytes512Streaming(ReadOnlySpan<byte> src, Span<float> dst)
    {
        int total = dst.Length;
        if (!Avx512F.IsSupported || total < 16 + 15 || src.Length < total) return 0;
        fixed (byte* s0 = src)
        fixed (float* d0 = dst)
        {
            int head = StreamingStores.HeadElements(d0, sizeof(float), 64);
            if (head < 0) return DecodeUnitBytes512(src, dst);
            DecodeUnitBytesScalar(src, dst[..head], 0);
            byte* s = s0 + head;
            float* d = d0 + head;
            int left = total - head;
            int i = 0;
            for (; i + 64 <= left; i += 64)
            {
                Avx512F.StoreAlignedNonTemporal(d, Unit512(s));
                Avx512F.StoreAlignedNonTemporal(d + 16, Unit512(s + 16));
                Avx512F.StoreAlignedNonTemporal(d + 32, Unit512(s + 32));
                Avx512F.StoreAlignedNonTemporal(d + 48, Unit512(s + 48));
                s += 64;
                d += 64;
            }
            for (; i + 16 <= left; i += 16)
            {
                Avx512F.StoreAlignedNonTemporal(d, Unit512(s));
                s += 16;
                d += 16;
            }
            StreamingStores.Fence();
            return head + i;
        }
    }

    /// <summary>
    /// <see cref="DecodeUnitBytes256"/> with streaming stores from the target's first 32-byte boundary on, then a fence;
    /// returns how many components from the start were done.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static unsafe int DecodeUnitBytes256Streaming(ReadOnlySpan<byte> src, Span<float> dst)
    {
        int total = dst.Length;
        if (!Vector256.IsHardwareAccelerated || !StreamingStores.Supported || total < 16 + 7 || src.Length < total) return 0;
        fixed (byte* s0 = src)
        fixed (float* d0 = dst)
        {
            int head = StreamingStores.HeadElements(d0, sizeof(float), 32);
            if (head < 0) return DecodeUnitBytes256(src, dst);
            DecodeUnitBytesScalar(src, dst[..head], 0);
            byte* s = s0 + head;
            float* d = d0 + head;
            int left = total - head;
            int i = 0;
            for (; i + 16 <= left; i += 16)
            {
                var words = Vector256.WidenLower(Vector128.Load(s).ToVector256Unsafe());
                Avx.StoreAlignedNonTemporal(d, UnitFromByte(Vector256.ConvertToSingle(Vector256.WidenLower(words).AsInt32())));
                Avx.StoreAlignedNonTemporal(d + 8, UnitFromByte(Vector256.ConvertToSingle(Vector256.WidenUpper(words).AsInt32())));
                s += 16;
                d += 16;
            }
            StreamingStores.Fence();
            return head + i;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe Vector512<float> Unit512(byte* s) =>
        UnitFromByte(Vector512.ConvertToSingle(Avx512F.ConvertToVector512Int32(Vector128.Load(s))));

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
