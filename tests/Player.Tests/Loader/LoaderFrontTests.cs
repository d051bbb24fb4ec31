/*
 * These tests check how a scene load is set up and closed by QelDeserializer on top of the
 * library's RMDeserializer. Some call Begin and End directly in a PlayerWorld and look at the
 * static state they leave. Others build a small scene with LoaderFixtures, write it and load it
 * through LoaderRun, then look at the nodes, the errors and the calls the host heard. Readers,
 * settings and the scene being loaded are static, so tests that call Begin themselves reset
 * RMDeserializer before it and both classes in a finally block. Stored settings have to be in
 * place before Begin or the load, which reads them.
 */
using System.Numerics;
using Engine;
using Qelvane;
using Player.Tests.Support;
using ruvamo.serializer;
using Xunit;

namespace Player.Tests.Loader;

/// <summary>The loader's front: device filter, reader table, stored settings, shader replacement and the listeners.</summary>
[Collection("SceneLoad")]
public class LoaderFrontTests
{
    /// <summary>Tags, device (legacy, slow), and the reason the node is dropped (null: built).</summary>
    [Theory]
    [InlineData("Untagged", false, false, null)]
    [InlineData("Untagged", true, true, null)]
    [InlineData("Player", true, false, null)]
    [InlineData("LegacyDevice,SlowDevice", false, false, ": tagged for slow/legacy device only")]
    [InlineData("LegacyDevice,SlowDevice", true, false, null)]
    [InlineData("LegacyDevice,SlowDevice", false, true, null)]
    [InlineData("FastDeviceSlowDevice", true, false, ": tagged for slow/fast device only")]
    [InlineData("FastDeviceSlowDevice", true, true, ": tagged for slow/fast device only")]
    [InlineData("FastDeviceSlowDevice", false, true, null)]
    [InlineData("FastDeviceSlowDevice", false, false, null)]
    [InlineData("LegacyDevice", true, false, null)]
    [InlineData("LegacyDevice", false, true, ": tagged for legacy device only")]
    [InlineData("SlowDevice", true, false, ": tagged for slow device only")]
    [InlineData("SlowDevice", false, true, null)]
    [InlineData("FastDevice", false, false, null)]
    [InlineData("FastDevice", false, true, ": tagged for fast device only")]
    [InlineData("FastDevice", true, false, ": tagged for fast device only")]
    public void The_device_filter_keeps_nodes_by_the_device_words_in_their_tags(string tags, bool legacy, bool slow, string? reason) =>
        Assert.Equal(reason, QelDeserializer.DropReason(tags, legacy, slow));

    /// <summary>
    /// Unlike the table above, which passes the device flags in, this goes through the handler,
    /// which takes them from the host of the current world. True keeps the node and false drops it:
    /// with Slow set, "SlowDevice" has no drop reason while "FastDevice" has one.
    /// </summary>
    [Fact]
    public void The_device_filter_reads_the_device_class_from_the_host()
    {
        using var w = new PlayerWorld();
        w.Host.Slow = true;
        Assert.True(QelDeserializer.nodeForDeviceHandler(new RMSerializedNode { name = "a", tags = "SlowDevice" }));
        Assert.False(QelDeserializer.nodeForDeviceHandler(new RMSerializedNode { name = "b", tags = "FastDevice" }));
    }

