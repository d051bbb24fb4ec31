/*
 * Writes scenes to bytes and reads them back, to show that writer and reader agree in each listed
 * version and that the writer refuses what a version can't store. SampleScene supplies a filled
 * scene for a given version, ToBytes and FromBytes do the round trip, and the nodes, components
 * and assets are then compared by index, so their order counts too. The other tests cover the ends
 * of the format: leftover bytes, null arrays and counts too large for their field.
 */
using ruvamo.serializer;
using Xunit;
using static Player.Tests.SceneFile.SceneFileFixtures;

namespace Player.Tests.SceneFile;

public class RecordRoundTripTests
{
    /// <summary>
    /// 3207 and 3208 must both stay in the list: the asset payload length grows from 16 to 32 bits
    /// between them.
    /// </summary>
    public static TheoryData<int> Versions => new() { 3001, 3003, 3200, 3207, 3208, 3214 };

    [Theory]
    [MemberData(nameof(Versions))]
    public void WrittenSceneReadsBackFieldForField(int version)
    {
        var original = SampleScene(version);
        var read = RMSerializedScene.FromBytes(original.ToBytes());

        Assert.Equal(version, read.formatVersion);
        Assert.Equal(original.serializedNodes.Length, read.serializedNodes.Length);
        for (int i = 0; i < original.serializedNodes.Length; i++)
        {
            var a = original.serializedNodes[i];
            var b = read.serializedNodes[i];
            Assert.Equal((a.name, a.hash, a.parent, a.layer, a.tags, a.isStatic), (b.name, b.hash, b.parent, b.layer, b.tags, b.isStatic));
            Assert.Equal(a.position, b.position);
            Assert.Equal(a.rotation, b.rotation);
            Assert.Equal(a.scale, b.scale);
            Assert.Equal(a.components.Length, b.components.Length);
            for (int c = 0; c < a.components.Length; c++)
            {
                Assert.Equal(a.components[c].type, b.components[c].type);
                Assert.Equal(a.components[c].priority, b.components[c].priority);
                // A null array is written as count zero and comes back empty, so null has to be
                // treated as empty before comparing.
                Assert.Equal(a.components[c].assetHashes ?? Array.Empty<int>(), b.components[c].assetHashes);
                Assert.Equal(a.components[c].data, b.components[c].data);
            }
        }
        Assert.Equal(original.serializedAssets.Length, read.serializedAssets.Length);
        for (int i = 0; i < original.serializedAssets.Length; i++)
        {
            var a = original.serializedAssets[i];
            var b = read.serializedAssets[i];
            Assert.Equal((a.hash, a.name, a.builtin, a.type), (b.hash, b.name, b.builtin, b.type));
            Assert.Equal(a.data, b.data);
            Assert.Equal(a.assetHashes ?? Array.Empty<int>(), b.assetHashes);
            // Assets are tied to the scene that read them, because their own Read takes the format
            // version from it.
            Assert.Same(read, b.scene);
        }
    }

    [Fact]
    public void BytesAfterTheLastAssetAreNeverRead()
    {
        // The reader goes by the counts in the file and not by its length, so four extra bytes add
        // no fourth asset.
        var bytes = Concat(SampleScene(3214).ToBytes(), Hex("DEADBEEF"));
        var scene = RMSerializedScene.FromBytes(bytes);
        Assert.Equal(3, scene.serializedAssets.Length);
    }

    [Fact]
    public void MissingArraysAreWrittenAsCountZero()
    {
        var scene = new RMSerializedScene { formatVersion = 3214, serializedNodes = null!, serializedAssets = null! };
        // Twelve bytes remain: the version and the two zero counts for nodes and assets.
        Assert.Equal(Hex("8E0C0000 00000000 00000000"), scene.ToBytes());
    }

    [Fact]
    public void WriterRefusesAPayloadThatItsVersionCannotHold()
    {
        // A 16-bit length would wrap and the file would not read back; refuse instead of writing it.
        var big = new RMSerializedAsset(1, "big", "Mesh", new byte[70_000]);
        // 70,000 is above the 16-bit limit of 65,535 and would wrap to 4,464. Version 3208 stores
        // the same asset with its full length.
        var old = new RMSerializedScene(3207, null, new[] { big });
        Assert.Throws<InvalidOperationException>(() => old.ToBytes());

        var current = new RMSerializedScene(3208, null, new[] { big });
        var read = RMSerializedScene.FromBytes(current.ToBytes());
        Assert.Equal(70_000, read.serializedAssets[0].data.Length);
    }

    [Fact]
    public void WriterRefusesComponentRecordsBeyondTheirSixteenBitCounts()
    {
        var w = new RMDataWriter();
        // 65,536 is one past the largest 16-bit count and would wrap to 0; the payload and the
        // references are each tested alone.
        Assert.Throws<InvalidOperationException>(() => new RMSerializedComponent("X", null, new byte[65_536]).Write(w));
        Assert.Throws<InvalidOperationException>(() => new RMSerializedComponent("X", new int[65_536]).Write(w));
    }
}
