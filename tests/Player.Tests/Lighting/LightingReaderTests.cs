/*
 * Loads whole scene files with render settings, lightmap sets, kept lightmap placements and
 * reflection updates, and checks the components read as well as what they change in the world.
 * Tests take a standard scene and its node hashes from LoaderFixtures, add records made by
 * LightingPayloadWriter and load the written file with a LoaderRun. The version goes to the scene
 * and to the versioned records alike, as it decides which fields a payload holds. The main scene
 * and the active settings and lightmap set are static; the shared collection keeps its tests from
 * running in parallel.
 */
using System.Numerics;
using Engine;
using Player.Tests.Loader;
using Qelvane;
using ruvamo.serializer;
using Xunit;
using Values = Qelvane.LightingPayloadWriter.RenderSettingsValues;

namespace Player.Tests.Lighting;

/// <summary>Scene files with lighting and environment records, loaded through the host command.</summary>
[Collection("SceneLoad")]
public class LightingReaderTests
{
    /// <summary>
    /// Both checker colours are the same, so the picture is one even grey.
    /// </summary>
    static byte[] Png(byte grey) => RMSampleScene.Checker(4, 2, new Color32(grey, grey, grey, 255), new Color32(grey, grey, grey, 255));

    /// <summary>
    /// Puts one settings record on GroupA, loads the file and returns the component found there,
    /// also when its record failed. The edit callback runs before that record is added and can put
    /// assets, nodes or further records into the file; hashes, if given, replace those of the
    /// record.
    /// </summary>
    static HVRenderSettings LoadSettings(LoaderRun run, int version, Values values, int[]? hashes = null,
        Action<RMSceneFileBuilder, LoaderFixtures.Hashes>? edit = null, string kind = "HVRenderSettings")
    {
        var (b, h) = LoaderFixtures.Scene(version);
        edit?.Invoke(b, h);
        var record = LightingPayloadWriter.RenderSettings(version, values, kind: kind);
        if (hashes != null) record.assetHashes = hashes;
        b.AddComponent(h.GroupA, record);
        run.Load(run.Write(b));
        return run.Find("GroupA").GetComponent<HVRenderSettings>()!;
    }

