using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using ruvamo.serializer;
using Xunit;
using static Player.Tests.SceneFile.SceneFileFixtures;

namespace Player.Tests.SceneFile;

/// <summary>
/// The decode kernels asked to write past the caches: plain stores up to an aligned boundary, streamed blocks, a
/// plain tail. Each must write exactly what the plain kernel writes, and nothing before or after its target, for
/// every length around the streaming threshold and every start within a cache line.
/// A load streams only when its mesh file is larger than the caches hold.
/// </summary>
[Collection("SceneLoad")]
public class MeshCodecStreamingTests
{
    private const int Threshold = StreamingStores.MinBytes / sizeof(float);

    public delegate void Kernel(ReadOnlySpan<byte> src, Span<float> dst, bool stream);

    private static readonly (string name, int srcBytesPerFloat, int step, Kernel run)[] Kernels =
    {
        ("copy floats", 4, 1, (s, d, stream) => RMMeshCodecKernels.CopyFloats(s, d, stream)),
        ("unit bytes", 1, 1, (s, d, stream) => RMMeshCodecKernels.DecodeUnitBytes(s, d, stream)),
        ("dequantise 2 axes", 2, 2, (s, d, stream) => RMMeshCodecKernels.Dequantise(s, d, [-1.5f, 0.25f], [2.75f, 0.5f], stream)),
        ("dequantise 3 axes", 2, 3, (s, d, stream) => RMMeshCodecKernels.Dequantise(s, d, [-3f, 0f, 1e-3f], [7f, 1f, 2e-3f], stream)),
    };

    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        // Start offsets in bytes from a 64-byte line: aligned, one float in, the last float of a line, and an address
        // that is not a whole float from the line (the kernels must then store plainly).
        int[] starts = { 0, 4, 28, 60, 2 };
        foreach (var (name, _, step, _) in Kernels)
        {
            int[] lengths = { Threshold - step, Threshold, Threshold + step, Threshold + 47 * step, 3 * Threshold + 13 * step, 64 * step };
            foreach (int length in lengths)
            foreach (int start in starts)
                data.Add(name, length - length % step, start);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void StreamedOutputEqualsThePlainOneAndStaysInsideItsTarget(string kernel, int length, int startByte)
    {
        var (_, srcBytes, _, run) = Array.Find(Kernels, k => k.name == kernel);
        var src = new byte[length * srcBytes];
        new Random(length * 31 + startByte).NextBytes(src);
        var expected = new float[length];
        run(src, expected, false);

        using var memory = new TestSupport.GuardedTarget(length * sizeof(float), startByte, 0xA5);
        var target = memory.As<float>();
        run(src, target, true);
        for (int i = 0; i < length; i++)
            if (BitConverter.SingleToInt32Bits(target[i]) != BitConverter.SingleToInt32Bits(expected[i]))
                Assert.Fail($"{kernel}: component {i} of {length} (start {startByte}) is {target[i]:R}, plainly {expected[i]:R}");
        Assert.True(memory.UntouchedBefore, "written before the target");
        Assert.True(memory.UntouchedAfter, "written after the target");
    }

    public static TheoryData<bool, int> Meshes() => new()
    {
        { true, 2601 },
        { false, 2601 },
        { true, 700 }, // every array below the threshold
        { false, 5003 },
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void AStreamedDecodeGivesTheSameMeshData(bool quantised, int vertices)
    {
        byte[] blob;
        using (Codec(compressVertices: quantised, compressUvs: quantised)) blob = RMMeshIO.WriteMesh(Strip(vertices));
        var plain = new RMMeshIO.MeshData();
        RMMeshIO.ReadMeshData(blob, plain, new RMMeshIO.DecodeSettings(RMFormatVersion.Latest, false, false));
        var streamed = new RMMeshIO.MeshData();
        RMMeshIO.ReadMeshData(blob, streamed, new RMMeshIO.DecodeSettings(RMFormatVersion.Latest, false, false, streamOutputs: true));
        Assert.Equal(Bits(plain.vertices), Bits(streamed.vertices));
        Assert.Equal(Bits(plain.normals), Bits(streamed.normals));
        Assert.Equal(Bits(plain.tangents), Bits(streamed.tangents));
        Assert.Equal(Bits(plain.uv), Bits(streamed.uv));
        Assert.Equal(Bits(plain.uv2), Bits(streamed.uv2));
        Assert.Equal(plain.triangles![0], streamed.triangles![0]);
        Assert.Equal(plain.triangles[0].Max() + 1, vertices);
    }

    [Theory]
    [InlineData(0L, false)]
    [InlineData(RMMeshIO.StreamingLoadBytes, true)]
    public void ALoadStreamsItsDecodesOnlyWhenItsMeshFileOutgrowsTheCaches(long unusedTail, bool streams)
    {
        using var run = new SceneLoadRun();
        var b = new RMSceneFileBuilder();
        int mesh = b.AddMesh("m", RMSceneFileBuilder.Grid("m", 80, 80, 8, 8));
        b.AddNode("root", 0, Vector3.Zero, Vector3.Zero, null, new RMSerializedComponent("MeshFilter", new[] { mesh }));
        string path = run.Write(b);
        // Bytes after the last blob, which no mesh refers to, make the file large without changing what it holds.
        using (var msh = File.OpenWrite(RMBlobIO.SideFilePath(RMBlobIO.MeshId, RMBlobIO.BlobPathForSceneFile(path))))
            msh.SetLength(msh.Length + unusedTail);
        run.Start(path);
        Assert.True(run.RunUntilEnded());
        Assert.Null(run.Failure);
        Assert.Equal(streams, RMMeshIO.DecodeSettings.Current.streamOutputs);

        var expected = new RMMeshIO.MeshData();
        RMMeshIO.ReadMeshData(b.MeshFileBytes(), expected, new RMMeshIO.DecodeSettings(RMFormatVersion.Latest, false, false));
        var loaded = run.Root!.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(81 * 81, loaded.VertexCount);
        Assert.Equal(Bits(expected.vertices), Bits(loaded.Vertices));
        Assert.Equal(Bits(expected.normals), Bits(loaded.Normals));
        Assert.Equal(expected.triangles![0], loaded.GetTriangles(0));
    }

    private static int[] Bits<T>(T[]? array) where T : struct => MemoryMarshal.Cast<T, int>(array.AsSpan()).ToArray();

    /// <summary>A zigzag strip of triangles over <paramref name="n"/> vertices with every channel.</summary>
    private static RMMeshIO.MeshData Strip(int n)
    {
        var v = new Vector3[n];
        var nr = new Vector3[n];
        var t = new Vector4[n];
        var uv = new Vector2[n];
        var uv2 = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            v[i] = new Vector3(i * 0.01f, MathF.Sin(i * 0.37f), (i & 1) * 0.5f);
            nr[i] = Vector3.Normalize(new Vector3(MathF.Cos(i * 0.1f), 1, MathF.Sin(i * 0.1f)));
            t[i] = new Vector4(nr[i].Z, 0, -nr[i].X, (i & 2) == 0 ? 1 : -1);
            uv[i] = new Vector2(i / (float)n, i & 1);
            uv2[i] = uv[i] * 0.5f + new Vector2(0.25f);
        }
        var tris = new int[(n - 2) * 3];
        for (int i = 0; i + 2 < n; i++)
        {
            tris[i * 3] = i;
            tris[i * 3 + 1] = i + 1 + (i & 1);
            tris[i * 3 + 2] = i + 2 - (i & 1);
        }
        return new RMMeshIO.MeshData
        {
            name = "strip",
            vertices = v,
            normals = nr,
            tangents = t,
            uv = uv,
            uv2 = uv2,
            triangles = new[] { tris },
            subMeshCount = 1,
            boundsCenter = new Vector3(n * 0.005f, 0, 0.25f),
            boundsExtents = new Vector3(n * 0.005f, 1, 0.25f),
        };
    }
}
