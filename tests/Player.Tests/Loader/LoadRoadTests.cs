/*
 * Drives scene loads from the host command to the finished scene root and compares the calls the
 * host hears on the way. LoaderRun writes a scene file, sends the command and steps frames until
 * the host hears success or failure; Heard then returns the calls as text in the order they were
 * made. Loading runs over many frames, so tests that bypass LoaderRun.Load have to step the frames
 * themselves. The loader keeps static state such as the main scene, the loading flags and the
 * loaded assets, so the class belongs to an xUnit collection, whose tests do not run in parallel
 * with each other.
 */
using System.Numerics;
using Engine;
using Qelvane;
using ruvamo.serializer;
using Xunit;

namespace Player.Tests.Loader;

/// <summary>Binary scene loads from the host command to the new scene root, and the loads that fail on the way.</summary>
[Collection("SceneLoad")]
public class LoadRoadTests
{
    /// <summary>
    /// Acts as a filter only: the result follows the order in which the host was called, not the
    /// order of this list.
    /// </summary>
    static readonly string[] Road =
        ["didUnloadScene", "didExitContext", "didCompleteSceneLoad", "didTriggerEvent", "didLoadScene", "didEnterContext", "didFailToLoadScene", "didReceiveError"];

    [Fact]
    public void The_sample_scene_with_meshes_comes_up_as_the_main_scene_in_the_order_the_host_expects()
    {
        using var run = new LoaderRun();
        var path = run.Write(RMSampleScene.Build(), RMSampleScene.FileName);
        run.Load(path);

        var heard = run.Heard(Road);
        // Event 1001 must come exactly once, but it is taken out before the comparison, so this
        // test does not fix its place among the other calls.
        Assert.Equal(1, heard.Count(c => c == "didTriggerEvent(1001, )"));
        heard.Remove("didTriggerEvent(1001, )");
        Assert.Equal(["didCompleteSceneLoad()", "didLoadScene(SampleScene)", "didEnterContext(1)"], heard);
        Assert.Equal("SampleScene", QelApi.mainScene!.Node.Name);
        Assert.False(QelApi.loadingScene);
        Assert.Equal(run.Folder, QelApi.sceneDataPath);
        // The plain scene root measured the content once the meshes were in.
        Assert.True(QelApi.mainScene.renderedBounds.Size.X > 7f);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_second_load_first_unloads_the_scene_and_exits_the_context()
    {
        using var run = new LoaderRun();
        var (builder, _) = LoaderFixtures.Scene();
        var path = run.Write(builder);
        run.Load(path);
        int before = run.World.Host.Calls.Count;
        run.Load(path);
        // Filtering keeps the order of calls, so skipping as many entries as the first load
        // produced leaves those of the second. Here the first load made four of these calls, and
        // the list begins with the fifth.
        var second = run.Heard(Road).Skip(run.World.Host.Calls.Take(before).Count(c => Road.Contains(c.call))).ToList();
        Assert.Equal([$"didUnloadScene({LoaderFixtures.RootName})", "didExitContext(1)", "didCompleteSceneLoad()", "didTriggerEvent(1001, )",
            $"didLoadScene({LoaderFixtures.RootName})", "didEnterContext(1)"], second);
        Assert.Single(Engine.World.Current.FindObjectsOfType<HVScene>(true));
    }

    [Fact]
    public void The_unload_hides_the_cross_section_tool_and_purges_the_assets_of_the_load()
    {
        using var run = new LoaderRun();
        Assert.Null(HVCrossSectionManager.Shared);
        var tool = new Node("HVCrossSectionManager").AddComponent<HVCrossSectionManager>();
        Assert.Same(tool, HVCrossSectionManager.Shared);
        run.Load(run.Write(RMSampleScene.Build(), RMSampleScene.FileName));
        // Copied to an array because the unload empties LoadedAssets, and the meshes themselves
        // are needed afterwards to check that they were destroyed.
        var meshes = RMDeserializer.LoadedAssets.OfType<Mesh>().ToArray();
        Assert.NotEmpty(meshes);
        // A new tool waits put away until it is shown.
        Assert.False(tool.Node.ActiveSelf);
        // The tool has to be visible before the unload; it starts inactive, so otherwise the check
        // that the unload hides it would pass without anything happening.
        tool.Show();
        Assert.True(tool.Node.ActiveSelf);

        run.Api.unloadScene();
        Assert.False(tool.Node.ActiveSelf);
        Assert.All(meshes, m => Assert.False(EngineObject.Exists(m)));
        Assert.Empty(RMDeserializer.LoadedAssets);
    }

    /// <summary>
    /// Each text selects a case of the switch in the test below. "missing file" has no case there:
    /// the path is simply never written.
    /// </summary>
    public static TheoryData<string> Failures => new()
    {
        "missing file",
        "format version 3000",
        "not a scene file",
        "no top-level node",
        "relative path climbing out",
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_load_that_fails_clears_the_flag_reports_once_and_the_next_load_is_accepted(string failure)
    {
        using var run = new LoaderRun();
        string path = Path.Combine(run.Folder, "broken.hv3d");
        switch (failure)
        {
            case "format version 3000":
                run.Write(LoaderFixtures.Scene(3000).builder, "broken.hv3d");
                break;
            case "not a scene file":
                File.WriteAllBytes(path, [1, 2, 3, 4, 5, 6, 7, 8, 9]);
                break;
            case "no top-level node":
            {
                var b = new RMSceneFileBuilder();
                // The parent hash 77 belongs to no node in the file, so the file is well formed
                // but has no node to serve as its root.
                b.AddNode("Orphan", 77, Vector3.Zero, Vector3.Zero);
                run.Write(b, "broken.hv3d");
                break;
            }
            case "relative path climbing out":
                // Sent to the host command as it stands, without the run's folder in front, and
                // the failure report must repeat the same text.
                path = "../../etc/broken.hv3d";
                break;
        }
        run.Load(path);
        var heard = run.Heard(Road);
        // Demands exactly one failure report, and the two checks after it make sure that no
        // success call was sent as well.
        var fail = Assert.Single(heard, c => c.StartsWith("didFailToLoadScene("));
        Assert.StartsWith("didFailToLoadScene(" + path + ", ", fail);
        Assert.DoesNotContain("didCompleteSceneLoad()", heard);
        Assert.DoesNotContain(heard, c => c.StartsWith("didLoadScene("));
        Assert.False(QelApi.loadingScene);
        Assert.False(QelDeserializer.isDeserializing);

        // A valid load in the same run proves that the failure left no loading flag behind; a
        // leftover flag would refuse this load with the "already loading" error.
        var (good, _) = LoaderFixtures.Scene();
        run.Load(run.Write(good));
        Assert.Contains($"didLoadScene({LoaderFixtures.RootName})", run.Heard());
        Assert.DoesNotContain(run.Heard("didReceiveError"), c => c.Contains("already loading"));
    }

    [Fact]
    public void A_load_while_one_runs_is_refused_and_the_running_one_goes_on()
    {
        using var run = new LoaderRun();
        var path = run.Write(RMSampleScene.Build(), RMSampleScene.FileName);
        run.Api.loadScene("QELVANE_BINARY," + path);
        // No frame is stepped between the two commands, so the first load is certain to be still
        // under way when the second arrives.
        run.Api.loadScene("QELVANE_BINARY," + path);
        Assert.Contains("didReceiveError(-10, cannot load, already loading something!)", run.Heard());
        // Steps by hand because LoaderRun.Load would send one more command. The limit of 300
        // frames ends the loop if the load never finishes.
        for (int i = 0; i < 300 && !run.Heard().Contains("didLoadScene(SampleScene)"); i++) run.Step();
        Assert.Equal(1, run.Heard().Count(c => c == "didCompleteSceneLoad()"));
        Assert.Contains("didLoadScene(SampleScene)", run.Heard());
    }

    [Theory]
    [InlineData("12")]
    [InlineData("LoadFromStream")]
    public void The_binary_kind_by_number_or_other_name_loads_the_same_way(string kind)
    {
        using var run = new LoaderRun();
        var (builder, _) = LoaderFixtures.Scene();
        var path = run.Write(builder);
        // Calls the command directly because LoaderRun.Load puts its own kind name in front of the
        // path. Sixty frames are allowed for the load, and the whole list is compared, event 1001
        // and its position included.
        run.Api.loadScene(kind + "," + path);
        for (int i = 0; i < 60; i++) run.Step();
        Assert.Equal(["didCompleteSceneLoad()", "didTriggerEvent(1001, )", $"didLoadScene({LoaderFixtures.RootName})", "didEnterContext(1)"],
            run.Heard(Road));
    }

    [Fact]
    public void The_scene_root_sets_up_its_groups_and_shows_the_layout_of_the_context()
    {
        using var run = new LoaderRun();
        var (builder, _) = LoaderFixtures.Scene();
        run.Load(run.Write(builder));
        var scene = QelApi.mainScene!;
        Assert.Equal(LoaderFixtures.RootName, scene.Node.Name);
        Assert.True(scene.isReady);
        // "touch-default" shows GroupA only.
        for (int i = 0; i < 120; i++) run.Step();
        Assert.True(run.Find("GroupA").ActiveSelf);
        Assert.False(run.Find("GroupB").ActiveSelf);
        Assert.True(HVCameraPivot.HasPivot("Pivot"));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_prop_load_can_skip_the_scene_root_and_sends_event_1001_only_when_asked(bool skipSceneRoot, bool sendEvent)
    {
        using var run = new LoaderRun();
        var (builder, _) = LoaderFixtures.Scene();
        var path = run.Write(builder, "prop.hv3d");
        Node? root = null;
        // The root arrives through the callback in a later frame, so it is null until the steps
        // below have run. The scene root component must be absent exactly when skipping was asked
        // for.
        QelDeserializer.PropFromFile(path, r => root = r, skipSceneRoot, false, false, sendEvent);
        for (int i = 0; i < 60; i++) run.Step();
        Assert.NotNull(root);
        Assert.Equal(skipSceneRoot, root!.GetComponent<HVScene>() == null);
        Assert.Equal(sendEvent ? 1 : 0, run.Heard("didTriggerEvent").Count(c => c == "didTriggerEvent(1001, )"));
        Assert.False(QelDeserializer.isDeserializing);
    }

    [Fact]
    public void The_cross_section_tool_is_made_from_its_template_once_and_a_missing_template_is_reported()
    {
        using var run = new LoaderRun();
        Assert.Null(HVCrossSectionManager.Create());
        Assert.Contains(run.Errors, e => e.Contains("cross-section template not found: HVCrossSectionManager"));
        var template = new Node("template").AddComponent<HVCrossSectionManager>().Node;
        // Adding the component to the template node also makes it the shared tool, so the class
        // state is cleared; otherwise Create could not be seen to build a tool from the template.
        HVCrossSectionManager.ResetClassState();
        Engine.World.Current.Resources.RegisterTemplate(HVCrossSectionManager.k_TemplateName, template);
        var tool = HVCrossSectionManager.Create();
        Assert.NotNull(tool);
        Assert.Same(tool, HVCrossSectionManager.Create());
        Assert.Same(tool, HVCrossSectionManager.Shared);
        // The tool waits put away until it is shown; shown, it keeps the height within the scene.
        Assert.False(tool!.Node.ActiveSelf);
        tool.Show();
        // The value is corrected when a frame runs, not when it is set: 3 becomes the upper limit
        // of 1 after one step.
        tool.relativeY = 3f;
        run.Step();
        Assert.Equal(1f, tool.relativeY);
    }
}
