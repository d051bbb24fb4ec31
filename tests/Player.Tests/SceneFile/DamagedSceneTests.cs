/*
 * Feeds damaged bytes straight to RMSerializedScene.FromBytes and RMDataReader, without running a
 * load. The asset count is the dividing line: damage before it must throw RMDataException, while
 * damage from there on is reported as an error line and the nodes are kept. Tests take the bytes
 * of a sample scene, cut them or patch a field at a computed offset, and collect the reported
 * lines with SerializerErrors.
 */
using ruvamo.serializer;
using Xunit;
using static Player.Tests.SceneFile.SceneFileFixtures;

namespace Player.Tests.SceneFile;

/// <summary>Damaged scene files end with the library's own error, never another exception or a huge allocation.</summary>
public class DamagedSceneTests
{
    /// <summary>
    /// Evaluated at each use, so a test may patch the array it received. Loops fetch it once into a
    /// local to avoid serializing the scene again.
    /// </summary>
    private static byte[] Good => SampleScene(3214).ToBytes();

    /// <summary>Offset where the asset count of <see cref="Good"/> begins.</summary>
    private static int AssetCountOffset
    {
        // Writes the version, the node count and the node records in file order, and takes the
        // length reached as the offset. It has to follow the layout that ToBytes uses, or the
        // patches would land in the wrong field.
        get
        {
            var scene = SampleScene(3214);
            var w = new RMDataWriter();
            w.Write(scene.formatVersion);
            w.Write(scene.serializedNodes.Length);
            foreach (var n in scene.serializedNodes) n.Write(w);
            return w.Length;
        }
    }

    /// <summary>
    /// The lengths walk through the layout: 0 and 3 cut the version, 4 and 7 the node count, 8
    /// leaves a count with no records behind it, and 20 and 100 end within the records.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(20)]
    [InlineData(100)]
    public void TruncatedInsideContainerOrNodesFailsWithDataError(int length)
    {
        var bytes = Good[..length];
        var e = Assert.Throws<RMDataException>(() => RMSerializedScene.FromBytes(bytes));
        Assert.False(string.IsNullOrEmpty(e.Message));
    }

    [Fact]
    public void EveryTruncationEitherFailsCleanlyOrKeepsTheNodes()
    {
        byte[] good = Good;
        using var errors = new SerializerErrors();
        for (int length = 0; length < good.Length; length++)
        {
            // A failed assertion in here is not an RMDataException, so the catch below does not
            // swallow it. A length equal to the offset belongs to this branch: the nodes are
            // complete and just the asset count is missing.
            try
            {
                var scene = RMSerializedScene.FromBytes(good[..length]);
                // Reading got past the nodes: only assets may be missing.
                Assert.Equal(3, scene.serializedNodes.Length);
                Assert.True(length >= AssetCountOffset);
            }
            catch (RMDataException)
            {
                Assert.True(length < AssetCountOffset);
            }
        }
    }

    [Fact]
    public void TruncatedInsideAnAssetKeepsEarlierAssetsAndReportsOnce()
    {
        byte[] good = Good;
        using var errors = new SerializerErrors();
        // Ten bytes off the end fall inside the last record, the shader, after its name and type
        // were read; that is why the report can name it. The record stays in the array, half
        // filled.
        var scene = RMSerializedScene.FromBytes(good[..(good.Length - 10)]);
        Assert.Equal(3, scene.serializedNodes.Length);
        Assert.Equal("mat", scene.serializedAssets[0].name);
        Assert.Equal(new[] { 20, 21 }, scene.serializedAssets[0].assetHashes);
        Assert.Single(errors.Lines);
        Assert.StartsWith(": ERROR [RMSerializedAsset: 'Standard' (Shader)", errors.Lines[0]);
        Assert.Contains(" failed to read from stream ", errors.Lines[0]);
        // The record that failed before its dependency list has none.
        Assert.Null(scene.serializedAssets[^1].assetHashes);
    }

    [Fact]
    public void HugeAssetCountStopsAtTheEndOfTheStreamWithOneReport()
    {
        byte[] bytes = Good;
        BitConverter.GetBytes(int.MaxValue).CopyTo(bytes, AssetCountOffset);
        using var errors = new SerializerErrors();
        var scene = RMSerializedScene.FromBytes(bytes);
        // The array has the size of what was read, not of the announced count, so callers can loop
        // over it without meeting empty slots.
        Assert.Equal(3, scene.serializedAssets.Length);
        Assert.Single(errors.Lines);
        Assert.Contains("ends after 3 of 2147483647 asset records", errors.Lines[0]);
    }

