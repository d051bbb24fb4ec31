/*
 * Pins down the mesh blob format from both sides: blobs made by RMMeshIO.WriteMesh are decoded and
 * compared, and blobs built by hand with MeshBlobBuilder fix the byte layout of the current and
 * older forms. WriteMesh takes no settings argument, so tests open a Codec scope first and write
 * inside it, while Decode passes its settings explicitly. Damaged input must fail with
 * RMDataException and nothing else. Further tests cover the quantising formulas and repeated
 * decodes into one MeshData.
 */
using System.Numerics;
using ruvamo.serializer;
using Xunit;
using static Player.Tests.SceneFile.SceneFileFixtures;

namespace Player.Tests.SceneFile;

public class MeshCodecTests
{
    /// <summary>
    /// Each call decodes into a new MeshData, so a result cannot hold anything from an earlier
    /// decode.
    /// </summary>
    private static RMMeshIO.MeshData Decode(byte[] blob, int apiVersion = RMFormatVersion.Latest, bool skipNormals = false,
        bool skipTangents = false)
    {
        var data = new RMMeshIO.MeshData();
        RMMeshIO.ReadMeshData(blob, data, new RMMeshIO.DecodeSettings(apiVersion, skipNormals, skipTangents));
        return data;
    }

    /// <summary>One triangle (0,0,0), (1,0,0), (0,0,1) with quantised positions, as the blob table lays it out.</summary>
    private static byte[] QuantisedTriangle()
    {
        // The range reaches 0.0005 past the first vertex on each side. On X it runs from -0.0005
        // to 1, so 0 sits at 0.0005 / 1.0005 * 65535 = 32.75 and is stored as 32. Y is flat, so 0
        // lies mid-range at 32767.5 and is stored as 32767: fractions are cut off, not rounded.
        float lo = 0f - 0.0005f, hi = 0f + 0.0005f;
        return MeshBlobBuilder.Header(1002, 3, cv: true, cu: false, false, false, false, false, 1)
            .U32(0).U32(0) // no bone weights, no bind poses
            .F(lo, 1f, lo, hi, lo, 1f) // minX, maxX, minY, maxY, minZ, maxZ
            .U16(32).U16(32767).U16(32) // (0,0,0)
            .U16(65535).U16(32767).U16(32) // (1,0,0)
            .U16(32).U16(32767).U16(65535) // (0,0,1)
            .U32(3).U32(0).U32(2).U32(1)
            .ToArray();
    }

