/*
 * Follows a reflection request from the scene root or the host command through to the cube maps
 * that get rendered. Rig starts a player with a recording renderer, a scene root and a custom-mode
 * probe; the tests then send a request, step frames and read the recorder's list of renders.
 * Because one request is spread over several frames, the number of frames stepped decides how many
 * renders a test can see. The remaining tests cover a probe's own capture, the component that
 * sends requests when its node is hidden or shown, and the component that holds on to a baked cube
 * map.
 */
using Engine;
using Qelvane;
using Player.Tests.Support;
using Xunit;

namespace Player.Tests.Lighting;

/// <summary>The scene root's reflection re-render and the components that ask for it or keep a probe's cube map.</summary>
public class ReflectionTests
{
    sealed class Rig
    {
        public readonly CubemapRecorder recorder = new();
        public readonly HVScene scene;
        public readonly ReflectionProbe probe;

        /// <summary>
        /// The recorder goes in before the player starts, so no render escapes it. The edit
        /// callback runs before the first stepped frame, which lets a test set scene fields that
        /// are already in place when frames run. The two steps at the end let the scene become the
        /// main scene, which the host command depends on.
        /// </summary>
        public Rig(PlayerWorld w, Action<HVScene>? edit = null)
        {
            World.Current.Renderer = recorder;
            w.StartPlayer();
            var root = new Node("Scene");
            scene = root.AddComponent<HVScene>();
            edit?.Invoke(scene);
            var probeNode = new Node("Probe");
            probeNode.Transform.SetParent(root.Transform, false);
            probe = probeNode.AddComponent<ReflectionProbe>();
            probe.Mode = ReflectionProbeMode.Custom;
            probe.FarClipPlane = 77f;
            probe.ClearFlags = ReflectionProbeClearFlags.SolidColor;
            scene.reflectionProbe = probe;
            recorder.watched = probe;
            w.Step(2);
            Assert.Same(scene, QelApi.mainScene);
        }
    }

    [Fact]
    public void One_request_on_a_fast_device_renders_three_times_into_one_512_cube_map_on_consecutive_frames()
    {
        using var w = new PlayerWorld();
        var rig = new Rig(w);
        var frame = World.Current.Time.FrameCount;

        w.Api().updateReflection();
        // Five frames are two more than the three renders need, so a fourth render would show up
        // in the list.
        w.Step(5);
        Assert.Equal([frame + 1, frame + 2, frame + 3], rig.recorder.renders.Select(r => r.frame));
        var cubemap = rig.recorder.renders[0].target;
        Assert.Equal(512, cubemap.Size);
        Assert.All(rig.recorder.renders, r => Assert.Same(cubemap, r.target));
        // While it renders the probe shows the placeholder, never its own previous state.
        Assert.All(rig.recorder.renders, r => Assert.NotSame(cubemap, r.probeTextureWhileRendering));
        Assert.Same(cubemap, rig.probe.CustomBakedTexture);
        Assert.Same(cubemap, rig.scene.reflectionCubemap);

        // The far plane of 77 and the solid colour were set on the probe by Rig, so finding them
        // on the camera shows that the probe's settings are carried over. The camera stays
        // disabled, so it does not draw by itself.
        var camera = rig.probe.Node.GetComponent<Camera>()!;
        Assert.False(camera.Enabled);
        Assert.Equal((77f, CameraClearFlags.SolidColor), (camera.FarClipPlane, camera.ClearFlags));

        // A second request adds three renders, 3 + 3 = 6, into the cube map made by the first; a
        // new map per request would break the identity check.
        w.Api().updateReflection();
        w.Step(3);
        Assert.Equal(6, rig.recorder.renders.Count);
        Assert.All(rig.recorder.renders, r => Assert.Same(cubemap, r.target));
    }

