/*
 * Compares single records of the scene format, and one minimal file, with bytes spelled out in
 * hex. The writing tests match the output of RMDataWriter or ToBytes against the hex, and the
 * reading tests start from hex too instead of from the writer's output, so a mistake made alike in
 * writer and reader still shows. Numbers are little-endian, strings carry a length prefix and
 * arrays a count. The last tests cover values derived in memory: the tag, the text forms and
 * equality.
 */
using ruvamo.serializer;
using Xunit;
using static Player.Tests.SceneFile.SceneFileFixtures;

namespace Player.Tests.SceneFile;

/// <summary>Pins the byte layout of the records with bytes assembled by hand from the format tables.</summary>
public class RecordLayoutTests
{
    /// <summary>
    /// Each prefix byte holds seven bits, lowest first, and its top bit says that another byte
    /// follows. For 300 the low seven bits are 2C, which becomes AC with the top bit set, and 300
    /// &gt;&gt; 7 leaves 02. The cases 127 and 128 sit on both sides of the step from one byte to
    /// two.
    /// </summary>
    [Theory]
    [InlineData(0, "00")]
    [InlineData(127, "7F")]
    [InlineData(128, "8001")]
    [InlineData(300, "AC02")]
    [InlineData(16384, "808001")]
    public void StringLengthIsUnsignedLeb128(int length, string prefixHex)
    {
        var w = new RMDataWriter();
        w.Write(new string('a', length));
        byte[] bytes = w.ToArray();
        byte[] prefix = Hex(prefixHex);
        Assert.Equal(prefix, bytes[..prefix.Length]);
        Assert.Equal(prefix.Length + length, bytes.Length);
        Assert.Equal(new string('a', length), new RMDataReader(bytes).ReadString());
    }

    /// <summary>
    /// The word has 5 characters, but ö (C3 B6) and ß (C3 9F) take two bytes each, so the prefix is
    /// 7.
    /// </summary>
    [Fact]
    public void StringLengthCountsUtf8BytesNotCharacters()
    {
        var w = new RMDataWriter();
        w.Write("Größe");
        Assert.Equal(Hex("07 47 72 C3 B6 C3 9F 65"), w.ToArray());
    }

    /// <summary>
    /// Version 3214 is 0C8E in hex, stored low byte first, and 0000803F is 1.0 as a float. The
    /// sizes add up to 91: version 4, node count 4, name 5, hash 4, two zero vectors 32, scale 16,
    /// a number 4, tags 9, a number 4, a flag 1, component count 4 and asset count 4.
    /// </summary>
    private const string RootFileHex =
        "8E0C0000 01000000 04526F6F74 01000000" +
        "0000000000000000000000000000000000000000000000000000000000000000" +
        "0000803F 0000803F 0000803F 00000000" +
        "00000000 08556E746167676564 00000000 00 00000000 00000000";

    [Fact]
    public void MinimalFileWithOneRootNodeIs91Bytes()
    {
        // The members left unset must come out as zeros or a zero count, as the hex shows; the
        // three-argument vector leaves its fourth float at 0.
        var root = new RMSerializedNode
        {
            name = "Root",
            hash = 1,
            scale = new RMSerializedVector(1, 1, 1),
            tags = "Untagged",
        };
        var bytes = new RMSerializedScene(3214, new[] { root }).ToBytes();
        Assert.Equal(91, bytes.Length);
        Assert.Equal(Hex(RootFileHex), bytes);
    }

    [Fact]
    public void MinimalFileReadsBackFromHandAssembledBytes()
    {
        var scene = RMSerializedScene.FromBytes(Hex(RootFileHex));
        Assert.Equal(3214, scene.formatVersion);
        var node = Assert.Single(scene.serializedNodes);
        Assert.Equal("Root", node.name);
        Assert.Equal(1, node.hash);
        Assert.Equal(0, node.parent);
        Assert.Equal(new RMSerializedVector(1, 1, 1), node.scale);
        Assert.Equal("Untagged", node.tags);
        Assert.False(node.isStatic);
        // Zero counts are read as empty arrays and not as null.
        Assert.Empty(node.components);
        Assert.Empty(scene.serializedAssets);
    }

    [Fact]
    public void ComponentRecordLayout()
    {
        // priority, type "Light", 2 references, payload of 3 bytes.
        byte[] expected = Hex("01 054C69676874 0200 0A000000 FFFFFFFF 0300 AABBCC");
        // Both counts take 16 bits while each reference takes 32, so -1 becomes FFFFFFFF. The
        // record is 1 + 6 + 2 + 8 + 2 + 3 = 22 bytes long.
        var component = new RMSerializedComponent("Light", new[] { 10, -1 }, Hex("AABBCC"), priority: true);
        var w = new RMDataWriter();
        component.Write(w);
        Assert.Equal(expected, w.ToArray());

        var read = new RMSerializedComponent();
        read.Read(new RMDataReader(expected));
        Assert.True(read.priority);
        Assert.Equal("Light", read.type);
        Assert.Equal(new[] { 10, -1 }, read.assetHashes);
        Assert.Equal(Hex("AABBCC"), read.data);
    }