    /// <summary>
    /// Begin(true) enters the scene, pivot and transition readers under an HV key and a Qel key, so
    /// records written with either name find a reader. The explode kinds have no such pair, and
    /// their Qel names must stay out of the table.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_reader_table_enters_both_keys_and_slow_devices_drop_layout_transitions(bool slow)
    {
        using var w = new PlayerWorld();
        w.Host.Slow = slow;
        // The table is static and may hold kinds from an earlier test, so it is reset first; what
        // is found below was then entered by this Begin.
        RMDeserializer.ResetClassState();
        try
        {
            QelDeserializer.Begin(true);
            var kinds = RMDeserializer.ComponentKinds;
            Assert.Contains("HVScene", kinds);
            Assert.Contains("QelScene", kinds);
            Assert.Contains("HVCameraPivot", kinds);
            Assert.Contains("QelCameraPivot", kinds);
            string[] transitions = ["HVLayoutGrowTransition", "QelLayoutGrowTransition", "HVLayoutFadeTransition", "QelLayoutFadeTransition"];
            // On a slow device the four keys must still be present, because a kind without a
            // reader is reported as an error.
            // Slow_devices_read_layout_transition_records_and_add_nothing shows that such records
            // then add no component.
            if (slow) Assert.All(transitions, k => Assert.Contains(k, kinds));
            // Keys without a twin never get one.
            Assert.DoesNotContain("QelExplodeTrigger", kinds);
            Assert.DoesNotContain("QelExplodePart", kinds);
        }
        finally
        {
            RMDeserializer.ResetClassState();
            QelDeserializer.ResetClassState();
        }
    }

    /// <summary>
    /// The argument of Begin decides whether readers are registered, while the loading flag is
    /// raised either way. The empty table only proves something because it was reset just before.
    /// </summary>
    [Fact]
    public void A_non_interactive_begin_reads_the_settings_but_registers_no_reader()
    {
        using var w = new PlayerWorld();
        RMDeserializer.ResetClassState();
        try
        {
            QelDeserializer.Begin(false);
            Assert.Empty(RMDeserializer.ComponentKinds);
            // Begin raises the flag and End lowers it. No End is called here, so the cleanup rests
            // on the resets in the finally block.
            Assert.True(QelDeserializer.isDeserializing);
        }
        finally
        {
            RMDeserializer.ResetClassState();
            QelDeserializer.ResetClassState();
        }
    }

    /// <summary>
    /// The same kind of switch is stored once as an integer and once as a float, and both must
    /// count as on. The light factor is stored as the integer 3 and has to arrive as 3f, so a
    /// reader that asked for one number type only would miss some of these values.
    /// </summary>
    [Fact]
    public void Stored_settings_set_the_codec_and_library_switches_whether_stored_as_integers_or_floats()
    {
        using var w = new PlayerWorld();
        var prefs = World.Current.Prefs;
        prefs.SetInt("qel.mesh.optimize", 1);
        prefs.SetFloat("qel.mesh.skipnormals", 1f);
        prefs.SetInt("qel.skiptextures", 1);
        prefs.SetInt("qel.light.intensity", 3);
        prefs.SetInt("qel.skipadvancedshaders", 0);
        RMDeserializer.ResetClassState();
        try
        {
            // A non-interactive Begin is enough, since the settings are read without any reader
            // being registered. The values must be stored before this call.
            QelDeserializer.Begin(false);
            Assert.True(RMMeshIO.optimizeMeshes);
            // No value is stored for skipping the second UV set or the tangents, so both must stay
            // off although their neighbour, skipping normals, is on.
            Assert.False(RMMeshIO.skipUv2);
            // Of the size switches only qel.mesh.optimize is stored, and both compression flags
            // must be on together with it.
            Assert.True(RMMeshIO.compressVertices && RMMeshIO.compressUvs);
            Assert.True(RMMeshIO.skipNormals);
            Assert.False(RMMeshIO.skipTangents);
            Assert.True(RMDeserializer.SkipTextures);
            Assert.Equal(3f, RMDeserializer.LightIntensityFactor);
            Assert.False(QelDeserializer.SkipAdvancedShaders);
            Assert.False(RMBaseSerializer.Verbose);
        }
        finally
        {
            RMDeserializer.ResetClassState();
            QelDeserializer.ResetClassState();
        }
    }

