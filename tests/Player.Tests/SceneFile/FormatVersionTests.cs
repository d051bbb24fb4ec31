/*
 * Pins how the scene file format depends on its version number: which versions are accepted, how
 * wide an asset's length field is, and where a record takes its version from.
 */
using ruvamo.serializer;
using Xunit;

namespace Player.Tests.SceneFile;

public class FormatVersionTests
{
    [Theory]
    [InlineData(int.MinValue, false)]
    [InlineData(0, false)]
    [InlineData(2999, false)]
    [InlineData(3000, false)]
    [InlineData(3001, true)]
    [InlineData(3002, true)]
    [InlineData(3207, true)]
    [InlineData(3208, true)]
    [InlineData(3214, true)]
    [InlineData(3300, true)]
    public void FilesOfVersion3000OrLowerAreRefused(int version, bool supported)
    {
        Assert.Equal(supported, RMFormatVersion.IsSupported(version));
    }

    [Theory]
    [InlineData(3001, false)]
    [InlineData(3207, false)]
    [InlineData(3208, true)]
    [InlineData(3214, true)]
    public void AssetLengthIsInt32From3208(int version, bool wide)
    {
        Assert.Equal(wide, RMFormatVersion.AssetLengthIsInt32(version));
        // The written file agrees with the reader's expectation at every version.
        var asset = new RMSerializedAsset(1, "a", "Mesh", new byte[5]);
        var scene = new RMSerializedScene(version, null, new[] { asset });
        // Versions from 3208 on add up to 35 bytes and lower ones to 33, the difference being the
        // two extra bytes of the asset's length field.
        int expectedLength = 4 + 4 + 4 + 4 + 2 + 1 + 5 + (wide ? 4 : 2) + 5 + 2;
        byte[] bytes = scene.ToBytes();
        Assert.Equal(expectedLength, bytes.Length);
        Assert.Equal(new byte[5], RMSerializedScene.FromBytes(bytes).serializedAssets[0].data);
    }

    [Fact]
    public void ARecordsOwnVersionComesFromItsContainer()
    {
        // An asset built from a scene reports that scene's version, here 3100; one built without a
        // container falls back to RMFormatVersion.Latest.
        var scene = new RMSerializedScene { formatVersion = 3100 };
        Assert.Equal(3100, new RMSerializedAsset(scene).FormatVersion);
        Assert.Equal(RMFormatVersion.Latest, new RMSerializedAsset().FormatVersion);
    }
}
