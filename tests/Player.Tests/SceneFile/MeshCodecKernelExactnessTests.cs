/*
 * Runs each vector kernel over exhaustive inputs and compares the raw bits of its floats with the
 * plain formula. A vector path returns how many components it wrote, and the scalar kernel
 * finishes from that index, so the whole output can be checked. The "dispatch" case instead calls
 * the public entry point, which handles the tail itself. Paths the processor lacks are left out of
 * the test data, so the number of cases differs between machines.
 */
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using ruvamo.serializer;
using Xunit;

namespace Player.Tests.SceneFile;

/// <summary>
/// The vector decode paths replace a divide by an exact scaling and one fused step; these compare every quantised
/// value each path can meet, bit for bit, with the plain formula, on every path this machine can run.
/// </summary>
public class MeshCodecKernelExactnessTests
{
    public delegate int DequantisePath(ReadOnlySpan<byte> src, Span<float> dst, ReadOnlySpan<float> mins, ReadOnlySpan<float> ranges);

    public delegate int UnitBytesPath(ReadOnlySpan<byte> src, Span<float> dst);

    /// <summary>
    /// The test data carries only the name, and the test looks the delegate up here again, so names
    /// must be unique and match exactly.
    /// </summary>
    private static readonly (string name, bool runs, DequantisePath path)[] DequantisePaths =
    {
        ("512", Vector512.IsHardwareAccelerated, RMMeshCodecKernels.Dequantise512),
        ("256", Vector256.IsHardwareAccelerated, RMMeshCodecKernels.Dequantise256),
        ("512 streaming", Vector512.IsHardwareAccelerated && Avx512F.IsSupported, RMMeshCodecKernels.Dequantise512Streaming),
        ("256 streaming", Vector256.IsHardwareAccelerated && Avx2.IsSupported, RMMeshCodecKernels.Dequantise256Streaming),
    };

    public static TheoryData<string, float[], float[]> Ranges()
    {
        var data = new TheoryData<string, float[], float[]>();
        // The dispatch entry has no delegate. The test has to branch on its name before any
        // lookup, because invoking the null path would throw.
        foreach (var (name, runs, _) in DequantisePaths.Append(("dispatch", true, null!)))
        {
            if (!runs) continue;
            data.Add(name, new[] { 0f }, new[] { 1f });
            data.Add(name, new[] { -2f }, new[] { 5f });
            data.Add(name, new[] { -0.0005f, 0.125f }, new[] { 1.001f, 0.375f });
            data.Add(name, new[] { -3.5f, 0.125f, -1000f }, new[] { 10.75f, 0.375f, 3000f });
            data.Add(name, new[] { 1e-7f, -65536f, 12.5f }, new[] { 3e-6f, 131072f, 0.0009765625f });
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Ranges))]
    public void EveryQuantisedValueDecodesAsThePlainFormula(string path, float[] mins, float[] maxs)
    {
        int axes = mins.Length;
        var ranges = new float[axes];
        // The vector and scalar kernels take the range max - min, while the dispatching Dequantise
        // takes the maximum itself.
        for (int a = 0; a < axes; a++) ranges[a] = maxs[a] - mins[a];
        // Every 16-bit value on every axis, plus a partial step so a tail is left for the plain loop.
        int total = 65536 * axes + 7 * axes;
        var src = new byte[total * 2];
        for (int i = 0; i < total; i++)
        {
            // All axes of one vertex get the same value. With 3 axes, components 0 to 2 hold 0 and
            // components 3 to 5 hold 1; after 65535 the cast wraps, so the last seven vertices
            // repeat 0 to 6.
            ushort q = (ushort)(i / axes);
            src[i * 2] = (byte)q;
            src[i * 2 + 1] = (byte)(q >> 8);
        }
        var dst = new float[total];
        if (path == "dispatch")
        {
            RMMeshCodecKernels.Dequantise(src, dst, mins, maxs);
        }
        else
        {
            int done = Array.Find(DequantisePaths, p => p.name == path).path(src, dst, mins, ranges);
            // Guards against a path that does little and leaves the work to the scalar loop. With
            // 3 axes it must write at least 196560 of the 196629 components.
            Assert.InRange(done, 65536 * axes - 48, total);
            RMMeshCodecKernels.DequantiseScalar(src, dst, mins, ranges, done);
        }
        for (int i = 0; i < total; i++)
        {
            int a = i % axes;
            float expected = mins[a] + (maxs[a] - mins[a]) * (BitConverter.ToUInt16(src, i * 2) / 65535f);
            // Comparing bits also tells 0 from -0, which a float comparison treats as equal.
            if (BitConverter.SingleToInt32Bits(expected) != BitConverter.SingleToInt32Bits(dst[i]))
                Assert.Fail($"{path}: q {BitConverter.ToUInt16(src, i * 2)} axis {a} decoded {dst[i]:R}, the formula gives {expected:R}");
        }
    }

    public static TheoryData<string> UnitPaths()
    {
        var data = new TheoryData<string> { "dispatch" };
        if (Vector512.IsHardwareAccelerated) data.Add("512");
        if (Vector256.IsHardwareAccelerated) data.Add("256");
        if (Vector512.IsHardwareAccelerated && Avx512F.IsSupported) data.Add("512 streaming");
        if (Vector256.IsHardwareAccelerated && Avx2.IsSupported) data.Add("256 streaming");
        return data;
    }

    [Theory]
    [MemberData(nameof(UnitPaths))]
    public void EveryUnitByteDecodesAsThePlainFormula(string path)
    {
        UnitBytesPath run = path switch
        {
            "512" => RMMeshCodecKernels.DecodeUnitBytes512,
            "256" => RMMeshCodecKernels.DecodeUnitBytes256,
            "512 streaming" => RMMeshCodecKernels.DecodeUnitBytes512Streaming,
            "256 streaming" => RMMeshCodecKernels.DecodeUnitBytes256Streaming,
            _ => (s, d) =>
            {
                // The dispatching kernel reports no count, so the full length is returned and the
                // scalar call below has nothing left to do.
                RMMeshCodecKernels.DecodeUnitBytes(s, d);
                return d.Length;
            },
        };
        // Every byte value, through whole unrolled steps, a single-vector step and a tail for the plain loop.
        var src = new byte[256 * 3 + 16 + 5];
        // 7 shares no factor with 256, so any 256 consecutive entries hold each byte value once,
        // in a scattered order: 0, 7, 14 and so on.
        for (int i = 0; i < src.Length; i++) src[i] = (byte)(i * 7);
        var dst = new float[src.Length];
        int done = run(src, dst);
        RMMeshCodecKernels.DecodeUnitBytesScalar(src, dst, done);
        for (int i = 0; i < src.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits((src[i] - 128) / 127f), BitConverter.SingleToInt32Bits(dst[i]));
    }
}