    [Fact]
    public void ComponentWithoutReferenceArrayIsWrittenWithCountZero()
    {
        var w = new RMDataWriter();
        // Null references and a null payload each leave just a 16-bit zero, so the record stays
        // readable.
        new RMSerializedComponent("X", null, null).Write(w);
        Assert.Equal(Hex("00 0158 0000 0000"), w.ToArray());
    }

    /// <summary>
    /// The payload length takes 16 bits up to version 3207 and 32 bits from 3208 on; 300 is 012C,
    /// hence 2C01 or 2C010000.
    /// </summary>
    [Theory]
    [InlineData(3207, "2C01")]
    [InlineData(3208, "2C010000")]
    [InlineData(3001, "2C01")]
    [InlineData(3214, "2C010000")]
    public void AssetPayloadLengthWidthFollowsTheVersion(int version, string lengthHex)
    {
        byte[] payload = Enumerable.Repeat((byte)0x5A, 300).ToArray();
        // hash 7, name "t", not builtin, type "Mesh", length, payload, one dependency 9.
        byte[] expected = Concat(Hex("07000000 0174 00 044D657368"), Hex(lengthHex), payload, Hex("0100 09000000"));

        var asset = new RMSerializedAsset(7, "t", "Mesh", payload, new[] { 9 });
        var w = new RMDataWriter();
        asset.Write(w, version);
        Assert.Equal(expected, w.ToArray());

        // Read is given no version, unlike Write, so the asset needs an owning scene whose
        // formatVersion is set beforehand.
        var read = new RMSerializedAsset(new RMSerializedScene { formatVersion = version });
        read.Read(new RMDataReader(expected));
        Assert.Equal(7, read.hash);
        Assert.Equal("t", read.name);
        Assert.Equal("Mesh", read.type);
        Assert.Equal(payload, read.data);
        Assert.Equal(new[] { 9 }, read.assetHashes);
    }

    [Fact]
    public void VectorIsFourFloatsXyzw()
    {
        var w = new RMDataWriter();
        new RMSerializedVector(1, -2, 0.5f, 2).Write(w);
        Assert.Equal(Hex("0000803F 000000C0 0000003F 00000040"), w.ToArray());
    }

    [Fact]
    public void AnyNonZeroByteReadsAsTrue()
    {
        var r = new RMDataReader(Hex("00 01 02 FF"));
        Assert.False(r.ReadBoolean());
        Assert.True(r.ReadBoolean());
        Assert.True(r.ReadBoolean());
        Assert.True(r.ReadBoolean());
    }

    /// <summary>
    /// Without a comma the whole text is the tag, and a leading comma gives an empty one. The full
    /// list in tags stays as it was.
    /// </summary>
    [Theory]
    [InlineData("Untagged", "Untagged")]
    [InlineData("Untagged,SlowDevice", "Untagged")]
    [InlineData(",x", "")]
    [InlineData("", "")]
    public void TagIsTheTextBeforeTheFirstComma(string tags, string tag)
    {
        var node = new RMSerializedNode { tags = tags };
        Assert.Equal(tag, node.Tag);
        Assert.Equal(tags, node.tags);
    }

    [Fact]
    public void AssetTextFormShowsNameKindAndBuiltin()
    {
        // The payload appears by its length only, and the hash is left out.
        var asset = new RMSerializedAsset(1, "Standard", "Shader", new byte[4], builtin: true);
        Assert.Equal("[RMSerializedAsset: 'Standard' (Shader) builtin=True data=byte[4]]", asset.ToString());
    }

    [Fact]
    public void ShaderPropertyStoresUnsupportedHintAsColourAndIgnoresHintInEquality()
    {
        // The constructor itself replaces the hint, so UNSUPPORTED can't be read back from the
        // property.
        var a = new RMSerializedShaderProperty("_Color", RMSerializedShaderPropertyType.COLOR, HVExternalMaterialPropertyType.UNSUPPORTED);
        var b = new RMSerializedShaderProperty("_Color", RMSerializedShaderPropertyType.COLOR, HVExternalMaterialPropertyType.COLOR);
        Assert.Equal(HVExternalMaterialPropertyType.COLOR, a.hint);
        Assert.Equal(a, b);
        // Name and hint agree here, so the differing type alone makes the two unequal.
        Assert.NotEqual(a, new RMSerializedShaderProperty("_Color", RMSerializedShaderPropertyType.VECTOR, HVExternalMaterialPropertyType.COLOR));
        Assert.Equal("[RMSerializedShaderProperty] name=_Color type=COLOR", a.ToString());
    }
}
