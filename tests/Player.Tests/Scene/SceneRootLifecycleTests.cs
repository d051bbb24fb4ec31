/*
 * Checks the life of a scene root from creation to removal: waiting for the player, reporting the
 * load, becoming ready, entering the context and being torn down. A scene becomes
 * QelApi.mainScene, reports didLoadScene once its deserialization is over, and is ready one frame
 * later. Step counts therefore matter, and fields such as triggers, layouts or the host's
 * RequiredContext must be set before the frame that reads them. Order is checked through the
 * host's recorded calls or a journal shared with a listener.
 */
using System.Numerics;
using Engine;
using Player.Tests.Support;
using Xunit;
using static Player.Tests.Scene.SceneFixtures;

using Qelvane;

namespace Player.Tests.Scene;

public class SceneRootLifecycleTests
{
    static int CountOf(PlayerWorld w, string call) => w.Host.Names.Count(n => n == call);

    [Fact]
    public void A_scene_created_before_the_player_starts_waits_for_it_then_reports_once_and_is_ready_a_frame_later()
    {
        using var w = new PlayerWorld();
        QelApi.CreateIfNeccessary();
        var scene = NewScene("Showcase", 1, Layout("root", true));

        // The first frame leaves the player unstarted, and the scene must not claim mainScene yet.
        // In the second frame the player starts and the scene reports its load, in that order.
        w.Step();
        Assert.False(QelApi.IsStarted);
        Assert.Null(QelApi.mainScene);
        Assert.Equal(0, CountOf(w, "didLoadScene"));

        w.Step();
        Assert.True(QelApi.IsStarted);
        Assert.Same(scene, QelApi.mainScene);
        var names = w.Host.Names.ToList();
        Assert.True(names.IndexOf("didStartPlayer") < names.IndexOf("didLoadScene"));
        Assert.Equal(["Showcase"], w.Host.Calls.Where(c => c.call == "didLoadScene").Select(c => (string)c.args[0]!));
        Assert.False(scene.isReady);

        w.Step();
        Assert.True(scene.isReady);
        // Extra frames would expose a load that is reported again after the scene is ready.
        w.Step(5);
        Assert.Equal(1, CountOf(w, "didLoadScene"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void The_load_is_reported_in_the_frame_its_deserialization_ends(int framesBeforeTheLoadEnds)
    {
        using var w = new PlayerWorld();
        w.StartPlayer();
        var scene = NewScene("Loaded", 0);
        // While this flag is set the scene is already mainScene but holds back its report, however
        // many frames pass. didFinishDeserialization lifts the hold, and the next frame reports
        // the load.
        scene.isBeingDeserialized = true;

        for (var i = 0; i < framesBeforeTheLoadEnds; i++)
        {
            w.Step();
            Assert.Same(scene, QelApi.mainScene);
            Assert.Equal(0, CountOf(w, "didLoadScene"));
        }
        scene.didFinishDeserialization();
        w.Step();
        Assert.Equal(1, CountOf(w, "didLoadScene"));
        Assert.False(scene.isReady);
        w.Step();
        Assert.True(scene.isReady);
    }

    [Fact]
    public void DidLoadScene_goes_to_the_host_before_the_context_is_entered_and_the_listeners_hear_it_last()
    {
        using var w = new PlayerWorld();
        var api = w.StartPlayer();
        var journal = new List<string>();
        // Host and listener write into the same list, which is what makes the order between them
        // visible.
        w.Host.Journal = journal;
        api.RegisterEventListener(new JournalListener(journal));
        // Left over from the start-up: the first scene load enters the context.
        QelApi.stopCurrentContext();
        journal.Clear();

        NewScene("Ordered", 1, Layout("root", true));
        w.Step(2);

        var seen = journal.Where(e => e.Contains("didLoadScene") || e.Contains("didEnterContext") || e.Contains("didChangeLayout")).ToList();
        // The layout is applied between the host's load report and the context entry, so the
        // context starts with its groups already switched. Listeners hear of the load when all
        // that is done.
        Assert.Equal(["host.didLoadScene", "host.didChangeLayout", "host.didEnterContext", "listener.didEnterContext", "listener.didLoadScene"], seen);
        Assert.Equal(QelApi.Context.Touch, QelApi.context);
    }

    [Fact]
    public void Unloading_tears_the_scene_down_once_and_a_second_destroy_only_logs()
    {
        using var w = new PlayerWorld();
        var api = w.StartPlayer();
        var scene = NewScene("Gone", 1, Layout("root", true));
        var feature = scene.Node.AddComponent<MeshFilter>();
        // The feature list is static and outlives a scene unless unloading empties it, which the
        // check after unloadScene relies on.
        HVScene.AddInteractiveFeature(feature);
        w.Step(3);
        Assert.True(scene.isReady);
        // Kept in a local so that its existence can be tested after the scene is gone.
        var node = scene.Node;

        api.unloadScene();
        Assert.Null(QelApi.mainScene);
        Assert.False(EngineObject.Exists(node));
        Assert.False(HVScene.HasInteractiveFeatures);
        Assert.Equal(["Gone"], w.Host.Calls.Where(c => c.call == "didUnloadScene").Select(c => (string)c.args[0]!));

        // The scene is already destroyed, so this call must stop at the logged error; running the
        // teardown again would report a second didUnloadScene.
        scene.Destroy(true);
        Assert.Equal(1, CountOf(w, "didUnloadScene"));
        Assert.Contains(w.Logs.Entries, e => e.Level == LogLevel.Error && e.Text == "trying to destroy scene for a second time! exiting...");
    }

    [Fact]
    public void Destroy_without_removing_the_node_keeps_it_but_clears_the_main_scene_and_reports()
    {
        using var w = new PlayerWorld();
        w.StartPlayer();
        var scene = NewScene("Kept", 0);
        w.Step(2);
        scene.Destroy(false);
        Assert.True(EngineObject.Exists(scene.Node));
        Assert.Null(QelApi.mainScene);
        Assert.Equal(1, CountOf(w, "didUnloadScene"));
    }

    [Fact]
    public void The_hotspot_list_is_rebuilt_from_the_surviving_nodes_and_each_hotspot_is_set_up()
    {
        using var w = new PlayerWorld();
        w.StartPlayer();
        var scene = NewScene("Spots", 0);
        scene.isBeingDeserialized = true;
        var filtered = Child("Filtered", scene.Node);
        var first = Child("First", scene.Node).AddComponent<RecordingTrigger>();
        var bare = Child("Bare", scene.Node);
        var second = Child("Second", scene.Node).AddComponent<RecordingTrigger>();
        // Four nodes become three entries. The destroyed node is dropped, so First moves up to
        // index 0 and becomes the default hotspot, while Bare still exists but has no hotspot
        // component and stays as a null entry.
        scene.triggerNodes = [filtered, first.Node, bare, second.Node];
        EngineObject.DestroyImmediate(filtered);

        scene.didFinishDeserialization();
        Assert.Equal([first, null, second], scene.triggers);
        Assert.Same(first, scene.defaultEgoTrigger);
        Assert.Same(second, scene.GetTriggerWithName("Second"));
        Assert.Null(scene.GetTriggerWithName("Bare"));

        // Set-up happens in the following frames: it links the hotspot to its scene and files it
        // in allTriggers under its node path.
        w.Step(2);
        Assert.True(first.isSetup);
        Assert.True(second.isSetup);
        Assert.Same(scene, second.scene);
        Assert.Same(first, QelTrigger.allTriggers["/Spots/First"]);
    }

    [Fact]
    public void A_missing_hotspot_component_at_index_0_counts_as_no_default_hotspot()
    {
        using var w = new PlayerWorld();
        var scene = NewScene("NoFirst", 0);
        var spot = Child("Spot", scene.Node).AddComponent<RecordingTrigger>();
        spot.Transform.Position = new Vector3(3, 0, 4);
        // The default is looked up at index 0 alone, so the hotspot at index 1 does not step in.
        // The vantage point then falls back to the origin at a height of 1.62; with the hotspot
        // first, its own position is used.
        scene.triggers = [null, spot];
        Assert.False(scene.hasDefaultEgoTrigger);
        Assert.Equal(new Vector3(0, 1.62f, 0), scene.defaultEgoVantagePoint);

        scene.triggers = [spot];
        Assert.Equal(new Vector3(3, 0, 4), scene.defaultEgoVantagePoint);
        Assert.False(scene.hasDefaultIsoTrigger);
        spot.kind = QelTrigger.Type.ISO;
        Assert.Same(spot, scene.defaultIsoTrigger);
    }

    [Fact]
    public void A_missing_layout_entry_stops_the_start_up_before_the_load_is_reported()
    {
        using var w = new PlayerWorld();
        w.StartPlayer();
        // The null entry halts the start-up for good: after four frames, more than a sound scene
        // needs, there is still no report and the layouts are not ready.
        var scene = NewScene("Broken", 1, Layout("root", true), null!);
        w.Step(4);
        Assert.Contains(w.Logs.Entries, e => e.Level == LogLevel.Error && e.Text == "layout == NULL");
        Assert.Equal(0, CountOf(w, "didLoadScene"));
        Assert.False(scene.isReady);
        Assert.False(scene.layoutsReady);
    }

    [Fact]
    public void In_the_ego_context_a_scene_without_hotspots_puts_the_camera_at_eye_height_without_animation()
    {
        using var w = new PlayerWorld();
        w.StartPlayer();
        // Registered before the scene loads, so that entering Ego uses this camera and its record
        // holds the placement.
        var camera = RecordingCamera.Register(QelGyroCamera.ID);
        w.Host.RequiredContext = (int)QelApi.Context.Ego;
        NewScene("Walk", 0);
        w.Step(3);
        Assert.Equal(QelApi.Context.Ego, QelApi.context);
        var vantage = Assert.Single(camera.vantagePoints);
        Assert.Equal((new Vector3(0, 1.62f, 0), Vector3.Zero, (QelTrigger?)null, false), vantage);
    }

    /// <summary>
    /// The hotspot receives TriggerAction(false), meaning not by a human, once in Ego and not at
    /// all in Touch. In both cases the scene does not place the camera itself, as it does when
    /// there is no hotspot.
    /// </summary>
    [Theory]
    [InlineData(QelApi.Context.Ego, 1)]
    [InlineData(QelApi.Context.Touch, 0)]
    public void The_first_hotspot_is_activated_by_script_only_in_the_ego_context(QelApi.Context context, int activations)
    {
        using var w = new PlayerWorld();
        w.StartPlayer();
        var camera = RecordingCamera.Register(QelGyroCamera.ID);
        w.Host.RequiredContext = (int)context;
        var scene = NewScene("Walk", 0);
        var spot = Child("Entry", scene.Node).AddComponent<RecordingTrigger>();
        scene.triggers = [spot];
        w.Step(3);
        Assert.Equal(Enumerable.Repeat(false, activations), spot.actions);
        Assert.Empty(camera.vantagePoints);
    }

    [Fact]
    public void A_scene_with_an_on_site_area_sends_its_seven_values_after_the_load()
    {
        using var w = new PlayerWorld();
        w.StartPlayer();
        var scene = NewScene("Site", 0);
        scene.enableOnSite = true;
        scene.onSiteMapSize = 10f;
        scene.onSiteAreaSize = new Vector3(6, 3, 8);
        scene.onSiteAreaCenterOffsetFromSceneOrigin = new Vector3(1, 0, -2);
        w.Step(3);
        var call = Assert.Single(w.Host.Calls, c => c.call == "setSceneOnSiteParams");
        // Order matters to the host: 20 is twice the map size, 6 and 8 are the area's X and Z, 1
        // and -2 the centre offset's X and Z, 5 is half the ground diagonal, √(36 + 64) / 2, and 3
        // is the area's height.
        Assert.Equal(new object?[] { 20f, 6f, 8f, 1f, -2f, 5f, 3f }, call.args);
        var names = w.Host.Names.ToList();
        Assert.True(names.IndexOf("didLoadScene") < names.IndexOf("setSceneOnSiteParams"));
    }

    [Theory]
    [InlineData(false, false, 512)]
    [InlineData(true, false, 128)]
    [InlineData(false, true, 64)]
    public void The_reflection_cubemap_edge_follows_the_device_class(bool slow, bool legacy, int edge)
    {
        using var w = new PlayerWorld();
        // The device flags are set before the player starts, and the edge length is fixed in the
        // scene's first frame. A device with neither flag gets 512.
        w.Host.Slow = slow;
        w.Host.Legacy = legacy;
        w.StartPlayer();
        var scene = NewScene("Probe", 0);
        w.Step();
        Assert.Equal(edge, scene.cubemapSize);
    }

    [Fact]
    public void Group_nodes_are_indexed_by_path_and_get_a_controller_each()
    {
        using var w = new PlayerWorld();
        w.StartPlayer();
        var scene = NewScene("Indexed", 2, Layout("root", true, true));
        w.Step();
        // One frame is enough for this set-up; controllers keep the order of the groups array, so
        // an index is valid in both.
        Assert.Equal(2, scene.groupSettings!.Length);
        Assert.Same(scene.groups[1], scene.groupSettings[1].node);
        Assert.Same(scene.groups[0], QelApi.indexedSceneObjects!["/Indexed/Group0"]);
    }

    [Fact]
    public void Interactive_features_allow_duplicates_and_removal_takes_one()
    {
        using var w = new PlayerWorld();
        var feature = new Node("Drag").AddComponent<MeshFilter>();
        // The same feature is added twice and needs two removals, so callers must pair each add
        // with a remove.
        HVScene.AddInteractiveFeature(feature);
        HVScene.AddInteractiveFeature(feature);
        HVScene.RemoveInteractiveFeature(feature);
        Assert.True(HVScene.HasInteractiveFeatures);
        HVScene.RemoveInteractiveFeature(feature);
        Assert.False(HVScene.HasInteractiveFeatures);
    }
}