    /// <summary>Stored values, then what a light of intensity 0.5 becomes.</summary>
    [Theory]
    [InlineData(false, -1f, true, 1f)]
    [InlineData(true, -1f, false, 1f)]
    [InlineData(false, 4f, true, 2f)]
    public void Lights_of_a_load_follow_the_light_settings(bool skipLights, float factor, bool enabled, float intensity)
    {
        // A factor of -1 means that nothing is stored. The lamp's 0.5 then becomes 1, so the
        // factor without a setting is 2; a stored 4 gives 0.5 * 4 = 2. Skipping lights disables
        // the component but still scales its intensity, as the second row shows.
        using var run = new LoaderRun(settings: prefs =>
        {
            if (skipLights) prefs.SetInt("qel.skiplights", 1);
            if (factor >= 0f) prefs.SetFloat("qel.light.intensity", factor);
        });
        var (builder, hashes) = LoaderFixtures.Scene();
        builder.AddNode("Lamp", hashes.Root, Vector3.Zero, Vector3.Zero, null,
            new RMSerializedComponent("Light", null, RMPayloadWriter.Light(RMFormatVersion.Latest, LightType.Point, Color.White, 0.5f)));
        run.Load(run.Write(builder));
        var light = run.Find("Lamp").GetComponent<Light>()!;
        Assert.Equal(enabled, light.Enabled);
        Assert.Equal(intensity, light.Intensity, 4);
    }