    [Fact]
    public void A_request_during_the_repeats_starts_the_count_of_three_again()
    {
        using var w = new PlayerWorld();
        var rig = new Rig(w);
        rig.scene.UpdateReflection();
        // Two renders are done when the second request arrives. It drops the one still owed and
        // starts at three again: 2 + 3 = 5, not 3 and not 6.
        w.Step(2);
        rig.scene.UpdateReflection();
        w.Step(5);
        Assert.Equal(5, rig.recorder.renders.Count);
    }

    /// <summary>
    /// The expected edges are 128 on a slow device, 64 on a legacy one and 512 otherwise. In the
    /// last row the file's edge equals the expected 512, and its map is replaced there as well.
    /// </summary>
    [Theory]
    [InlineData(true, false, 256, 128)]
    [InlineData(false, true, 256, 64)]
    [InlineData(false, false, 512, 512)]
    public void A_file_cube_map_larger_than_the_device_edge_is_replaced_by_a_new_one(bool slow, bool legacy, int fileEdge, int expected)
    {
        using var w = new PlayerWorld();
        w.Host.Slow = slow;
        w.Host.Legacy = legacy;
        var rig = new Rig(w);
        var fromFile = new Cubemap(fileEdge) { Name = "file" };
        rig.probe.CustomBakedTexture = fromFile;

        rig.scene.UpdateReflection();
        // One frame gives just the first of the three renders, which is why a single entry is
        // expected.
        w.Step(1);
        var made = Assert.Single(rig.recorder.renders).target;
        Assert.NotSame(fromFile, made);
        Assert.Equal(expected, made.Size);
        Assert.Same(made, rig.probe.CustomBakedTexture);
    }

    /// <summary>
    /// Zero and negative edges fall back to 512, while positive ones are rounded down to a power of
    /// two and then held within 16 to 2048. So 1000 gives 512 although 1024 is nearer, 2049 gives
    /// 2048, and 3 and 8 are raised to 16.
    /// </summary>
    [Theory]
    [InlineData(0, 512)]
    [InlineData(-8, 512)]
    [InlineData(1 << 20, HVScene.k_MaxReflectionCubemapSize)]
    [InlineData(int.MaxValue, HVScene.k_MaxReflectionCubemapSize)]
    [InlineData(2049, 2048)]
    [InlineData(300, 256)]
    [InlineData(1000, 512)]
    [InlineData(8, 16)]
    [InlineData(3, 16)]
    public void An_unusable_edge_from_the_file_gives_a_power_of_two_cube_map_from_16_to_2048(int fileEdge, int expected)
    {
        using var w = new PlayerWorld();
        var rig = new Rig(w, s => s.reflectionProbeCubemapResolution_fast = fileEdge);
        rig.scene.UpdateReflection();
        w.Step(1);
        var made = Assert.Single(rig.recorder.renders).target;
        Assert.Equal(expected, made.Size);
    }

    /// <summary>
    /// A probe's own resolution is also rounded down, 100 to 64, but here a negative value ends at
    /// the minimum of 16 and not at a default of 512 as on the scene root.
    /// </summary>
    [Theory]
    [InlineData(256, 256)]
    [InlineData(100, 64)]
    [InlineData(3, 16)]
    [InlineData(-1, 16)]
    public void A_probe_captures_into_a_cube_map_whose_edge_is_a_power_of_two(int resolution, int edge)
    {
        using var w = new PlayerWorld();
        var recorder = new CubemapRecorder();
        World.Current.Renderer = recorder;
        var probe = new Node("Probe").AddComponent<ReflectionProbe>();
        probe.Resolution = resolution;
        probe.RenderProbe();
        w.Step(2);
        Assert.Equal(edge, Assert.Single(recorder.renders).target.Size);
        Assert.Equal(edge, probe.RealtimeTexture!.Size);
    }