    /// <summary>
    /// The rows follow the fields as versions add them. Version 3003 has no activation mark, so its
    /// true is lost and nothing is applied. Version 3201 has the mark but no hasValues flag, so the
    /// set is applied although the row says false. From 3202 on both must be true.
    /// </summary>
    [Theory]
    [InlineData(3003, true, true, false)]
    [InlineData(3004, true, true, true)]
    [InlineData(3004, false, true, false)]
    [InlineData(3201, true, false, true)]
    [InlineData(3202, true, false, false)]
    [InlineData(3202, true, true, true)]
    public void Environment_settings_are_read_by_version_and_applied_at_the_end_of_the_load_when_marked(int version, bool activate,
        bool hasValues, bool applied)
    {
        using var run = new LoaderRun();
        // Taken before the load, so that the rows without activation can show that the world's
        // light was left alone.
        var before = World.Current.RenderSettings.AmbientLight;
        var values = new Values
        {
            ambientLight = new Color(0.25f, 0.5f, 0.75f, 1f), fog = true, fogMode = FogMode.Exponential, fogDensity = 0.125f,
            fogStartDistance = 2f, fogEndDistance = 40f, haloStrength = 0.3f, flareStrength = 0.6f, activateOnStart = activate,
            ambientMode = AmbientMode.Trilight, ambientIntensity = 1.25f, defaultReflectionResolution = 256, hasValues = hasValues,
            ambientProbe = [1f, 2f, 3f],
        };
        var s = LoadSettings(run, version, values);

        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 1f), s.ambientLight);
        Assert.Equal((true, FogMode.Exponential, 0.125f, 2f, 40f), (s.fog, s.fogMode, s.fogDensity, s.fogStartDistance, s.fogEndDistance));
        Assert.Equal((0.3f, 0.6f), (s.haloStrength, s.flareStrength));
        Assert.Equal(version >= 3004 && activate, s.activateOnStart);
        // The ambient mode, intensity, reflection resolution and probe are in the file from 3201
        // on; below that the fields keep their default values.
        var full = version >= 3201;
        Assert.Equal(full ? AmbientMode.Trilight : default, s.ambientMode);
        Assert.Equal(full ? 1.25f : 0f, s.ambientIntensity);
        Assert.Equal(full ? 256 : 0, s.defaultReflectionResolution);
        Assert.Equal(full ? [1f, 2f, 3f] : null, s.ambientProbe);
        // A record too old to carry the flag counts as having values.
        Assert.Equal(version < 3202 || hasValues, s.hasValues);

        Assert.Equal(applied, HVRenderSettings.Active == s);
        Assert.Equal(applied ? new Color(0.25f, 0.5f, 0.75f, 1f) : before, World.Current.RenderSettings.AmbientLight);
        Assert.Empty(run.Errors);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void An_ambient_probe_count_of_zero_or_less_reads_no_coefficients(int count)
    {
        using var run = new LoaderRun();
        var s = LoadSettings(run, 3202, new Values { ambientProbeCount = count, hasValues = true, activateOnStart = false });
        Assert.Null(s.ambientProbe);
        // The flag still reads as true without an error, so the odd count does not upset the rest
        // of the record.
        Assert.True(s.hasValues);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_huge_ambient_probe_count_fails_the_record_without_allocating_it()
    {
        using var run = new LoaderRun();
        // The count promises int.MaxValue floats of 4 bytes, about 8.6 GB, while only one is
        // there. The reader has to refuse the count before making an array of that size.
        var s = LoadSettings(run, 3202, new Values { ambientProbeCount = int.MaxValue, ambientProbe = [1f], activateOnStart = true });
        Assert.Null(s.ambientProbe);
        Assert.NotSame(s, HVRenderSettings.Active);
        Assert.NotEmpty(run.Errors);
        // Only the record fails; the load itself still yields a main scene.
        Assert.NotNull(QelApi.mainScene);
    }

    [Fact]
    public void A_record_that_ends_early_is_reported_and_never_applied()
    {
        using var run = new LoaderRun();
        var (b, h) = LoaderFixtures.Scene();
        var record = LightingPayloadWriter.RenderSettings(RMFormatVersion.Latest, new Values { activateOnStart = true });
        // Keeps 20 bytes, too few for the whole record. The set is marked for activation, so only
        // the failed read can keep it from being applied.
        record.data = record.data![..20];
        b.AddComponent(h.GroupA, record);
        run.Load(run.Write(b));
        Assert.NotEmpty(run.Errors);
        Assert.Same(HVRenderSettings.Default, HVRenderSettings.Active);
        Assert.Equal("Room", QelApi.mainScene!.Node.Name);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void The_sky_and_the_custom_reflection_come_from_the_record_hashes(bool sky, bool reflection)
    {
        using var run = new LoaderRun();
        int skyHash = 0, materialHash = 0;
        // GroupA gets settings without any hashes as a control, while the callback puts the record
        // under test on GroupB.
        var s = LoadSettings(run, RMFormatVersion.Latest, new Values { activateOnStart = false }, null, (b, h) =>
        {
            skyHash = b.AddMaterial("Sky", "Skybox/Procedural", []);
            materialHash = b.AddMaterial("NotACubemap", "Standard", []);
            // The sky is the first hash and the reflection the second. A missing sky is written as
            // -1 so that the reflection hash keeps its place.
            var record = LightingPayloadWriter.RenderSettings(RMFormatVersion.Latest, new Values { activateOnStart = false },
                sky ? skyHash : -1, reflection ? materialHash : null);
            b.AddComponent(h.GroupB, record);
        });
        var fromB = run.Find("GroupB").GetComponent<HVRenderSettings>()!;
        Assert.Equal(sky, fromB.skybox != null);
        if (sky) Assert.Equal("Sky", fromB.skybox!.Name);
        // The second hash names a material, not a cube map: no custom reflection.
        Assert.Null(fromB.customReflection);
        // The control set must not pick up the sky that belongs to the other record.
        Assert.Null(s.skybox);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sun_hash_that_names_no_light_leaves_the_sun_unset(bool nodeExists)
    {
        using var run = new LoaderRun();
        var s = LoadSettings(run, RMFormatVersion.Latest, new Values { activateOnStart = false }, null, (b, h) =>
        {
            // One row points the sun at a node that exists but carries no light, the other at a
            // hash that belongs to no node. Both must end without a sun and without an error.
            int bare = b.AddNode("Bare", h.Root, Vector3.Zero, Vector3.Zero);
            b.AddComponent(h.GroupB, LightingPayloadWriter.RenderSettings(RMFormatVersion.Latest,
                new Values { activateOnStart = false, sunNodeHash = nodeExists ? bare : 4242 }));
        });
        Assert.Null(run.Find("GroupB").GetComponent<HVRenderSettings>()!.sun);
        Assert.Null(s.sun);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_sun_node_hash_resolves_to_its_light()
    {
        using var run = new LoaderRun();
        var (b, h) = LoaderFixtures.Scene();
        int sun = b.AddNode("Sun", h.Root, Vector3.Zero, Vector3.Zero, null,
            new RMSerializedComponent("Light", null, RMPayloadWriter.Light(RMFormatVersion.Latest, LightType.Directional, Color.White, 1f)));
        // The settings sit on a node read before the sun's node.
        b.AddComponent(h.GroupA, LightingPayloadWriter.RenderSettings(RMFormatVersion.Latest, new Values { sunNodeHash = sun, activateOnStart = true }));
        run.Load(run.Write(b));
        var s = run.Find("GroupA").GetComponent<HVRenderSettings>()!;
        Assert.NotNull(s.sun);
        Assert.Equal("Sun", s.sun!.Node.Name);
        // The world must hold the same light object, so the hash has to be resolved before the
        // marked set is applied at the end of the load.
        Assert.Same(s.sun, World.Current.RenderSettings.Sun);
    }

    [Theory]
    [InlineData(3099, true)]
    [InlineData(3100, false)]
    public void A_lightmap_set_is_bound_texture_by_texture_and_installed_once_all_arrived(int version, bool compatibility)
    {
        using var run = new LoaderRun();
        var (b, h) = LoaderFixtures.Scene(version);
        int t0 = b.AddTexture("LM0", Png(60), textureType: RMBaseSerializer.k_LightmapTextureType, mipmap: false);
        int t1 = b.AddTexture("LM1", Png(200), textureType: RMBaseSerializer.k_LightmapTextureType, mipmap: false);
        b.AddComponent(h.Root, LightingPayloadWriter.LightmapContainer([t0, t1], LightmapsMode.NonDirectional));
        run.Load(run.Write(b));
        run.Step(2);

        var c = run.Find(LoaderFixtures.RootName).GetComponent<HVLightmapContainer>()!;
        // Files below version 3100 put the set into compatibility mode; 3099 and 3100 are the two
        // sides of that limit.
        Assert.Equal(compatibility, c.compatibilityMode);
        Assert.Equal(LightmapsMode.NonDirectional, c.mode);
        // The textures must keep the order of the hashes, because renderers refer to lightmaps by
        // their index in the table.
        Assert.Equal(["LM0", "LM1"], c.lightmaps!.Select(t => t!.Name));
        Assert.False(c.isBeingDeserialized);
        Assert.Same(c, HVLightmapContainer.Active);
        // A non-directional set makes one entry per texture, with the direction texture left
        // empty.
        Assert.Equal(["LM0/-", "LM1/-"], LightingFixtures.TableNames);
        Assert.Empty(run.Errors);

        // The unload takes the scene's lightmaps with it.
        run.Api.unloadScene();
        run.Step(2);
        Assert.Empty(LightingFixtures.Table);
    }

    [Fact]
    public void A_lightmap_set_whose_texture_never_arrives_installs_at_load_completion_with_what_came()
    {
        using var run = new LoaderRun();
        var (b, h) = LoaderFixtures.Scene();
        int t0 = b.AddTexture("LM0", Png(60), textureType: RMBaseSerializer.k_LightmapTextureType, mipmap: false);
        // The second hash names no asset of the file.
        b.AddComponent(h.Root, LightingPayloadWriter.LightmapContainer([t0, 987654], LightmapsMode.NonDirectional));
        run.Load(run.Write(b));
        run.Step(3);

        var c = run.Find(LoaderFixtures.RootName).GetComponent<HVLightmapContainer>()!;
        // The end of the load ends the waiting, since the missing texture would otherwise hold the
        // set back for good.
        Assert.False(c.isBeingDeserialized);
        Assert.Same(c, HVLightmapContainer.Active);
        // The missing texture keeps its entry, so the table still has two places and no later
        // index would shift.
        Assert.Equal(["LM0/-", "-/-"], LightingFixtures.TableNames);
        Assert.Contains(run.Errors, e => e.Contains("lightmap textures 1 of 2 did not arrive"));
    }

    [Theory]
    [InlineData(0, LightmapsMode.NonDirectional)]
    [InlineData(1, LightmapsMode.CombinedDirectional)]
    [InlineData(2, LightmapsMode.CombinedDirectional)]
    [InlineData(255, LightmapsMode.CombinedDirectional)]
    public void A_lightmap_mode_byte_other_than_0_is_the_directional_set(int modeByte, LightmapsMode expected)
    {
        using var run = new LoaderRun();
        var (b, h) = LoaderFixtures.Scene();
        int t0 = b.AddTexture("LM0", Png(60), textureType: RMBaseSerializer.k_LightmapTextureType, mipmap: false);
        int t1 = b.AddTexture("LM1", Png(90), textureType: RMBaseSerializer.k_LightmapTextureType, mipmap: false);
        b.AddComponent(h.Root, LightingPayloadWriter.LightmapContainer([t0, t1], (LightmapsMode)modeByte));
        run.Load(run.Write(b));
        run.Step(2);

        var c = run.Find(LoaderFixtures.RootName).GetComponent<HVLightmapContainer>()!;
        Assert.Equal(expected, c.mode);
        // The raw byte must not reach the world: 2 and 255 are no defined modes and have to be
        // mapped before installing.
        Assert.True(Enum.IsDefined(World.Current.Lightmaps.Mode));
        // Byte 1 is the regular directional mode and passes silently; only larger values are
        // reported, with their number.
        Assert.Equal(modeByte > 1, run.Errors.Any(e => e.Contains("lightmap mode " + modeByte)));
    }

    [Theory]
    [InlineData(1, true, FogMode.Linear)]
    [InlineData(3, true, FogMode.ExponentialSquared)]
    [InlineData(0, false, FogMode.Linear)]
    [InlineData(4, false, FogMode.Linear)]
    [InlineData(65535, false, FogMode.Linear)]
    public void A_fog_mode_outside_1_to_3_is_fog_off(int fogMode, bool fog, FogMode expected)
    {
        using var run = new LoaderRun();
        // The fog flag is true in every row, so a false result can only come from the mode. A
        // rejected mode is also replaced by Linear, and the same pair has to reach the world's
        // settings.
        var s = LoadSettings(run, RMFormatVersion.Latest, new Values { fog = true, fogMode = (FogMode)fogMode, activateOnStart = true, hasValues = true });
        Assert.Equal((fog, expected), (s.fog, s.fogMode));
        Assert.Equal((fog, expected), (World.Current.RenderSettings.Fog, World.Current.RenderSettings.FogMode));
        Assert.Equal(!fog, run.Errors.Any(e => e.Contains("fog mode " + fogMode)));
    }

    [Fact]
    public void A_lightmap_set_without_textures_or_with_the_switch_off_installs_nothing()
    {
        // The set has a texture and would normally install, so it is the switch alone that stops
        // it here. The record is then dropped completely and not even the component is created.
        using var run = new LoaderRun(settings: p => p.SetInt("qel.skiplightmaps", 1));
        var (b, h) = LoaderFixtures.Scene();
        int t0 = b.AddTexture("LM0", Png(60), textureType: RMBaseSerializer.k_LightmapTextureType);
        b.AddComponent(h.Root, LightingPayloadWriter.LightmapContainer([t0], LightmapsMode.NonDirectional));
        run.Load(run.Write(b));
        run.Step(3);
        Assert.Null(run.Find(LoaderFixtures.RootName).GetComponent<HVLightmapContainer>());
        Assert.Empty(LightingFixtures.Table);
    }

    [Fact]
    public void A_lightmap_record_without_hashes_keeps_an_empty_set_and_never_installs()
    {
        using var run = new LoaderRun();
        var (b, h) = LoaderFixtures.Scene();
        b.AddComponent(h.GroupA, LightingPayloadWriter.LightmapContainer([], LightmapsMode.NonDirectional));
        run.Load(run.Write(b));
        run.Step(3);
        var c = run.Find("GroupA").GetComponent<HVLightmapContainer>()!;
        Assert.Empty(c.lightmaps!);
        // With no texture to arrive, nothing ends the waiting. The flag stays true even after the
        // load, and the set never becomes the active one.
        Assert.True(c.isBeingDeserialized);
        Assert.Null(HVLightmapContainer.Active);
    }

    [Fact]
    public void A_lightmap_record_without_payload_is_reported_and_keeps_its_mode()
    {
        using var run = new LoaderRun();
        var (b, h) = LoaderFixtures.Scene();
        int t0 = b.AddTexture("LM0", Png(60), textureType: RMBaseSerializer.k_LightmapTextureType);
        // The hashes are present but the payload with the mode byte is empty. The texture is
        // therefore still bound, while the mode stays at the component's own CombinedDirectional
        // and the failed read is reported.
        b.AddComponent(h.GroupA, new RMSerializedComponent("QelLightmapContainer", [t0], []));
        run.Load(run.Write(b));
        run.Step(2);
        var c = run.Find("GroupA").GetComponent<HVLightmapContainer>()!;
        Assert.Equal(LightmapsMode.CombinedDirectional, c.mode);
        Assert.Equal("LM0", c.lightmaps![0]!.Name);
        Assert.NotEmpty(run.Errors);
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(3, true)]
    public void A_kept_placement_record_adds_a_component_only_for_an_index(int index, bool added)
    {
        using var run = new LoaderRun();
        var (b, h) = LoaderFixtures.Scene();
        var record = LightingPayloadWriter.PreserveLightmapUVs(index, new Vector4(0.5f, 0.5f, 0.5f, 0f));
        // An index takes 4 bytes and the four floats of the placement another 16. A negative index
        // is written alone, as there is no placement to keep.
        Assert.Equal(index < 0 ? 4 : 20, record.data!.Length);
        b.AddComponent(h.GroupA, record);
        run.Load(run.Write(b));
        var p = run.Find("GroupA").GetComponent<HVPreserveLightmapUVs>();
        // For -1 the reader leaves the node without the component instead of adding an empty one.
        Assert.Equal(added, p != null);
        if (p != null)
        {
            Assert.True(p.stored);
            Assert.Equal(index, p.storedIndex);
            Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 0f), p.storedUvs);
        }
        Assert.Empty(run.Errors);
    }

    static int AddProbe(RMSceneFileBuilder b, int parent) =>
        b.AddNode("Probe", parent, Vector3.Zero, Vector3.Zero, null, new RMSerializedComponent("ReflectionProbe", null,
            RMPayloadWriter.ReflectionProbe(-1, -1, Color.Black, 1f, Vector3.Zero, 1, -1, 100f, false, 1, 1f, 2, 0.3f, 1, 128, 50f,
                new Vector3(10f, 10f, 10f), 0)));

    [Theory]
    [InlineData(3206, false, true)]
    [InlineData(3207, false, false)]
    [InlineData(3207, true, true)]
    public void A_reflection_update_record_reads_its_flags_by_version(int version, bool refreshOnDisable, bool expectedOnDisable)
    {
        using var run = new LoaderRun();
        var (b, h) = LoaderFixtures.Scene(version);
        var record = LightingPayloadWriter.ReflectionUpdate(version, refreshOnEnable: false, refreshOnDisable: refreshOnDisable);
        // Version 3207 adds the second flag byte. In a 3206 file the false given for
        // refreshOnDisable is never written, so the component ends up with true.
        Assert.Equal(version >= 3207 ? 2 : 1, record.data!.Length);
        b.AddComponent(h.GroupA, record);
        run.Load(run.Write(b));
        var u = run.Find("GroupA").GetComponent<HVReflectionUpdate>()!;
        Assert.True(u.deserialized);
        Assert.False(u.refreshOnEnable);
        Assert.Equal(expectedOnDisable, u.refreshOnDisable);
    }

    [Fact]
    public void The_end_of_a_load_with_a_reflection_update_re_renders_the_scene_probe()
    {
        using var run = new LoaderRun();
        var recorder = new CubemapRecorder();
        // The recorder has to be in place before the load, or renders requested during it would be
        // missed.
        World.Current.Renderer = recorder;
        var (b, h) = LoaderFixtures.Scene();
        AddProbe(b, h.Root);
        b.AddComponent(h.GroupB, LightingPayloadWriter.ReflectionUpdate(RMFormatVersion.Latest));
        run.Load(run.Write(b));
        run.Step(4);
        var scene = QelApi.mainScene!;
        Assert.True(scene.hasReflectionProbe);
        // Checks a minimum, so additional renders do not fail the test; the message gives the
        // count if there are too few.
        Assert.True(recorder.renders.Count >= 3, "renders: " + recorder.renders.Count);
        // The recorder fills no pixels, so the check is on identity: the probe must end up showing
        // the scene's own cube map.
        Assert.Same(scene.reflectionCubemap, scene.resolvedReflectionProbe!.CustomBakedTexture);
    }
}