    /// <summary>
    /// One record uses the HV key and the other the Qel key, so both names must lead to a reader
    /// that leaves the node alone. The few payload bytes must not raise an error either.
    /// </summary>
    [Fact]
    public void Slow_devices_read_layout_transition_records_and_add_nothing()
    {
        using var run = new LoaderRun(slow: true);
        var (builder, hashes) = LoaderFixtures.Scene();
        builder.AddComponent(hashes.GroupA, new RMSerializedComponent("HVLayoutFadeTransition", null, [1, 2, 3]));
        builder.AddComponent(hashes.GroupA, new RMSerializedComponent("QelLayoutGrowTransition", null, [4, 5]));
        run.Load(run.Write(builder));
        var group = run.Find("GroupA");
        Assert.Null(group.GetComponent<HVLayoutFadeTransition>());
        Assert.Null(group.GetComponent<HVLayoutGrowTransition>());
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// An unknown kind costs only its own component: the host hears the error with the kind's name,
    /// and still hears didLoadScene for the root.
    /// </summary>
    [Fact]
    public void A_kind_without_a_reader_is_reported_and_the_rest_of_the_file_loads()
    {
        using var run = new LoaderRun();
        var (builder, hashes) = LoaderFixtures.Scene();
        builder.AddComponent(hashes.GroupA, new RMSerializedComponent("HVNoSuchThing", null, [1]));
        run.Load(run.Write(builder));
        Assert.Contains(run.Heard("showError"), c => c.Contains("could not find mapping for type 'HVNoSuchThing'"));
        Assert.Contains($"didLoadScene({LoaderFixtures.RootName})", run.Heard());
    }

    /// <summary>
    /// The shader is replaced only when the device is slow and the setting is on. Each of the other
    /// two rows leaves one condition out and must keep the shader named in the file.
    /// </summary>
    [Theory]
    [InlineData(true, true, "Qelvane/Mobile/Vertex Specular")]
    [InlineData(true, false, "RedDotGames/Mobile/Car Paint Low Detail")]
    [InlineData(false, true, "RedDotGames/Mobile/Car Paint Low Detail")]
    public void Slow_devices_that_skip_advanced_shaders_get_the_vertex_specular_stand_in(bool slow, bool skip, string shader)
    {
        // Both names are registered before the load, so that the material can resolve either the
        // shader from the file or its replacement, and the final name shows which was chosen.
        ShaderRegistry.Register(new Shader("RedDotGames/Mobile/Car Paint Low Detail"));
        ShaderRegistry.Register(new Shader("Qelvane/Mobile/Vertex Specular"));
        using var run = new LoaderRun(slow: slow, settings: prefs => prefs.SetInt("qel.skipadvancedshaders", skip ? 1 : 0));
        var (builder, hashes) = LoaderFixtures.Scene();
        int material = builder.AddMaterial("Paint", "RedDotGames/Mobile/Car Paint Low Detail", []);
        builder.AddComponent(hashes.GroupA, new RMSerializedComponent("MeshRenderer", [material], RMPayloadWriter.MeshRenderer(RMFormatVersion.Latest)));
        run.Load(run.Write(builder));
        Assert.Equal(shader, run.Find("GroupA").GetComponent<MeshRenderer>()!.SharedMaterials[0]!.Shader!.Name);
    }

    /// <summary>
    /// Notes its name before it may throw, so the journal also shows that a failing listener was
    /// called.
    /// </summary>
    sealed class Listener(List<string> journal, string name, bool fails = false) : IQelDeserializerCallback
    {
        public void didFinishDeserialization()
        {
            journal.Add(name);
            if (fails) throw new InvalidOperationException("listener fault");
        }
    }

    /// <summary>
    /// End must reach every listener and still clear the loading state when one of them throws. The
    /// fault is logged as an error and does not come out of End.
    /// </summary>
    [Fact]
    public void End_tells_the_api_first_then_the_listeners_in_order_even_past_a_failing_one()
    {
        using var w = new PlayerWorld();
        w.StartPlayer();
        var journal = new List<string>();
        // The host writes into the same list as the listeners, which makes the order between the
        // host call and the listeners visible.
        w.Host.Journal = journal;
        RMDeserializer.ResetClassState();
        try
        {
            QelDeserializer.Begin(false);
            // The failing listener is registered first on purpose: "second" can only appear in the
            // journal if End carries on after the exception.
            QelDeserializer.RegisterCallback(new Listener(journal, "first", fails: true));
            QelDeserializer.RegisterCallback(new Listener(journal, "second"));
            // No file is loaded here, so the scene being loaded is set by hand; otherwise the null
            // check after End would prove nothing.
            var holder = new Node("Holder").AddComponent<HVScene>();
            QelDeserializer.sceneBeingLoaded = holder;
            QelDeserializer.End();
            Assert.Equal(["host.didCompleteSceneLoad", "first", "second"], journal);
            Assert.False(QelDeserializer.isDeserializing);
            Assert.Null(QelDeserializer.sceneBeingLoaded);
            Assert.Contains(w.Logs.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("listener fault"));
        }
        finally
        {
            RMDeserializer.ResetClassState();
            QelDeserializer.ResetClassState();
        }
    }

    /// <summary>
    /// With sceneKind null the file holds no scene root record, so no scene reader takes part. End
    /// must clear the state all the same, or it would leak into the next load.
    /// </summary>
    [Fact]
    public void End_clears_the_scene_being_loaded_also_when_the_file_had_no_scene_record()
    {
        using var run = new LoaderRun();
        var (builder, _) = LoaderFixtures.Scene(sceneKind: null);
        run.Load(run.Write(builder));
        Assert.Null(QelDeserializer.sceneBeingLoaded);
        Assert.False(QelDeserializer.isDeserializing);
        // The content path is not cleared with the rest: it still names the scene's folder after
        // the load has ended.
        Assert.Equal(run.Folder, QelDeserializer.sceneContentPath);
    }

    /// <summary>
    /// The probe's record sits on its own node, yet the component must also be reachable from the
    /// scene root. The check is for the same instance, not an equal one.
    /// </summary>
    [Fact]
    public void The_scene_being_loaded_is_where_the_library_puts_a_reflection_probe()
    {
        using var run = new LoaderRun();
        var (builder, hashes) = LoaderFixtures.Scene();
        builder.AddNode("Probe", hashes.Root, Vector3.Zero, Vector3.Zero, null, new RMSerializedComponent("ReflectionProbe", null,
            RMPayloadWriter.ReflectionProbe(0, 0, Color.Black, 1f, Vector3.Zero, 1, -1, 100f, false, 0, 1f, 1, 0.3f, 1, 128, 10f,
                Vector3.One, 0)));
        run.Load(run.Write(builder));
        Assert.Same(run.Find("Probe").GetComponent<ReflectionProbe>(), run.Find(LoaderFixtures.RootName).GetComponent<HVScene>()!.reflectionProbe);
    }
}