    [Fact]
    public void Without_a_probe_a_request_renders_nothing_and_a_vanished_probe_skips_the_repeats()
    {
        using var w = new PlayerWorld();
        var rig = new Rig(w);
        rig.scene.reflectionProbe = null;
        rig.scene.UpdateReflection();
        w.Step(3);
        Assert.Empty(rig.recorder.renders);
        // The flag must be down again after a request without a probe; otherwise the old request
        // could still be served once a probe is assigned below.
        Assert.False(rig.scene.shouldUpdateReflection);

        rig.scene.reflectionProbe = rig.probe;
        rig.scene.UpdateReflection();
        w.Step(1);
        // The first render has happened by now, so destroying the probe must drop the other two
        // and leave the total at one.
        EngineObject.DestroyImmediate(rig.probe);
        w.Step(3);
        Assert.Single(rig.recorder.renders);
    }

    [Fact]
    public void Without_a_main_scene_the_command_does_nothing()
    {
        using var w = new PlayerWorld();
        var api = w.StartPlayer();
        // Nothing is asserted: the test passes when the command returns without throwing although
        // no scene was loaded.
        api.updateReflection();
        w.Step(1);
    }

    /// <summary>
    /// Each request is worth three renders, so the rows expect 6, 3, 3 and 0 new renders for hiding
    /// the node once and showing it once.
    /// </summary>
    [Theory]
    [InlineData(true, true, 2)]
    [InlineData(false, true, 1)]
    [InlineData(true, false, 1)]
    [InlineData(false, false, 0)]
    public void Hiding_and_showing_a_reflection_update_asks_for_a_render_as_its_flags_say(bool onEnable, bool onDisable, int requests)
    {
        using var w = new PlayerWorld();
        var rig = new Rig(w);
        var node = new Node("Group");
        var update = node.AddComponent<HVReflectionUpdate>();
        update.refreshOnEnable = onEnable;
        update.refreshOnDisable = onDisable;
        // Set by hand because the node is not loaded from a file; without it the component sends
        // no requests, as the next test shows.
        update.deserialized = true;
        w.Step(5);
        // The five frames before this let any running repeats finish, so the difference taken at
        // the end counts only what hiding and showing caused.
        var before = rig.recorder.renders.Count;

        node.SetActive(false);
        // Four frames cover the three renders of the first request. With fewer, the second request
        // would restart the count and the total would fall short of six.
        w.Step(4);
        node.SetActive(true);
        w.Step(4);
        Assert.Equal(requests * 3, rig.recorder.renders.Count - before);
    }

    [Fact]
    public void A_reflection_update_not_read_from_a_file_asks_for_nothing()
    {
        using var w = new PlayerWorld();
        var rig = new Rig(w);
        var node = new Node("Group");
        node.AddComponent<HVReflectionUpdate>();
        node.SetActive(false);
        node.SetActive(true);
        w.Step(4);
        Assert.Empty(rig.recorder.renders);
    }

    [Fact]
    public void A_kept_probe_is_switched_to_baked_and_gets_its_cube_map_back()
    {
        using var w = new PlayerWorld();
        var node = new Node("Probe");
        var probe = node.AddComponent<ReflectionProbe>();
        probe.Mode = ReflectionProbeMode.Realtime;
        var baked = new Cubemap(4) { Name = "baked" };
        probe.BakedTexture = baked;
        var keep = node.AddComponent<HVPreserveReflectionProbe>();

        w.Step(1);
        Assert.Equal(ReflectionProbeMode.Baked, probe.Mode);
        Assert.True(keep.stored);
        Assert.Same(baked, keep.storedTexture);

        // Clearing the texture makes the keeper put the stored one back on the next frame, whereas
        // a different non-null texture, as set further down, replaces the stored one.
        probe.BakedTexture = null;
        w.Step(1);
        Assert.Same(baked, probe.BakedTexture);

        var next = new Cubemap(4) { Name = "next" };
        probe.BakedTexture = next;
        w.Step(1);
        Assert.Same(next, keep.storedTexture);
    }
}

static class PlayerWorldApi
{
    /// <summary>
    /// Reads the shared instance, so it is usable only after the player has started; the world
    /// argument merely allows the call to be written on it.
    /// </summary>
    public static QelApi Api(this PlayerWorld _) => QelApi.sharedApi!;
}