    [Fact]
    public void NegativeAssetCountReadsNoAssets()
    {
        byte[] bytes = Good;
        BitConverter.GetBytes(-5).CopyTo(bytes, AssetCountOffset);
        using var errors = new SerializerErrors();
        var scene = RMSerializedScene.FromBytes(bytes);
        // The result is an empty array and not null, and the nodes read before it are unaffected.
        Assert.Empty(scene.serializedAssets);
        Assert.Contains("negative asset count", Assert.Single(errors.Lines));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(1_000_000)]
    public void ImpossibleNodeCountIsRefusedBeforeAllocating(int count)
    {
        byte[] bytes = Good;
        // The node count follows the 4-byte version. One million is a valid integer, but the bytes
        // of three nodes cannot hold that many records.
        BitConverter.GetBytes(count).CopyTo(bytes, 4);
        Assert.Throws<RMDataException>(() => RMSerializedScene.FromBytes(bytes));
    }

    /// <summary>
    /// A string length is stored seven bits to a byte, lowest first, with the top bit set while
    /// more follow. FF FF FF FF 07 gives 28 one bits and then 7 shifted by 28, which is 2^31 - 1.
    /// </summary>
    [Theory]
    [InlineData("FF FF FF FF 0F")] // 2^32 - 1: over the largest length
    [InlineData("FF FF FF FF FF 01")] // six bytes
    [InlineData("FF FF FF FF 07")] // int.MaxValue: legal, but far past the end
    [InlineData("05 41 42")] // five bytes announced, two present
    [InlineData("80")] // prefix cut short
    public void DamagedStringLengthIsRefused(string hex)
    {
        var r = new RMDataReader(Hex(hex));
        Assert.Throws<RMDataException>(() => r.ReadString());
    }

    [Fact]
    public void FlippedComponentCountInANodeEndsReading()
    {
        // One node, whose component count (the last 4 bytes of the node record) is flipped to a huge value.
        var scene = new RMSerializedScene(3214, new[] { Node("A", 1) });
        byte[] bytes = scene.ToBytes();
        // The node has no components and the scene no assets, so the file ends with the component
        // count and then the asset count, 4 bytes each.
        int countAt = bytes.Length - 4 - 4;
        BitConverter.GetBytes(0x7FFF_FFF0).CopyTo(bytes, countAt);
        var e = Assert.Throws<RMDataException>(() => RMSerializedScene.FromBytes(bytes));
        // The name was read before the bad count, so the message can give both the record's index
        // and its name.
        Assert.Contains("node record 0 of 1 ('A')", e.Message);
    }

    [Fact]
    public void FlippedComponentPayloadLengthEndsReading()
    {
        var scene = new RMSerializedScene(3214, new[] { Node("A", 1, 0, new RMSerializedComponent("Light", null, new byte[2])) });
        byte[] bytes = scene.ToBytes();
        // payload length sits before the 2 payload bytes and the 4-byte asset count.
        int lengthAt = bytes.Length - 4 - 2 - 2;
        // With both bytes at 0xFF the length cannot fit the 2 payload bytes, in either byte order.
        // The damage lies in a node record, so reading ends instead of going on without the
        // component.
        bytes[lengthAt] = 0xFF;
        bytes[lengthAt + 1] = 0xFF;
        Assert.Throws<RMDataException>(() => RMSerializedScene.FromBytes(bytes));
    }

    [Fact]
    public void NegativeAssetPayloadLengthIsReported()
    {
        var scene = new RMSerializedScene(3214, null, new[] { new RMSerializedAsset(1, "a", "Mesh", new byte[4]) });
        byte[] bytes = scene.ToBytes();
        // after version, node count, asset count, hash, name "a", builtin, type "Mesh"
        int lengthAt = 4 + 4 + 4 + 4 + 2 + 1 + 5;
        BitConverter.GetBytes(-4).CopyTo(bytes, lengthAt);
        using var errors = new SerializerErrors();
        var read = RMSerializedScene.FromBytes(bytes);
        // The record is kept in the result even though its payload could not be read, unlike a
        // damaged node, which ends the whole read.
        Assert.Single(read.serializedAssets);
        Assert.Contains("negative payload length -4", Assert.Single(errors.Lines));
    }

    [Fact]
    public void RandomDamageNeverRaisesAnythingButTheDataError()
    {
        // The fixed seed gives the same damage on each run, so a failing round can be repeated.
        var rng = new Random(1234);
        byte[] good = Good;
        using var errors = new SerializerErrors();
        for (int round = 0; round < 3000; round++)
        {
            byte[] bytes = (byte[])good.Clone();
            // One to four bits are flipped per round, and about a quarter of the rounds also cut
            // the file to a random shorter length. Rounds that return normally are fine too, as a
            // flip may hit only a name or an asset; any other exception type escapes and fails the
            // test.
            int flips = 1 + rng.Next(4);
            for (int f = 0; f < flips; f++) bytes[rng.Next(bytes.Length)] ^= (byte)(1 << rng.Next(8));
            if (rng.Next(4) == 0) bytes = bytes[..rng.Next(bytes.Length)];
            try
            {
                RMSerializedScene.FromBytes(bytes);
            }
            catch (RMDataException)
            {
            }
        }
    }
}