    /// <summary>
    /// Must describe the same mesh as QuantisedTriangle, bounds included: the header there stores
    /// the full size 1,1,1, which corresponds to extents of 0.5.
    /// </summary>
    private static RMMeshIO.MeshData Triangle() => new()
    {
        name = "tri",
        boundsCenter = Vector3.Zero,
        boundsExtents = new Vector3(0.5f, 0.5f, 0.5f),
        vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1) },
        triangles = new[] { new[] { 0, 2, 1 } },
        subMeshCount = 1,
    };

    [Fact]
    public void QuantisedTriangleBlobMatchesTheTable()
    {
        // Uv compression stays off although the triangle has no uvs, because the hand-built header
        // has that flag at 0 and the comparison covers every byte.
        using var _ = Codec(compressVertices: true, compressUvs: false);
        Assert.Equal(QuantisedTriangle(), RMMeshIO.WriteMesh(Triangle()));
    }

    [Fact]
    public void QuantisedTriangleDecodesToItsRange()
    {
        var data = Decode(QuantisedTriangle());
        Assert.Equal(3, data.vertices!.Length);
        // At the maximum of a range a value decodes to min + (max - min).
        float lo = 0f - 0.0005f;
        Assert.Equal(lo + (1f - lo), data.vertices[1].X);
        Assert.Equal(lo + (1f - lo), data.vertices[2].Z);
        foreach (var v in data.vertices) Assert.InRange(v.Y, -0.0001f, 0.0001f); // flat axis
        Assert.Equal(new[] { 0, 2, 1 }, data.triangles![0]);
        Assert.Equal(1, data.subMeshCount);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), data.boundsExtents);
        // Version 1002 has a skinning block, so a count of zero gives an empty array. Null is the
        // result for forms that lack the block.
        Assert.NotNull(data.boneWeights);
        Assert.Empty(data.boneWeights!);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void EveryChannelRoundTrips(bool compressVertices, bool compressUvs)
    {
        using var _ = Codec(compressVertices, compressUvs);
        var quad = Quad();
        // One weight entry for each of the four vertices, with two, one and no bones in use.
        quad.boneWeights = new[]
        {
            new RMBoneWeight { boneIndex0 = 1, boneIndex1 = 2, weight0 = 0.75f, weight1 = 0.25f },
            new RMBoneWeight { boneIndex0 = 3, weight0 = 1 }, new RMBoneWeight(), new RMBoneWeight(),
        };
        quad.bindposes = new[] { Matrix4x4.CreateTranslation(1, 2, 3), Matrix4x4.Identity };
        var data = Decode(RMMeshIO.WriteMesh(quad));

        // Unquantised floats must come back exactly. Quantised ones may be off by about one step,
        // which for a range of 1 is 1 / 65535, or 0.000015.
        float posTol = compressVertices ? 1e-4f : 0f;
        float uvTol = compressUvs ? 1e-4f : 0f;
        for (int i = 0; i < 4; i++)
        {
            Assert.True(Vector3.Distance(quad.vertices![i], data.vertices![i]) <= posTol, $"vertex {i}");
            // Normals and tangents are compared exactly in all four cases, so Quad has to use
            // components that the codec returns unchanged, as -1, 0 and 1 are in byte form.
            Assert.Equal(quad.normals![i], data.normals![i]);
            Assert.Equal(quad.tangents![i], data.tangents![i]);
            Assert.True(Vector2.Distance(quad.uv![i], data.uv![i]) <= uvTol, $"uv {i}");
            Assert.True(Vector2.Distance(quad.uv2![i], data.uv2![i]) <= uvTol, $"uv2 {i}");
        }
        Assert.Equal(quad.triangles![0], data.triangles![0]);
        Assert.Equal(quad.boundsCenter, data.boundsCenter);
        Assert.Equal(quad.boundsExtents, data.boundsExtents);
        Assert.Equal(quad.boneWeights, data.boneWeights);
        Assert.Equal(quad.bindposes, data.bindposes);
    }

    [Fact]
    public void SeveralSubMeshesKeepTheirOrder()
    {
        using var _ = Codec(false, false);
        var quad = Quad();
        // The empty list in the middle must keep its slot. Were it dropped on either side, the
        // third list would turn up as sub-mesh 1.
        quad.triangles = new[] { new[] { 0, 2, 1 }, Array.Empty<int>(), new[] { 0, 3, 2 } };
        quad.subMeshCount = 3;
        var data = Decode(RMMeshIO.WriteMesh(quad));
        Assert.Equal(3, data.subMeshCount);
        Assert.Equal(quad.triangles, data.triangles);
    }

    [Fact]
    public void RangeEdgesEncodeToTheEndsOfThe16BitScale()
    {
        Assert.Equal(0, RMMeshCodecKernels.QuantisePosition(-2f, -2f, 3f));
        Assert.Equal(65535, RMMeshCodecKernels.QuantisePosition(3f, -2f, 3f));
        Assert.Equal(0, RMMeshCodecKernels.QuantisePosition(-9f, -2f, 3f)); // clamped
        Assert.Equal(65535, RMMeshCodecKernels.QuantisePosition(9f, -2f, 3f));

        var decoded = new float[2];
        // Two little-endian 16-bit values, 0 and 65535. With one minimum and one maximum given,
        // both belong to the same axis.
        var q = new byte[] { 0, 0, 0xFF, 0xFF };
        RMMeshCodecKernels.Dequantise(q, decoded, new[] { -2f }, new[] { 3f });
        Assert.Equal(-2f, decoded[0]);
        Assert.Equal(-2f + (3f - -2f), decoded[1]);
    }

    [Fact]
    public void ASingleVertexDecodesWithinItsStartingBox()
    {
        using var _ = Codec(true, true);
        // With a single vertex the minimum and maximum coincide on each axis, so without widening
        // the range would be zero and there would be nothing to divide by. The 1000 checks this at
        // a size where neighbouring floats are about 0.00006 apart.
        var v = new Vector3(12.5f, -3.25f, 1000f);
        var data = Decode(RMMeshIO.WriteMesh(new RMMeshIO.MeshData
        {
            vertices = new[] { v },
            uv = new[] { new Vector2(0.3f, 0.7f) },
            triangles = Array.Empty<int[]>(),
        }));
        Assert.True(Vector3.Distance(v, data.vertices![0]) < 0.001f);
        Assert.True(Vector2.Distance(new Vector2(0.3f, 0.7f), data.uv![0]) < 0.002f);
    }

    [Fact]
    public void QuantisedVectorPathAgreesWithTheScalarFormula()
    {
        // Long enough for the vector loop and a scalar tail; every element compared bit for bit.
        var rng = new Random(7);
        int n = 1000;
        var q = new byte[n * 3 * 2];
        // The fixed seed gives the same bytes in every run, so a mismatch can be reproduced.
        rng.NextBytes(q);
        var mins = new[] { -3.5f, 0.125f, -1000f };
        var maxs = new[] { 7.25f, 0.5f, 2000f };
        var dst = new float[n * 3];
        RMMeshCodecKernels.Dequantise(q, dst, mins, maxs);
        for (int i = 0; i < dst.Length; i++)
        {
            int a = i % 3;
            float t = BitConverter.ToUInt16(q, i * 2) / 65535f;
            Assert.Equal(mins[a] + (maxs[a] - mins[a]) * t, dst[i]);
        }

        // 1003 is odd, so no vector width divides it and a tail always remains for the scalar
        // code.
        var bytes = new byte[1003];
        rng.NextBytes(bytes);
        var unit = new float[bytes.Length];
        RMMeshCodecKernels.DecodeUnitBytes(bytes, unit);
        for (int i = 0; i < bytes.Length; i++) Assert.Equal((bytes[i] - 128) / 127f, unit[i]);
    }

    [Fact]
    public void UnitNormalEncodesAs128And255AndDecodesExactly()
    {
        var w = new RMDataWriter();
        RMMeshIO.WriteVector3ArrayBytes(w, new[] { new Vector3(0, 0, 1), new Vector3(-1, 0, 0) });
        // A component c is stored as 128 + 127 * c: 0 gives 128, 1 gives 255 and -1 gives 1.
        // Decoding with (b - 128) / 127 returns these three exactly.
        Assert.Equal(new byte[] { 128, 128, 255, 1, 128, 128 }, w.ToArray());
        var back = new Vector3[2];
        RMMeshIO.ReadVector3ArrayBytes(new RMDataReader(w.ToArray()), back);
        Assert.Equal(new Vector3(0, 0, 1), back[0]);
        Assert.Equal(new Vector3(-1, 0, 0), back[1]);
    }

    [Fact]
    public void OldBlobsHaveNoVersionWordAndAlwaysQuantisedUvs()
    {
        // apiVersion 3002: vertex count, compressedVertices, four channel flags, sub-mesh count, bounds: 35 bytes.
        var header = new MeshBlobBuilder().U32(1).Bool(false).Bool(false).Bool(false).Bool(true).Bool(false).U16(0).F(0, 0, 0, 1, 1, 1);
        Assert.Equal(35, header.Length);
        // A raw position, then the uv range as minimum and maximum of u (0 to 1) and v (0 to 2),
        // then the quantised pair. 65535 is the top of u and 0 the bottom of v, which gives (1,
        // 0).
        byte[] blob = header.F(4, 5, 6).F(0f, 1f, 0f, 2f).U16(65535).U16(0).ToArray();
        // Nothing in the blob names its form, so the reader has to be told through apiVersion.
        var data = Decode(blob, apiVersion: 3002);
        Assert.Equal(new Vector3(4, 5, 6), data.vertices![0]);
        Assert.Equal(new Vector2(1f, 0f), data.uv![0]);
        Assert.Null(data.boneWeights);
    }

    [Fact]
    public void BlobVersion1001HasNoSkinningBlock()
    {
        // The position follows the 40-byte header directly. A reader expecting skinning counts
        // here would take the bits of 7 as a number of bone weights.
        byte[] blob = MeshBlobBuilder.Header(1001, 1, false, false, false, false, false, false, 0).F(7, 8, 9).ToArray();
        var data = Decode(blob);
        Assert.Equal(new Vector3(7, 8, 9), data.vertices![0]);
        Assert.Null(data.boneWeights);
        Assert.Null(data.bindposes);
    }

    [Fact]
    public void QuantisedBlobWithoutVerticesHasNoRangeFloats()
    {
        using var _ = Codec(true, true);
        // Triangles are left null, which the writer stores as no sub-meshes. Range floats would
        // have added 24 bytes for the positions and 16 for the uvs to the 48 expected below.
        var blob = RMMeshIO.WriteMesh(new RMMeshIO.MeshData { vertices = Array.Empty<Vector3>(), uv = Array.Empty<Vector2>() });
        Assert.Equal(40 + 8, blob.Length); // header and the two skinning counts only
        Assert.Empty(Decode(blob).vertices!);
    }

    [Fact]
    public void SkippedNormalsAndTangentsAreReadAndDropped()
    {
        using var _ = Codec(false, false);
        // The blob is written with both channels; only the decode is told to skip them. Their
        // bytes must still be stepped over, or uv2 would be read from the wrong offset.
        var data = Decode(RMMeshIO.WriteMesh(Quad()), skipNormals: true, skipTangents: true);
        Assert.Null(data.normals);
        Assert.Null(data.tangents);
        Assert.Equal(4, data.uv2!.Length); // what follows the dropped channels is still read in place
        Assert.Equal(Quad().uv2, data.uv2);
    }

    [Fact]
    public void WriterLeavesOutSkippedChannels()
    {
        // Here the skipping happens on writing, so Decode, which asks for everything, finds the
        // channels missing. Uv is not skipped and shows that the others were left out selectively.
        using var _ = Codec(false, false, skipNormals: true, skipTangents: true, skipUv2: true);
        var data = Decode(RMMeshIO.WriteMesh(Quad()));
        Assert.Null(data.normals);
        Assert.Null(data.tangents);
        Assert.Null(data.uv2);
        Assert.NotNull(data.uv);
    }

    public static TheoryData<string, byte[]> DamagedBlobs()
    {
        // Several counts are large enough to overflow when multiplied by an element size:
        // 0x40000000 indices of 4 bytes come to 2^32, which is 0 in 32-bit arithmetic and would
        // pass a careless length check. The index cases use 3 vertices, so 3 is the first index
        // out of range.
        var data = new TheoryData<string, byte[]>
        {
            { "four bytes", new byte[4] },
            { "five bytes", new byte[5] },
            { "huge vertex count", MeshBlobBuilder.Header(1002, 0xFFFF_FFFF, false, false, false, false, false, false, 0).U32(0).U32(0).ToArray() },
            { "vertex count past the data", MeshBlobBuilder.Header(1002, 1_000_000, true, true, true, true, true, true, 0).U32(0).U32(0).ToArray() },
            { "huge bone weight count", MeshBlobBuilder.Header(1002, 0, false, false, false, false, false, false, 0).U32(0x0800_0000).ToArray() },
            { "huge bind pose count", MeshBlobBuilder.Header(1002, 0, false, false, false, false, false, false, 0).U32(0).U32(0xFFFF_FFFF).ToArray() },
            { "huge index count", MeshBlobBuilder.Header(1002, 3, false, false, false, false, false, false, 1).U32(0).U32(0).F(new float[9]).U32(0x4000_0000).ToArray() },
            { "index past the vertex count", MeshBlobBuilder.Header(1002, 3, false, false, false, false, false, false, 1).U32(0).U32(0).F(new float[9]).U32(3).U32(0).U32(1).U32(3).ToArray() },
            { "negative index", MeshBlobBuilder.Header(1002, 3, false, false, false, false, false, false, 1).U32(0).U32(0).F(new float[9]).U32(3).U32(0).U32(1).I32(-1).ToArray() },
            { "index count not whole triangles", MeshBlobBuilder.Header(1002, 3, false, false, false, false, false, false, 1).U32(0).U32(0).F(new float[9]).U32(2).U32(0).U32(1).ToArray() },
            { "sub-mesh count past the data", MeshBlobBuilder.Header(1002, 0, false, false, false, false, false, false, 65535).U32(0).U32(0).ToArray() },
            { "over the vertex cap", MeshBlobBuilder.Header(1002, (uint)RMMeshIO.k_MAX_DECODE_VERTICES + 1, false, false, false, false, false, false, 0).U32(0).U32(0).ToArray() },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedBlobs))]
    public void DamagedBlobsFailWithTheDataErrorOnly(string what, byte[] blob)
    {
        // Assert.Throws accepts the exact type only, so an overflow or range exception from deeper
        // down fails the test.
        var e = Assert.Throws<RMDataException>(() => Decode(blob));
        Assert.False(string.IsNullOrEmpty(e.Message), what);
        // The non-throwing entry point has to agree with the throwing one: false, and the same
        // text as its error.
        Assert.False(RMMeshIO.TryReadMeshData(blob, new RMMeshIO.MeshData(), RMMeshIO.DecodeSettings.Current, out var error));
        Assert.Equal(e.Message, error);
    }

    public static TheoryData<byte[], string> NamedDamage()
    {
        // Three float positions, then sub-mesh 0 (one triangle) and what follows for sub-mesh 1.
        MeshBlobBuilder TwoSubMeshes() => MeshBlobBuilder.Header(1002, 3, false, false, false, false, false, false, 2)
            .U32(0).U32(0).F(new float[9]).U32(3).U32(0).U32(1).U32(2);
        // Sub-mesh 1's indices start at 40 header + 8 skinning + 36 position bytes + 16 for
        // sub-mesh 0 + 4 for its own count = 104. Six indices need 24 bytes and only 12 are there.
        // The list of 4 is complete, so it gets past the length check and fails as not whole
        // triangles.
        return new TheoryData<byte[], string>
        {
            { TwoSubMeshes().U32(0x4000_0000).ToArray(), "mesh blob declares 1073741824 sub-mesh 1 indices; only 0 bytes remain at offset 104" },
            { TwoSubMeshes().U32(6).U32(0).U32(1).U32(2).ToArray(), "mesh blob declares 6 sub-mesh 1 indices; only 12 bytes remain at offset 104" },
            { TwoSubMeshes().U32(4).U32(0).U32(1).U32(2).U32(0).ToArray(), "sub-mesh 1 holds 4 indices, not whole triangles" },
            { TwoSubMeshes().U32(3).U32(0).U32(1).U32(3).ToArray(), "sub-mesh 1 refers to a vertex past the vertex count 3" },
            { MeshBlobBuilder.Header(1002, 3, false, false, false, false, false, false, 0).U32(0).U32(0).F(new float[8]).ToArray(),
                "mesh blob of 3 vertices needs at least 36 more bytes, 32 remain" },
        };
    }

    /// <summary>The texts a damaged blob is reported with, numbered parts included.</summary>
    [Theory]
    [MemberData(nameof(NamedDamage))]
    public void DamageIsReportedWithItsPlace(byte[] blob, string message)
    {
        Assert.Equal(message, Assert.Throws<RMDataException>(() => Decode(blob)).Message);
    }

    [Fact]
    public void ShortBlobsFailAsInvalidMeshData()
    {
        // Null and four bytes are refused up front with a fixed text, while five bytes get as far
        // as reading fields and run out there.
        Assert.Equal("invalid mesh data", Assert.Throws<RMDataException>(() => RMMeshIO.ReadMeshData(null, new RMMeshIO.MeshData())).Message);
        Assert.Equal("invalid mesh data", Assert.Throws<RMDataException>(() => Decode(new byte[4])).Message);
        Assert.Contains("ends early", Assert.Throws<RMDataException>(() => Decode(new byte[5])).Message);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void EveryTruncationOfAGoodBlobFailsCleanly(bool compressVertices, bool compressUvs)
    {
        using var _ = Codec(compressVertices, compressUvs);
        byte[] blob = RMMeshIO.WriteMesh(Quad());
        // Covers each cut from the empty blob to one byte short, including cuts that fall exactly
        // between two channels.
        for (int length = 0; length < blob.Length; length++)
            Assert.Throws<RMDataException>(() => Decode(blob[..length]));
        // The uncut blob still decodes, so the failures above come from the cuts and not from the
        // blob.
        Assert.Equal(4, Decode(blob).vertices!.Length);
    }

    [Fact]
    public void RandomDamageNeverEscapesAsAnotherException()
    {
        using var codec = Codec(true, true);
        byte[] good = RMMeshIO.WriteMesh(Quad());
        var rng = new Random(99);
        for (int round = 0; round < 5000; round++)
        {
            byte[] blob = (byte[])good.Clone();
            // The limit is drawn again on each pass, so one to three bits are flipped: the first
            // flip always happens, and a fourth cannot, as 3 is never below 1 + 2.
            for (int f = 0; f < 1 + rng.Next(3); f++) blob[rng.Next(blob.Length)] ^= (byte)(1 << rng.Next(8));
            // The result is ignored because a flip may leave a valid blob, for instance in a
            // coordinate. The test fails only if an exception gets out.
            RMMeshIO.TryReadMeshData(blob, new RMMeshIO.MeshData(), RMMeshIO.DecodeSettings.Current, out _);
        }
    }

    [Fact]
    public void DecodeUsesTheSettingsCapturedForItsLoad()
    {
        using var _ = Codec(false, false);
        byte[] blob = RMMeshIO.WriteMesh(Triangle());
        var settings = new RMMeshIO.DecodeSettings(3214, false, false);
        // If the decode used this version, it would expect no version word and take the leading
        // 1002 as the vertex count.
        RMMeshIO.apiVersion = 3002; // a later load changing the class-level version
        var data = new RMMeshIO.MeshData();
        RMMeshIO.ReadMeshData(blob, data, settings);
        Assert.Equal(Triangle().vertices, data.vertices);
    }

    [Fact]
    public void DecodingAgainIntoTheSameDataGivesTheSameArraysAndDamageLeavesNothing()
    {
        using var _ = Codec(true, true);
        byte[] blob = RMMeshIO.WriteMesh(Quad());
        var data = new RMMeshIO.MeshData();
        RMMeshIO.ReadMeshData(blob, data);
        var first = data.vertices;
        // A copy is needed because the second decode writes into the same array; comparing that
        // array with itself would prove nothing.
        var firstVertices = data.vertices!.ToArray();
        RMMeshIO.ReadMeshData(blob, data);
        Assert.Same(first, data.vertices);
        Assert.Equal(firstVertices, data.vertices);

        // One missing byte is enough to fail. The data held a good mesh before, and none of it may
        // remain beside the error.
        Assert.Throws<RMDataException>(() => RMMeshIO.ReadMeshData(blob[..(blob.Length - 1)], data));
        Assert.Null(data.vertices);
        Assert.Null(data.triangles);
        Assert.False(data.hasUv);
    }

    public static TheoryData<bool, bool, string> IndexListSequences => new()
    {
        // Quantised positions, quantised uvs, then the meshes decoded one after another into the same data: each a
        // list of sub-meshes by their triangle counts ("x" a list that is not whole triangles, which must fail).
        { false, false, "1 | 1,0,2 | 1" },
        { true, true, "2,1 | 3,3,3,3,3,3,3,3,3,3,3 | 2,1 | 1" },
        { true, false, "1,1 | 1,x | 1,1 | 0 | 4,4,4,4,4,4,4,4,4" },
        { false, true, "0,0,0 | 12 | 1,x,1,1,1,1,1,1,1,1 | 12" },
    };

    // Decodes into data that held other sub-meshes before keep the lists that fit and rent the others: whatever the data
    // held, each decode must give exactly what a fresh decode gives, every array its own, and a damaged list must still
    // fail as damage and leave nothing.
    [Theory]
    [MemberData(nameof(IndexListSequences))]
    public void IndexListsDecodedAgainIntoTheSameDataMatchAFreshDecodeEachInItsOwnArray(bool cv, bool cu, string sequence)
    {
        using var _ = Codec(cv, cu);
        var data = new RMMeshIO.MeshData();
        int mesh = 0;
        foreach (string lists in sequence.Split(" | "))
        {
            var quad = Quad();
            // Each list is shifted by its sub-mesh and mesh number, so stale or swapped lists show
            // up. In "1,0,2" as the second mesh, sub-mesh 0 holds 1,2,3 and sub-mesh 2 holds
            // 3,0,1,2,3,0. The "x" list has 4 indices, which the writer stores and the reader must
            // refuse.
            quad.triangles = lists.Split(',').Select((t, s) => t == "x"
                ? new[] { 0, 1, 2, 3 }
                : Enumerable.Range(0, int.Parse(t) * 3).Select(i => (i + s + mesh) % 4).ToArray()).ToArray();
            quad.subMeshCount = quad.triangles.Length;
            byte[] blob = RMMeshIO.WriteMesh(quad);
            // Counted before the damage branch, so a failed mesh also moves the pattern on for the
            // next one.
            mesh++;
            if (lists.Contains('x'))
            {
                Assert.Throws<RMDataException>(() => RMMeshIO.ReadMeshData(blob, data));
                Assert.Null(data.triangles);
                Assert.Null(data.vertices);
                // The same data is used again after the failure, so the next mesh also tests
                // decoding into cleared data.
                continue;
            }
            RMMeshIO.ReadMeshData(blob, data);
            var fresh = Decode(blob);
            Assert.Equal(fresh.subMeshCount, data.subMeshCount);
            Assert.Equal(fresh.triangles, data.triangles);
            Assert.Equal(fresh.vertices, data.vertices);
            Assert.Equal(fresh.uv, data.uv);
            // Empty lists are left out because zero-length arrays may be one shared instance,
            // which would look like a clash.
            Array[] arrays = [data.vertices!, data.normals!, data.tangents!, data.uv!, data.uv2!, .. data.triangles!.Where(t => t.Length > 0)];
            // Distinct works on identity here, so arrays with equal content still count separately
            // and only real sharing lowers the number.
            Assert.Equal(arrays.Length, arrays.Distinct(ReferenceEqualityComparer.Instance).Count());
        }
    }

    [Fact]
    public void LogSettingsListsTheFlags()
    {
        RMMeshIO.Begin(true, true, true, false, false, true, false);
        try
        {
            Assert.Equal("[RMMeshIO]\nOptimize Meshs: True\nSkip Normals: True\nSkip Tangents: False", RMMeshIO.LogSettings());
            Assert.Equal(3214, RMMeshIO.apiVersion);
        }
        finally
        {
            // Begin changes static settings, so they are set back to all false even if an
            // assertion fails; otherwise they would carry over into later tests.
            RMMeshIO.Begin(false, false, false, false, false, false, false);
        }
    }
}
