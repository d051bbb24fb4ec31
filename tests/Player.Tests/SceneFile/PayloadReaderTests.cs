/*
 * Checks the readers that turn stored asset and component payloads into engine objects. A typical
 * test creates a SceneLoadRun, adds assets to an RMSceneFileBuilder, and lets LoadNode write the
 * file, run the load to its end and return the root node. Assets are observed through Collect,
 * which registers a small component reader that requests them by hash. Many cases vary the format
 * version or the device flags to pin down which fields are read. RMDeserializer holds static
 * state, so the class belongs to an xUnit collection, whose tests do not run in parallel with each
 * other.
 */
using System.Numerics;
using Engine;
using Qelvane;
using ruvamo.serializer;
using Xunit;

namespace Player.Tests.SceneFile;

/// <summary>Each asset and engine component reader with a small fixture made by the payload writers.</summary>
[Collection("SceneLoad")]
public class PayloadReaderTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);

    /// <summary>Loads one node carrying <paramref name="components"/>; the builder is handed over first for assets.</summary>
    private static Node LoadNode(SceneLoadRun run, RMSceneFileBuilder b, params RMSerializedComponent[] components)
    {
        // The node goes in last because its components refer to hashes that the builder returned
        // when the assets were added.
        b.AddNode("root", 0, Vector3.Zero, Vector3.Zero, null, components);
        run.Start(run.Write(b));
        // The load runs over several frames, so Failure and Root are read only after it has ended.
        // A broken record does not set Failure; tests of bad input look in run.Errors instead.
        Assert.True(run.RunUntilEnded(), "load did not end");
        Assert.Null(run.Failure);
        return run.Root!;
    }

    /// <summary>A component that asks for the given assets and keeps what arrives.</summary>
    private static Dictionary<int, EngineObject?> Collect(params int[] hashes)
    {
        var got = new Dictionary<int, EngineObject?>();
        // Must be registered before the load starts, since the reader is looked up by the
        // component's type name. The hashes requested are those in the record, so a test passes
        // the same hashes to its RMSerializedComponent.
        RMDeserializer.RegisterComponentDeserializer("Collect", (r, n) =>
        {
            // An entry appears only when the callback runs. A missing key therefore means the
            // asset never arrived, which differs from a key holding null. Each callback captures
            // its own h, so late arrivals still land under the right hash.
            foreach (int h in r.assetHashes!) RMDeserializer.GetAssetWithHashForObject(h, n, (a, t) => got[h] = a);
            return null;
        });
        return got;
    }

    // ---- textures ----

    [Fact]
    public void Texture_takes_filter_wrap_aniso_and_its_name_and_is_kept_for_purge()
    {
        using var run = new SceneLoadRun();
        var b = new RMSceneFileBuilder();
        var png = RMSampleScene.Checker(16, 2, Red, Blue);
        var range = b.AppendImage(png);
        var low = b.AppendImage(RMSampleScene.Checker(8, 2, Red, Blue), lowResolution: true);
        // The two images have different sizes, 16 and 8 pixels, so the width of the loaded texture
        // tells which of them was read. On a normal device it must be 16.
        int tex = b.AddAsset("t", "Texture2D", RMPayloadWriter.Texture2D(7, range, low, true, 4, 16, 16, 8, 8, 3, FilterMode.Point, TextureWrapMode.Clamp));
        var got = Collect(tex);
        LoadNode(run, b, new RMSerializedComponent("Collect", new[] { tex }));
        var t = Assert.IsType<Texture2D>(got[tex]);
        Assert.Equal("t", t.Name);
        Assert.Equal(16, t.Width);
        Assert.Equal(FilterMode.Point, t.FilterMode);
        Assert.Equal(TextureWrapMode.Clamp, t.WrapMode);
        Assert.Equal(3, t.AnisoLevel);
        Assert.False(t.IsReadable);
        // Purge comes after the property checks because it destroys the loaded texture. Exists
        // turning false shows that the deserializer had kept track of the texture even though the
        // test also holds a reference.
        RMDeserializer.Purge();
        Assert.False(EngineObject.Exists(t));
    }

    /// <summary>
    /// The full image is 16 pixels wide and the low resolution one 4, so a width of 4 proves that
    /// both the file and the byte range were switched. Switching only one of them would read other
    /// bytes.
    /// </summary>
    [Fact]
    public void Texture_on_a_slow_device_reads_the_low_resolution_file_and_range()
    {
        using var run = new SceneLoadRun(slowDevice: true);
        var b = new RMSceneFileBuilder();
        int tex = b.AddTexture("t", RMSampleScene.Checker(16, 2, Red, Blue), RMSampleScene.Checker(4, 2, Red, Blue), mipmap: true);
        var got = Collect(tex);
        LoadNode(run, b, new RMSerializedComponent("Collect", new[] { tex }));
        Assert.Equal(4, ((Texture2D)got[tex]!).Width);
    }

    [Fact]
    public void Lightmap_is_re_encoded_as_rgbm_and_skipped_lightmaps_register_nothing()
    {
        using var run = new SceneLoadRun();
        var b = new RMSceneFileBuilder();
        int tex = b.AddTexture("lm0", RMSampleScene.Checker(4, 1, Red, Red), textureType: RMBaseSerializer.k_LightmapTextureType, mipmap: false);
        var got = Collect(tex);
        LoadNode(run, b, new RMSerializedComponent("Collect", new[] { tex }));
        var t = (Texture2D)got[tex]!;
        // RGBM keeps the colour in RGB and a shared multiplier in alpha, so opaque red comes back
        // with alpha 63 in place of 255. The image is one flat colour, which allows every pixel to
        // be compared exactly.
        Assert.All(t.GetPixels32(), p => Assert.Equal(new Color32(255, 0, 0, 63), p));

        using var skipped = new SceneLoadRun();
        var b2 = new RMSceneFileBuilder();
        int tex2 = b2.AddTexture("lm0", RMSampleScene.Checker(4, 1, Red, Red), textureType: RMBaseSerializer.k_LightmapTextureType);
        var got2 = Collect(tex2);
        // Set after the second run is created and before its load starts, so it applies to that
        // load alone and not to the first half of the test.
        RMDeserializer.SkipLightmaps = true;
        LoadNode(skipped, b2, new RMSerializedComponent("Collect", new[] { tex2 }));
        // The component did ask for the lightmap, yet its callback never ran and no asset was
        // registered. LoadNode has already shown that the load still ends without a failure, so an
        // unanswered request does not hold it up.
        Assert.Empty(got2);
        Assert.Empty(RMDeserializer.LoadedAssets);
    }

    [Fact]
    public void Normal_map_moves_green_into_colour_and_red_into_alpha()
    {
        using var run = new SceneLoadRun();
        var b = new RMSceneFileBuilder();
        int tex = b.AddTexture("n", RMSampleScene.Checker(4, 1, new Color32(10, 200, 30, 255), new Color32(10, 200, 30, 255)),
            textureType: RMBaseSerializer.k_NormalmapTextureType);
        var got = Collect(tex);
        LoadNode(run, b, new RMSerializedComponent("Collect", new[] { tex }));
        // From (10, 200, 30) green 200 fills all three colour channels and red 10 becomes alpha.
        // Blue 30 is dropped; for a unit normal it can be worked out again from the other two.
        Assert.All(((Texture2D)got[tex]!).GetPixels32(), p => Assert.Equal(new Color32(200, 200, 200, 10), p));
    }

    [Fact]
    public void An_image_that_does_not_decode_is_reported_and_the_rest_of_the_scene_comes_up()
    {
        using var run = new SceneLoadRun();
        var b = new RMSceneFileBuilder();
        // Eight bytes that are no image format. The good texture comes after the broken one in
        // both the file and the request list, so it also shows that loading goes on past the
        // error.
        int broken = b.AddTexture("broken", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 });
        int good = b.AddTexture("good", RMSampleScene.Checker(4, 1, Red, Red));
        var got = Collect(broken, good);
        LoadNode(run, b, new RMSerializedComponent("Collect", new[] { broken, good }));
        Assert.Contains(run.Errors, e => e.StartsWith(": ERROR broken: image could not be decoded"));
        Assert.Equal(4, ((Texture2D)got[good]!).Width);
    }

    // ---- cube maps ----

    private static int AddCube3200(RMSceneFileBuilder b, int size, int levels, bool mipmap)
    {
        // One list per face, holding all full resolution levels first and the low resolution
        // levels after them. For size 8 and 3 levels the sizes are 8, 4, 2 and then 4, 2. The
        // payload gives each entry as size, offset and length.
        var faces = new (ushort, long, long)[6][];
        for (int f = 0; f < 6; f++)
        {
            var refs = new List<(ushort, long, long)>();
            for (int l = 0; l < levels; l++)
            {
                // Halves once per level and stops at 1, so asking for more levels than the size
                // allows never makes an empty image.
                int s = Math.Max(1, size >> l);
                // The colour names its source: red is the face times 40 and green the level times
                // 60, with blue 0. Any mix-up of face or level then shows in a single pixel. The
                // factors keep six faces and up to five levels within a byte.
                var r = b.AppendImage(RMSampleScene.Checker(s, 1, new Color32((byte)(f * 40), (byte)(l * 60), 0, 255), new Color32((byte)(f * 40), (byte)(l * 60), 0, 255)));
                refs.Add(((ushort)s, r.offset, r.length));
            }
            // One level fewer, because the low resolution chain starts at half the size and so
            // lacks the largest level. Here blue is 100 plus the level and green stays 0, which
            // sets these images apart from the full ones.
            for (int l = 0; l < levels - 1; l++)
            {
                int s = Math.Max(1, (size / 2) >> l);
                var r = b.AppendImage(RMSampleScene.Checker(s, 1, new Color32((byte)(f * 40), 0, (byte)(100 + l), 255), new Color32((byte)(f * 40), 0, (byte)(100 + l), 255)),
                    lowResolution: true);
                refs.Add(((ushort)s, r.offset, r.length));
            }
            faces[f] = refs.ToArray();
        }
        return b.AddAsset("cube", "Cubemap", RMPayloadWriter.Cubemap3200(size, levels, faces, mipmap, false, 4));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cubemap_3200_fills_its_stored_levels_per_face_and_halves_on_a_slow_device(bool slow)
    {
        using var run = new SceneLoadRun(slowDevice: slow);
        var b = new RMSceneFileBuilder();
        int cube = AddCube3200(b, 8, 3, mipmap: true);
        var got = Collect(cube);
        RMSceneFileBuilder sideFiles = b;
        LoadNode(run, sideFiles, new RMSerializedComponent("Collect", new[] { cube }));
        var c = Assert.IsType<Cubemap>(got[cube]);
        Assert.Equal(slow ? 4 : 8, c.Size);
        var face = CubemapFace.NegativeY;
        // NegativeY is face 3, so red is 3 * 40 = 120 on both devices. Level 1 of the full chain
        // has green 1 * 60 = 60, and level 1 of the low chain has blue 100 + 1 = 101. Reading
        // level 1 and not level 0 shows that stored levels are used at their own index.
        Color32 level1 = c.GetPixels(face, 1)[0];
        if (slow) Assert.Equal(new Color32(120, 0, 101, 255), level1);
        else Assert.Equal(new Color32(120, 60, 0, 255), level1);
    }

    // A size of 0, or 1 halved on a slow device, can make no cube map: the record fails as damaged, nothing escapes.
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void Cubemap_3200_without_a_size_fails_its_record_only(int size, bool slow)
    {
        using var run = new SceneLoadRun(slowDevice: slow);
        var b = new RMSceneFileBuilder();
        // Three entries per face match 2 full levels plus 1 low level, so the entry count is right
        // and only the size is wrong. Offsets and lengths are 0 because the record has to fail on
        // its size before any image matters.
        var faces = Enumerable.Range(0, 6).Select(_ => new[] { ((ushort)size, 0L, 0L), ((ushort)size, 0L, 0L), ((ushort)size, 0L, 0L) }).ToArray();
        int cube = b.AddAsset("cube", "Cubemap", RMPayloadWriter.Cubemap3200(size, 2, faces, false, false, 4));
        var got = Collect(cube);
        LoadNode(run, b, new RMSerializedComponent("Collect", new[] { cube }));
        // The callback never runs for a failed record, so not even a null entry appears. LoadNode
        // has already checked that the load as a whole did not fail.
        Assert.Empty(got);
        Assert.Contains(run.Errors, e => e.Contains("deserializer for type 'Cubemap' failed") && e.Contains("outside 1.."));
    }

    [Fact]
    public void Cubemap_3200_with_one_level_fails_its_record_only()
    {
        using var run = new SceneLoadRun();
        var b = new RMSceneFileBuilder();
        // With a single full level there are no low resolution entries, as that chain is one
        // shorter. Each face therefore has one entry, and the reader must refuse the record with a
        // message asking for at least 2 levels.
        int cube = b.AddAsset("cube", "Cubemap", RMPayloadWriter.Cubemap3200(4, 1, Enumerable.Range(0, 6).Select(_ => new[] { ((ushort)4, 0L, 0L) }).ToArray(), false, false, 4));
        var got = Collect(cube);
        LoadNode(run, b, new RMSerializedComponent("Collect", new[] { cube }));
        Assert.Empty(got);
        Assert.Contains(run.Errors, e => e.Contains("deserializer for type 'Cubemap' failed") && e.Contains("at least 2"));
    }

    [Fact]
    public void Cubemap_before_3200_computes_its_mip_chain_from_level_0()
    {
        using var run = new SceneLoadRun();
        var b = new RMSceneFileBuilder(3100);
        // The negative value marks that no face has been stored yet; 0 would not do, since it can
        // be a real offset.
        long start = -1;
        var lengths = new long[6];
        // This older layout gives one start offset and six lengths, so the faces must lie back to
        // back in face order. Appending anything else inside the loop would shift the later faces.
        for (int f = 0; f < 6; f++)
        {
            var r = b.AppendImage(RMSampleScene.Checker(4, 1, new Color32(200, (byte)(f * 30), 0, 255), new Color32(200, (byte)(f * 30), 0, 255)));
            if (start < 0) start = r.offset;
            lengths[f] = r.length;
        }
        int cube = b.AddAsset("cube", "Cubemap", RMPayloadWriter.Cubemap3100(start, lengths, start, lengths, true, false, 4, 4, 4));
        var got = Collect(cube);
        LoadNode(run, b, new RMSerializedComponent("Collect", new[] { cube }));
        var c = Assert.IsType<Cubemap>(got[cube]);
        // Level 2 of a 4 pixel cube is a single pixel and was never stored, so it must have been
        // computed. Averaging a flat colour leaves it unchanged, and for face 3 the green value is
        // 3 * 30 = 90.
        Assert.Equal(new Color32(200, 90, 0, 255), (Color32)c.GetPixels(CubemapFace.NegativeY, 2)[0]);
    }

    // ---- materials ----

    [Theory]
    [InlineData(3199, 2000, "")]
    [InlineData(3200, 2450, "")]
    [InlineData(3201, 2450, "Opaque")]
    public void Material_reads_keywords_and_queue_from_3200_and_the_render_type_above(int version, int queue, string tag)
    {
        using var run = new SceneLoadRun();
        var b = new RMSceneFileBuilder(version);
        // The builder is given the same keyword, queue 2450 and tag for each version. At 3199 none
        // of them shows up and the queue is 2000, at 3200 the keyword and queue do, and at 3201
        // the tag does as well.
        int mat = b.AddMaterial("m", "Standard", new[]
        {
            RMPayloadWriter.Colour("_Color", new Color(0.5f, 0.25f, 1f, 1f)),
            RMPayloadWriter.Float("_Glossiness", 0.7f),
            RMPayloadWriter.Vector("_Vec", new Vector4(1, 2, 3, 4)),
            RMPayloadWriter.Number("_Num", 9),
            RMPayloadWriter.Texture("_Missing", 0, new Vector2(0.5f, 0.25f), new Vector2(2, 3)),
        }, new[] { "_EMISSION" }, 2450, "Opaque");
        var got = Collect(mat);
        LoadNode(run, b, new RMSerializedComponent("Collect", new[] { mat }));
        var m = Assert.IsType<Material>(got[mat]);
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), m.GetColor("_Color"));
        Assert.Equal(0.7f, m.GetFloat("_Glossiness"));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_Vec"));
        Assert.Equal(9, m.GetInt("_Num"));
        // The _Missing property names texture hash 0, so no texture arrives, but its offset and
        // scale must still be applied.
        Assert.Equal(new Vector2(0.5f, 0.25f), m.GetTextureOffset("_Missing"));
        Assert.Equal(new Vector2(2, 3), m.GetTextureScale("_Missing"));
        Assert.Equal(version >= 3200, m.IsKeywordEnabled("_EMISSION"));
        Assert.Equal(queue, m.RenderQueue);
        Assert.Equal(tag, m.GetTag("RenderType"));
    }

    [Fact]
    public void Material_in_fade_mode_ends_transparent_with_queue_3000_whatever_was_stored()
    {
        using var run = new SceneLoadRun();
        var b = new RMSceneFileBuilder();
        // The stored keyword, queue 2000 and Opaque tag all contradict _Mode 2. For the asserts
        // below to hold, the settings derived from the mode must win over the stored ones, so they
        // have to be applied last.
        int mat = b.AddMaterial("m", "Standard", new[] { RMPayloadWriter.Float("_Mode", 2) }, new[] { "_ALPHATEST_ON" }, 2000, "Opaque");
        var got = Collect(mat);
        LoadNode(run, b, new RMSerializedComponent("Collect", new[] { mat }));
        var m = (Material)got[mat]!;
        Assert.Equal(3000, m.RenderQueue);
        Assert.Equal("Transparent", m.GetTag("RenderType"));
        Assert.Equal(5, m.GetInt("_SrcBlend"));
        Assert.Equal(10, m.GetInt("_DstBlend"));
        Assert.Equal(0, m.GetInt("_ZWrite"));
        Assert.False(m.IsKeywordEnabled("_ALPHATEST_ON"));
        Assert.True(m.IsKeywordEnabled("_ALPHABLEND_ON"));
    }

    [Fact]
    public void Material_finds_its_shader_under_the_other_legacy_name()
    {
        using var run = new SceneLoadRun();
        // Registered under the short name only, while the material asks for it with the Legacy
        // Shaders prefix. The shader has to be registered before the load, because the material
        // looks it up while being read.
        ShaderRegistry.Register(new Shader("Test/OnlyShort", 2000));
        var b = new RMSceneFileBuilder();
        int a = b.AddMaterial("a", "Legacy Shaders/Test/OnlyShort", Array.Empty<RMPayloadWriter.MaterialProperty>());
        int missing = b.AddMaterial("missing", "No/Such", Array.Empty<RMPayloadWriter.MaterialProperty>());
        var got = Collect(a, missing);
        LoadNode(run, b, new RMSerializedComponent("Collect", new[] { a, missing }));
        Assert.Equal("Test/OnlyShort", ((Material)got[a]!).Shader.Name);
        Assert.False(got.ContainsKey(missing));
        // The message carries a prefix the file never held: after No/Such fails, the reader also
        // tries the name with Legacy Shaders in front and reports that second name.
        Assert.Contains(run.Errors, e => e.Contains("shader not found: Legacy Shaders/No/Such (probably not included in player)"));
    }

    [Theory]
    [InlineData(3, "RECT shader properties not supported")]
    [InlineData(8, "unknown kind 8")]
    [InlineData(255, "unknown kind 255")]
    public void Material_property_kinds_outside_the_readable_table_fail_the_record(byte kind, string message)
    {
        using var run = new SceneLoadRun();
        var b = new RMSceneFileBuilder();
        // Written by hand, since the test needs a kind byte that RMSerializedShaderPropertyType
        // does not allow for. The order is shader name, property count, then name, kind and value
        // for each property.
        var w = new RMDataWriter();
        w.Write("Standard");
        w.Write(2);
        w.Write("_Bad");
        // No value follows the bad kind; the next bytes are the valid _Color property. A reader
        // that quietly skipped the kind could finish the material and deliver it, and the check
        // for an empty result would catch that.
        w.Write(kind);
        w.Write("_Color");
        w.Write((byte)RMSerializedShaderPropertyType.COLOR);
        for (int i = 0; i < 4; i++) w.Write(1f);
        w.Write((byte)0);
        w.Write(2000);
        w.Write("");
        int mat = b.AddAsset("m", "Material", w.ToArray());
        var got = Collect(mat);
        LoadNode(run, b, new RMSerializedComponent("Collect", new[] { mat }));
        Assert.Empty(got);
        Assert.Contains(run.Errors, e => e.Contains("deserializer for type 'Material' failed") && e.Contains(message));
    }

    // ---- animation clips ----

    [Fact]
    public void Animation_clip_binds_curves_by_path_type_and_property()
    {
        using var run = new SceneLoadRun();
        var b = new RMSceneFileBuilder();
        // Three curves cover three ways to resolve a component type: a plain name, a name with a
        // namespace in front that must still find Light, and an unknown name. The last keeps its
        // curve with a null type, so the count stays 3.
        int clip = b.AddAsset("spin", "AnimationClip", RMPayloadWriter.AnimationClip(WrapMode.Loop, new Bounds(Vector3.One, new Vector3(2, 2, 2)), new[]
        {
            new RMPayloadWriter.Curve("", "localEulerAngles.y", "Transform", new[] { new Keyframe(0, 0), new Keyframe(2, 360) }, WrapMode.Loop, WrapMode.PingPong),
            new RMPayloadWriter.Curve("child/leaf", "m_Intensity", "Vendor.Light", new[] { new Keyframe(0, 1, 0, 0) }),
            new RMPayloadWriter.Curve("x", "y", "NoSuchComponent", Array.Empty<Keyframe>()),
        }));
        var got = Collect(clip);
        LoadNode(run, b, new RMSerializedComponent("Collect", new[] { clip }));
        var c = Assert.IsType<AnimationClip>(got[clip]);
        Assert.Equal(WrapMode.Loop, c.WrapMode);
        Assert.Equal(Vector3.One, c.LocalBounds.Center);
        Assert.Equal(3, c.Curves.Count);
        Assert.Equal(typeof(Transform), c.Curves[0].ComponentType);
        Assert.Equal(WrapMode.PingPong, c.Curves[0].Curve.PostWrapMode);
        // Halfway between the keys at 0 and 2 seconds the angle is halfway between 0 and 360. The
        // 3 is the number of decimals compared. The clip's length of 2 comes from the time of the
        // last key.
        Assert.Equal(180f, c.Curves[0].Curve.Evaluate(1f), 3);
        Assert.Equal(2f, c.Length);
        Assert.Equal(("child/leaf", typeof(Light)), (c.Curves[1].RelativePath, c.Curves[1].ComponentType));
        Assert.Null(c.Curves[2].ComponentType);
    }

    // ---- components ----

    [Fact]
    public void Mesh_renderer_keeps_the_default_material_for_a_slot_that_never_arrives_and_empties_a_slot_given_a_texture()
    {
        using var run = new SceneLoadRun();
        var b = new RMSceneFileBuilder();
        int m1 = b.AddMaterial("one", "Standard", Array.Empty<RMPayloadWriter.MaterialProperty>());
        int m3 = b.AddMaterial("three", "Standard", Array.Empty<RMPayloadWriter.MaterialProperty>());
        int tex = b.AddTexture("tex", RMSampleScene.Checker(4, 1, Red, Red));
        // Four slots cover the outcomes: two real materials, hash 4242 which no asset has, and a
        // texture where a material belongs. Results must stay at their own index, so the third
        // slot is still "three" although the second never arrives.
        var root = LoadNode(run, b, new RMSerializedComponent("MeshRenderer", new[] { m1, 4242, m3, tex }, RMPayloadWriter.MeshRenderer(RMFormatVersion.Latest)));
        var materials = root.GetComponent<MeshRenderer>()!.SharedMaterials;
        Assert.Equal("one", materials[0]!.Name);
        Assert.Same(RMDeserializer.defaultMaterial, materials[1]);
        Assert.Equal("three", materials[2]!.Name);
        // The texture did arrive, but it is no Material, so this slot becomes null. The slot at
        // index 1 got no answer at all and keeps the default material it started with.
        Assert.Null(materials[3]);
    }

    [Theory]
    [InlineData(3199, 20)]
    [InlineData(3200, 28)]
    public void Mesh_renderer_payload_grows_with_shadow_and_probe_fields_from_3200(int version, int bytes)
    {
        using var run = new SceneLoadRun();
        var b = new RMSceneFileBuilder(version);
        // The payload is built before the nodes exist, so the hash is written down in advance. It
        // is the one given to the second AddNode call below; adding another node before the anchor
        // would break the match.
        int anchor = 2;
        var payload = RMPayloadWriter.MeshRenderer(version, 0, new Vector4(0.5f, 0.5f, 0.25f, 0), ShadowCastingMode.ShadowsOnly, false,
            ReflectionProbeUsage.Simple, LightProbeUsage.Off, anchor);
        // The older 20 bytes are a 4 byte lightmap index and four floats for scale and offset.
        // From 3200 the shadow, probe and anchor fields add another 8. Checking the length first
        // separates a writer error from a reader error.
        Assert.Equal(bytes, payload.Length);
        b.AddNode("root", 0, Vector3.Zero, Vector3.Zero, null, new RMSerializedComponent("MeshRenderer", Array.Empty<int>(), payload));
        b.AddNode("anchor", 1, Vector3.Zero, Vector3.Zero);
        run.Start(run.Write(b));
        Assert.True(run.RunUntilEnded());
        var renderer = run.Find("root").GetComponent<MeshRenderer>()!;
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.25f, 0), renderer.LightmapScaleOffset);
        var preserve = run.Find("root").GetComponent<HVPreserveLightmapUVs>()!;
        // Lightmap index 0 is a real lightmap and must be kept; only a negative index means none,
        // as the test without a lightmap shows with -1.
        Assert.True(preserve.stored);
        Assert.Equal(0, preserve.storedIndex);
        // The same field values go to the writer for both versions. At 3199 they are not stored,
        // so the renderer must keep its defaults even though ShadowsOnly and an anchor were asked
        // for.
        if (version < 3200)
        {
            Assert.Equal(ShadowCastingMode.On, renderer.ShadowCastingMode);
            Assert.Null(renderer.ProbeAnchor);
        }
        else
        {
            Assert.Equal(ShadowCastingMode.ShadowsOnly, renderer.ShadowCastingMode);
            Assert.False(renderer.ReceiveShadows);
            Assert.Equal(ReflectionProbeUsage.Simple, renderer.ReflectionProbeUsage);
            Assert.Same(run.Find("anchor").Transform, renderer.ProbeAnchor);
        }
    }

    [Fact]
    public void Mesh_renderer_without_a_lightmap_adds_no_lightmap_keeper()
    {
        using var run = new SceneLoadRun();
        var root = LoadNode(run, new RMSceneFileBuilder(), new RMSerializedComponent("MeshRenderer", null, RMPayloadWriter.MeshRenderer(RMFormatVersion.Latest, -1)));
        Assert.Null(root.GetComponent<HVPreserveLightmapUVs>());
    }

    [Theory]
    [InlineData(3211, false)]
    [InlineData(3212, true)]
    public void Skinned_mesh_renderer_reads_its_payload_from_3212(int version, bool read)
    {
        using var run = new SceneLoadRun();
        var b = new RMSceneFileBuilder(version);
        int mesh = b.AddMesh("skin", RMSceneFileBuilder.Grid("skin", 1, 1, 1, 1));
        int mat = b.AddMaterial("mat", "Standard", Array.Empty<RMPayloadWriter.MaterialProperty>());
        // The bones are separate top-level nodes whose hashes go into the payload, so they are
        // added first. The reader has to turn those hashes into transforms of the finished tree.
        int rootHash = b.AddNode("rootBone", 0, Vector3.Zero, Vector3.Zero);
        int bone = b.AddNode("bone", 0, Vector3.Zero, Vector3.Zero);
        b.AddNode("skinned", 0, Vector3.Zero, Vector3.Zero, null, new RMSerializedComponent("SkinnedMeshRenderer", new[] { mat },
            RMPayloadWriter.SkinnedMeshRenderer(2, true, false, mesh, rootHash, new[] { bone, rootHash }, Vector3.One, new Vector3(1, 2, 3))));
        run.Start(run.Write(b));
        Assert.True(run.RunUntilEnded());
        var r = run.Find("skinned").GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal("mat", r.SharedMaterial!.Name);
        // Before 3212 the payload is present but must be ignored. The material asserted above
        // still arrives, because it comes from the record's asset hashes and not from the payload.
        if (!read)
        {
            Assert.Null(r.SharedMesh);
            Assert.Empty(r.Bones);
            return;
        }
        Assert.Equal(SkinQuality.Bone2, r.Quality);
        Assert.Equal("skin", r.SharedMesh!.Name);
        Assert.Same(run.Find("rootBone").Transform, r.RootBone);
        // Bone order must be kept exactly, since the vertices of a skinned mesh refer to bones by
        // index. The root bone appears a second time here as an ordinary bone.
        Assert.Equal(new[] { run.Find("bone").Transform, run.Find("rootBone").Transform }, r.Bones);
        // The payload holds half sizes, so (1, 2, 3) becomes a full size of (2, 4, 6).
        Assert.Equal(new Vector3(2, 4, 6), r.LocalBoundsOverride.Size);
    }

    [Theory]
    [InlineData(3213, 34, LightShadows.None)]
    [InlineData(3214, 38, LightShadows.Hard)]
    public void Light_intensity_is_scaled_shadows_read_from_3214_and_lights_can_be_added_switched_off(int version, int bytes, LightShadows shadows)
    {
        using var run = new SceneLoadRun();
        var payload = RMPayloadWriter.Light(version, LightType.Spot, Color.Red, 1.5f, 12f, 45f, LightRenderMode.ForcePixel, 7, LightShadows.Hard);
        // The 4 extra bytes at 3214 hold the shadow mode. Hard is passed to the writer in both
        // cases, but at 3213 it is not stored and the light must end up with None.
        Assert.Equal(bytes, payload.Length);
        // Both settings are static on RMDeserializer and are read while the light is built, so
        // they are set before LoadNode. The stored intensity 1.5 times 2 gives the 3 expected
        // below.
        RMDeserializer.LightIntensityFactor = 2f;
        RMDeserializer.disableLights = true;
        var root = LoadNode(run, new RMSceneFileBuilder(version), new RMSerializedComponent("Light", null, payload));
        var light = root.GetComponent<Light>()!;
        Assert.Equal(3f, light.Intensity);
        Assert.Equal(LightType.Spot, light.Type);
        Assert.Equal(12f, light.Range);
        Assert.Equal(45f, light.SpotAngle);
        Assert.Equal(7, light.CullingMask);
        Assert.Equal(shadows, light.Shadows);
        // Disabling lights still adds the component with all its fields filled in; only Enabled is
        // turned off.
        Assert.False(light.Enabled);
    }

    [Theory]
    [InlineData(3001, 24, false)]
    [InlineData(3002, 25, true)]
    public void Colliders_take_their_fields_and_the_box_trigger_flag_from_3002(int version, int boxBytes, bool trigger)
    {
        using var run = new SceneLoadRun();
        var b = new RMSceneFileBuilder(version);
        int mesh = b.AddMesh("m", RMSceneFileBuilder.Grid("m", 1, 1, 1, 1));
        var box = RMPayloadWriter.BoxCollider(version, Vector3.One, new Vector3(2, 3, 4), true);
        // Two vectors of three floats take 24 bytes, and from 3002 a one byte trigger flag makes
        // 25. The writer is given true both times, so in the 3001 case the collider's false is its
        // own default.
        Assert.Equal(boxBytes, box.Length);
        // All four colliders sit on one node, so a reader that takes too many or too few bytes
        // must not disturb the next component. The mesh collider gets its mesh from the asset hash
        // and only its flags from the payload.
        var root = LoadNode(run, b,
            new RMSerializedComponent("BoxCollider", null, box),
            new RMSerializedComponent("SphereCollider", null, RMPayloadWriter.SphereCollider(Vector3.UnitY, 2.5f, true)),
            new RMSerializedComponent("CapsuleCollider", null, RMPayloadWriter.CapsuleCollider(Vector3.UnitZ, 0.25f, 3f, false)),
            new RMSerializedComponent("MeshCollider", new[] { mesh }, RMPayloadWriter.MeshCollider(true, true, true)));
        var bc = root.GetComponent<BoxCollider>()!;
        Assert.Equal((Vector3.One, new Vector3(2, 3, 4), trigger), (bc.Center, bc.Size, bc.IsTrigger));
        var sc = root.GetComponent<SphereCollider>()!;
        Assert.Equal((Vector3.UnitY, 2.5f, true), (sc.Center, sc.Radius, sc.IsTrigger));
        var cc = root.GetComponent<CapsuleCollider>()!;
        Assert.Equal((Vector3.UnitZ, 0.25f, 3f, false, 1), (cc.Center, cc.Radius, cc.Height, cc.IsTrigger, cc.Direction));
        var mc = root.GetComponent<MeshCollider>()!;
        Assert.Equal(("m", true, true), (mc.SharedMesh!.Name, mc.Convex, mc.IsTrigger));
    }

    [Fact]
    public void Mesh_filter_without_an_asset_hash_fails_its_record_and_the_next_component_follows()
    {
        using var run = new SceneLoadRun();
        var root = LoadNode(run, new RMSceneFileBuilder(), new RMSerializedComponent("MeshFilter"),
            new RMSerializedComponent("SphereCollider", null, RMPayloadWriter.SphereCollider(Vector3.Zero, 1, false)));
        // The component is added before its record is read, so it stays on the node, empty, after
        // the failure. The sphere collider behind it shows that one bad record does not stop the
        // rest of the node.
        Assert.Contains(run.Errors, e => e.StartsWith(": ERROR deserializer for type 'MeshFilter' failed: MeshFilter record has no asset hash"));
        Assert.NotNull(root.GetComponent<MeshFilter>());
        Assert.NotNull(root.GetComponent<SphereCollider>());
    }

    [Theory]
    [InlineData(false, false, 256)]
    [InlineData(true, false, 128)]
    [InlineData(true, true, 64)]
    public void Reflection_probe_is_custom_on_request_without_hdr_and_its_resolution_follows_the_device(bool slow, bool legacy, int resolution)
    {
        using var run = new SceneLoadRun(slowDevice: slow, legacyDevice: legacy);
        var b = new RMSceneFileBuilder();
        // Size 4 with 2 levels also yields a low resolution chain that starts at 2, so the cases
        // on a slow device still have a valid cube map to load.
        int cube = AddCube3200(b, 4, 2, false);
        var scene = new Node("scene root").AddComponent<HVScene>();
        // Has to be set before the load, because the probe registers itself with the scene found
        // here while it is being read. The last assert checks that link.
        QelDeserializer.sceneBeingLoaded = scene;
        var root = LoadNode(run, b, new RMSerializedComponent("ReflectionProbe", null, RMPayloadWriter.ReflectionProbe(-1, cube, Color.Green, 2f,
            Vector3.UnitY, 2, -1, 50f, true, 3, 0.8f, 0, 0.5f, 1, 1024, 20f, new Vector3(4, 5, 6), 2)));
        var probe = root.GetComponent<ReflectionProbe>()!;
        Assert.Equal(resolution, probe.Resolution);
        Assert.Equal(ReflectionProbeMode.Custom, probe.Mode);
        Assert.Equal(ReflectionProbeRefreshMode.ViaScripting, probe.RefreshMode);
        Assert.Equal(ReflectionProbeTimeSlicingMode.AllFacesAtOnce, probe.TimeSlicingMode);
        Assert.False(probe.Hdr);
        // Whatever mask was stored, bit 31 and the bit of the Screenspace layer must be cleared.
        // The layer is looked up by name so that the check follows its index.
        Assert.Equal(0, probe.CullingMask & (1 << 31));
        Assert.Equal(0, probe.CullingMask & (1 << LayerMask.NameToLayer("Screenspace")));
        Assert.Equal((ReflectionProbeClearFlags.SolidColor, 50f, 0.5f, 3, 0.8f, new Vector3(4, 5, 6), Vector3.UnitY),
            (probe.ClearFlags, probe.FarClipPlane, probe.NearClipPlane, probe.Importance, probe.Intensity, probe.Size, probe.Center));
        // The cube map must land in the custom slot, which matches the Custom mode asserted above,
        // and the baked slot must stay empty.
        Assert.IsType<Cubemap>(probe.CustomBakedTexture);
        Assert.Null(probe.BakedTexture);
        Assert.Same(probe, scene.reflectionProbe);
    }

    [Fact]
    public void Animation_player_gets_its_default_clip_and_every_listed_clip_by_name()
    {
        using var run = new SceneLoadRun();
        var b = new RMSceneFileBuilder();
        // Both clips share one payload, so the names "open" and "close" can only come from their
        // asset records.
        var clipPayload = RMPayloadWriter.AnimationClip(WrapMode.Once, new Bounds(Vector3.Zero, Vector3.One), Array.Empty<RMPayloadWriter.Curve>());
        int open = b.AddAsset("open", "AnimationClip", clipPayload);
        int close = b.AddAsset("close", "AnimationClip", clipPayload);
        int notAClip = b.AddMaterial("m", "Standard", Array.Empty<RMPayloadWriter.MaterialProperty>());
        var root = LoadNode(run, b, new RMSerializedComponent("Animation", null,
            RMPayloadWriter.Animation(true, false, AnimationCullingType.BasedOnRenderers, open, new[] { open, close, notAClip, 0 })));
        var animation = root.GetComponent<Animation>()!;
        Assert.Equal("open", animation.Clip!.Name);
        // Four hashes are listed but only two states result: the material is no clip and 0 names
        // no asset, and both are passed over without failing the load. The order of the list is
        // kept.
        Assert.Equal(new[] { "open", "close" }, animation.States.Select(s => s.Name));
        Assert.True(animation.AnimatePhysics);
        Assert.False(animation.PlayAutomatically);
        Assert.Equal(AnimationCullingType.BasedOnRenderers, animation.CullingType);
    }

    [Fact]
    public void Text_mesh_and_lens_flare_take_their_fields_in_payload_order()
    {
        using var run = new SceneLoadRun();
        var font = new Font("Arial");
        // The font asset is marked as built in and its payload is just the name, so the engine
        // resource has to be registered before the load looks it up. Assert.Same below proves that
        // this very object was used and no copy made.
        run.World.World.Resources.Register("Arial", font);
        var b = new RMSceneFileBuilder();
        int fontHash = b.AddAsset("Arial", "Font", "Arial"u8.ToArray(), builtin: true);
        var root = LoadNode(run, b,
            new RMSerializedComponent("TextMesh", new[] { fontHash }, RMPayloadWriter.TextMesh(TextAlignment.Center, TextAnchor.LowerRight, 0.1f, Color.Blue, 24,
                FontStyle.Italic, 1.5f, -0.5f, false, 8f, "Hello")),
            new RMSerializedComponent("LensFlare", null, RMPayloadWriter.LensFlare(0.75f, Color.Yellow)));
        var text = root.GetComponent<TextMesh>()!;
        // Each value differs from its neighbours of the same type, so two fields read in the wrong
        // order show up. Floats can be compared exactly because they are stored and read back
        // without any arithmetic.
        Assert.Equal((TextAlignment.Center, TextAnchor.LowerRight, 0.1f, Color.Blue, 24, FontStyle.Italic, 1.5f, -0.5f, false, 8f, "Hello"),
            (text.Alignment, text.Anchor, text.CharacterSize, text.Color, text.FontSize, text.FontStyle, text.LineSpacing, text.OffsetZ, text.RichText,
                text.TabSize, text.Text));
        Assert.Same(font, text.Font);
        var flare = root.GetComponent<LensFlare>()!;
        Assert.Equal((0.75f, Color.Yellow), (flare.Brightness, flare.Color));
    }

    [Fact]
    public void A_prop_load_leaves_out_scene_roots_and_frees_what_it_created_with_the_prop()
    {
        using var run = new SceneLoadRun();
        var b = new RMSceneFileBuilder();
        int mat = b.AddMaterial("propMaterial", "Standard", Array.Empty<RMPayloadWriter.MaterialProperty>());
        b.AddNode("prop", 0, Vector3.Zero, Vector3.Zero, null,
            new RMSerializedComponent("HVScene"), new RMSerializedComponent("HVRenderSettings"), new RMSerializedComponent("Kit"),
            new RMSerializedComponent("MeshRenderer", new[] { mat }, RMPayloadWriter.MeshRenderer(RMFormatVersion.Latest)));
        var kinds = new List<string>();
        // These readers replace any registered for the same types and only note which records
        // reach them. Returning null means that no component is added to the node.
        foreach (var k in new[] { "HVScene", "HVRenderSettings", "Kit" })
            RMDeserializer.RegisterComponentDeserializer(k, (r, n) => { kinds.Add(r.type); return null; });
        Node? root = null;
        bool done = false;
        // Calls the prop entry point directly, since LoadNode goes through the scene path. The
        // root and the end of the load arrive in separate callbacks, so the loop below waits for
        // done and not for root.
        RMDeserializer.PropFromFile(run.Write(b), run.Api, null, r => root = r, () => done = true, deactivateQelScene: true, skipLights: false,
            deactivateRenderSettings: false);
        for (int i = 0; i < 100 && !done; i++) run.StepFrame();
        Assert.True(done);
        // HVRenderSettings is left out as well as HVScene, even though deactivateRenderSettings is
        // false. Only Kit, an ordinary component, reaches its reader.
        Assert.Equal(new[] { "Kit" }, kinds);
        // The inventory component lists the assets this prop load created. Passing true includes
        // inactive nodes in the search.
        var inventory = root!.GetComponentInChildren<RMDeserializationInventory>(true)!;
        var material = Assert.IsType<Material>(Assert.Single(inventory.assets));
        EngineObject.Destroy(root);
        // Destroy takes effect in the course of a frame, so one step is needed before checking.
        // The material must go with the prop, as the inventory on it owns the assets it lists.
        run.StepFrame();
        Assert.False(EngineObject.Exists(material));
    }
}
