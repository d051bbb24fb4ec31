/*
 * Builds small scene files, loads them through the static RMDeserializer and checks the nodes, log
 * lines and callbacks that result. A test writes a scene with SceneLoadRun.Write, calls Start,
 * which runs the first step at once, and then steps frames by hand or lets RunUntilEnded do it.
 * The run records its callbacks in Events as "finish", "complete" or "fail", so one list shows
 * both outcome and order. Because the deserializer's state is static, a second load acts on the
 * first; the shared xUnit collection keeps these tests from running in parallel with one another.
 */
using System.Numerics;
using Engine;
using ruvamo.serializer;
using Xunit;

namespace Player.Tests.SceneFile;

/// <summary>Whole loads over frames: order of steps, callbacks, node filter, pauses, failures that still end.</summary>
[Collection("SceneLoad")]
public class ScenePipelineTests
{
    [Fact]
    public void Sample_scene_comes_up_with_meshes_materials_textures_lights_and_colliders()
    {
        using var run = new SceneLoadRun();
        run.Start(run.Write(RMSampleScene.Build()));
        Assert.True(run.RunUntilEnded(), "load did not end");
        Assert.Null(run.Failure);
        // The whole list is compared, so a stray "fail" or a second "finish" breaks the test as
        // well.
        Assert.Equal(new[] { "finish", "complete" }, run.Events);
        Assert.Equal("SampleScene", run.Root!.Name);

        var crate = run.Find("Crate");
        Assert.Same(run.Root.Transform, crate.Transform.Parent);
        Assert.Equal(new Vector3(0, 0.5f, 0), crate.Transform.LocalPosition);
        var mesh = crate.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(24, mesh.VertexCount);
        Assert.Equal(36, mesh.GetIndexCount(0));
        var material = crate.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal("Crate", material.Name);
        var texture = Assert.IsType<Texture2D>(material.GetTexture("_MainTex"));
        Assert.Equal(32, texture.Width);
        Assert.Equal(new Vector2(4, 4), run.Find("Floor").GetComponent<MeshRenderer>()!.SharedMaterial!.GetTextureScale("_MainTex"));
        Assert.Same(crate.Transform, run.Find("SmallCrate").Transform.Parent);
        // Both nodes must hold the same Mesh instance; an equal copy would not pass.
        Assert.Same(mesh, run.Find("SmallCrate").GetComponent<MeshFilter>()!.SharedMesh);

        var sun = run.Find("Sun").GetComponent<Light>()!;
        Assert.Equal(LightType.Directional, sun.Type);
        Assert.Equal(LightShadows.Soft, sun.Shadows);
        Assert.NotNull(run.Find("Floor").GetComponent<BoxCollider>());
        // Errors that IsKitRecordSkip recognises are tolerated here; one error of another sort
        // fails the test.
        Assert.DoesNotContain(run.Errors, e => !SampleSceneTests.IsKitRecordSkip(e));
        // The static state has to be cleared when a load ends, or it would leak into the next
        // load.
        Assert.False(RMDeserializer.IsLoading);
        Assert.Empty(RMDeserializer.ComponentKinds);
    }

    [Fact]
    public void Steps_run_in_order_over_frames_and_finish_comes_before_completion_with_meshes_still_empty()
    {
        using var run = new SceneLoadRun();
        var b = new RMSceneFileBuilder();
        // A grid of 2 by 2 cells has 3 * 3 = 9 vertices, the count expected once the load has
        // completed.
        int mesh = b.AddMesh("m", RMSceneFileBuilder.Grid("m", 2, 2, 1, 1));
        int root = b.AddNode("root", 0, Vector3.Zero, Vector3.Zero, null, new RMSerializedComponent("MeshFilter", new[] { mesh }));
        b.AddNode("child", root, Vector3.UnitX, Vector3.Zero);
        string path = run.Write(b);
        Mesh? seenAtFinish = null;
        int finishVertices = -1;
        var order = new List<string>();
        RMDeserializer.RegisterComponentDeserializer("Probe", (record, node) => null);
        // The filter is called for each record during the node step, so its entries show in which
        // frame that step ran. Returning true keeps both records.
        run.Start(path, record =>
        {
            order.Add("filter:" + record.name);
            return true;
        });
        // The first step ran at once: the file is read, nothing is built yet.
        Assert.True(RMDeserializer.IsLoading);
        Assert.NotNull(RMDeserializer.currentScene);
        Assert.Empty(order);
        run.StepFrame();
        // Second frame: nodes built (no pause for two records), hierarchy not yet set up.
        Assert.Equal(new[] { "filter:root", "filter:child" }, order);
        Assert.Null(run.Find("child").Transform.Parent);
        // Parents are set a frame after the nodes are built, so code that runs during the node
        // step can't rely on Transform.Parent.
        run.StepFrame();
        Assert.Same(run.Find("root").Transform, run.Find("child").Transform.Parent);
        while (!run.Finished && run.FramesRun < 100) run.StepFrame();
        // The loop above stops on the frame that reports finish, or after 100 frames so that a
        // stalled load can't hang the test.
        var filter = run.Root!.GetComponent<MeshFilter>()!;
        seenAtFinish = filter.SharedMesh;
        // The count is copied now because the same Mesh object is filled later: it reads 0 at
        // finish and 9 after completion.
        finishVertices = seenAtFinish!.VertexCount;
        Assert.True(run.RunUntilEnded());
        Assert.Equal(new[] { "finish", "complete" }, run.Events);
        Assert.Equal(0, finishVertices);
        Assert.Equal(9, seenAtFinish.VertexCount);
    }

    [Fact]
    public void Finalize_actions_run_after_all_components_then_bindings_then_finish_then_load_complete_actions()
    {
        using var run = new SceneLoadRun();
        var b = new RMSceneFileBuilder();
        int mat = b.AddMaterial("mat", "Standard", Array.Empty<RMPayloadWriter.MaterialProperty>());
        // Two components of one kind on one node call the deserializer twice, which shows whether
        // a phase waits for all components or runs after each.
        b.AddNode("root", 0, Vector3.Zero, Vector3.Zero, null, new RMSerializedComponent("Kit", new[] { mat }),
            new RMSerializedComponent("Kit", new[] { mat }));
        // This is the run's own event list, so the entries added below interleave with its
        // "finish" and "complete".
        var order = run.Events;
        RMDeserializer.RegisterComponentDeserializer("Kit", (record, node) =>
        {
            // Counts the earlier "read" entries: 0 in the first call, 1 in the second. The
            // closures below capture n, so each later entry names the component that registered
            // it.
            int n = order.Count(o => o.StartsWith("read"));
            order.Add("read" + n);
            RMDeserializer.FinalizeComponent(() => order.Add("finalize" + n));
            // Registered by the second component only, yet it has to run before finalize0, which
            // was queued earlier.
            if (n == 1) RMDeserializer.FinalizeComponentFirst(() => order.Add("finalizeFirst"));
            // The asset is bound through a callback that runs after the finalize actions, so those
            // can't count on the binding being done.
            RMDeserializer.GetAssetWithHashForObject(record.assetHashes![0], node, (asset, target) => order.Add("bind" + n));
            RMDeserializer.OnLoadComplete(() => order.Add("complete" + n));
            return null;
        });
        run.Start(run.Write(b));
        Assert.True(run.RunUntilEnded());
        // Within a phase the order is that of registration; only finalizeFirst jumps the queue.
        // The OnLoadComplete actions run after finish but before the caller's own completion
        // callback.
        Assert.Equal(new[] { "read0", "read1", "finalizeFirst", "finalize0", "finalize1", "bind0", "bind1", "finish", "complete0", "complete1", "complete" },
            order);
    }

    /// <summary>
    /// With no mesh there is no mesh job whose end could trigger completion, so the load has to
    /// complete without one.
    /// </summary>
    [Fact]
    public void A_load_without_meshes_still_completes_after_its_finish()
    {
        using var run = new SceneLoadRun();
        var b = new RMSceneFileBuilder();
        b.AddNode("only", 0, Vector3.Zero, Vector3.Zero);
        run.Start(run.Write(b));
        Assert.True(run.RunUntilEnded());
        Assert.Equal(new[] { "finish", "complete" }, run.Events);
    }

    [Fact]
    public void Filter_refusing_a_record_drops_its_descendants_wherever_they_lie_in_the_file()
    {
        using var run = new SceneLoadRun();
        // The arguments are name, hash and parent hash. Grandchild (4) hangs under child (3),
        // which hangs under refused (2), and both come before it in the file. A single forward
        // pass that only looked at records already refused would let them through.
        var scene = new RMSerializedScene(RMFormatVersion.Latest, new[]
        {
            Record("grandchild", 4, 3),
            Record("child", 3, 2),
            Record("root", 1, 0),
            Record("refused", 2, 1),
            Record("kept", 5, 1),
        });
        var sides = new RMSceneFileBuilder();
        string path = run.WriteBytes(scene.ToBytes(), sides);
        // Only the one record is refused by name; its descendants must go because of their parent
        // chain, not because of the filter.
        run.Start(path, r => r.name != "refused");
        Assert.True(run.RunUntilEnded());
        var names = run.World.World.Scenes.FindObjectsOfType<Transform>(true).Select(t => t.Node.Name).ToHashSet();
        Assert.Contains("root", names);
        Assert.Contains("kept", names);
        Assert.DoesNotContain("refused", names);
        Assert.DoesNotContain("child", names);
        Assert.DoesNotContain("grandchild", names);
        // Of the five records only root and kept remain, hence 5 vs. 2.
        Assert.Contains(run.World.Logs.Entries, e => e.Text == "GameObjects (total vs. load) 5 vs. 2");
    }

    [Fact]
    public void Two_top_level_records_make_the_later_one_the_root()
    {
        using var run = new SceneLoadRun();
        var b = new RMSceneFileBuilder();
        b.AddNode("first", 0, Vector3.Zero, Vector3.Zero);
        b.AddNode("second", 0, Vector3.Zero, Vector3.Zero);
        run.Start(run.Write(b));
        Assert.True(run.RunUntilEnded());
        // Each record with parent 0 takes over as root, so the last one wins; the earlier node
        // still exists but stays without a parent.
        Assert.Equal("second", run.Root!.Name);
        Assert.Null(run.Find("first").Transform.Parent);
    }

    /// <summary>
    /// Each row holds the node count, the slow-device flag and the record indices after which the
    /// step pauses. Pauses start above 50 nodes, or above 25 on a slow device, and the interval is
    /// count / 10 in whole numbers: 51 / 10 = 5 and 26 / 10 = 2.
    /// </summary>
    public static TheoryData<int, bool, int[]> NodePauses => new()
    {
        { 50, false, Array.Empty<int>() },
        { 51, false, new[] { 0, 5, 10, 15, 20, 25, 30, 35, 40, 45, 50 } },
        { 25, true, Array.Empty<int>() },
        { 26, true, Enumerable.Range(0, 13).Select(i => i * 2).ToArray() },
    };

    [Theory]
    [MemberData(nameof(NodePauses))]
    public void Node_step_pauses_every_tenth_part_above_the_device_threshold(int count, bool slow, int[] pauseAfter)
    {
        using var run = new SceneLoadRun(slowDevice: slow);
        var b = new RMSceneFileBuilder();
        for (int i = 0; i < count; i++) b.AddNode("n" + i, 0, Vector3.Zero, Vector3.Zero);
        run.Start(run.Write(b));
        run.StepFrame();
        // From the second frame on, each frame builds up to and including the next pause index.
        var builtPerFrame = new List<int>();
        // When no pause is due, one frame builds everything, the loop is skipped and the list
        // stays empty, as the 50 and 25 rows expect.
        int built = Built(run);
        while (built < count)
        {
            builtPerFrame.Add(built);
            run.StepFrame();
            built = Built(run);
        }
        // A pause after index i leaves i + 1 nodes built. For 51 nodes that gives 1, 6, 11 up to
        // 46; the pause after index 50 makes 51, a full count, which the loop never records. For
        // 26 nodes on a slow device it gives 1, 3, 5 up to 25.
        var expected = pauseAfter.Length == 0 ? new List<int>() : pauseAfter.Select(i => i + 1).Where(c => c < count).ToList();
        Assert.Equal(expected, builtPerFrame);
        Assert.True(run.RunUntilEnded());

        // Counts only nodes named "n" plus a digit, so other nodes in the world don't distort the
        // result.
        static int Built(SceneLoadRun r) => r.World.World.Scenes.FindObjectsOfType<Transform>(true).Count(t => t.Node.Name.StartsWith('n') && t.Node.Name.Length > 1 && char.IsDigit(t.Node.Name[1]));
    }

    /// <summary>
    /// The limit lies between 3000, which is refused, and 3001, which loads.
    /// </summary>
    [Theory]
    [InlineData(3000, false)]
    [InlineData(2999, false)]
    [InlineData(3001, true)]
    [InlineData(RMFormatVersion.Latest, true)]
    public void Format_version_3000_and_lower_is_refused_and_the_caller_told(int version, bool loads)
    {
        using var run = new SceneLoadRun();
        var b = new RMSceneFileBuilder(version);
        b.AddNode("root", 0, Vector3.Zero, Vector3.Zero);
        run.Start(run.Write(b));
        Assert.True(run.RunUntilEnded());
        if (loads)
        {
            Assert.Null(run.Failure);
            return;
        }
        // A refused file gives "fail" alone; neither finish nor complete may follow it.
        Assert.Equal(new[] { "fail" }, run.Events);
        Assert.Contains(": ERROR format version incompatible: " + version, run.Errors);
        Assert.DoesNotContain(run.World.World.Scenes.FindObjectsOfType<Transform>(true), t => t.Node.Name == "root");
        Assert.False(RMDeserializer.IsLoading);
    }

    [Fact]
    public void A_second_load_while_the_first_still_runs_ends_the_first_and_reports_it()
    {
        using var run = new SceneLoadRun();
        var b = RMSampleScene.Build();
        string path = run.Write(b);
        string? firstFailure = null;
        bool firstCompleted = false;
        // The first load gets callbacks of its own, which keeps its outcome out of run.Events;
        // that list then describes the second load only.
        RMDeserializer.SceneFromFile(path, run.Api, null, _ => { }, () => firstCompleted = true, f => firstFailure = f);
        run.StepFrame();
        run.Start(path);
        Assert.True(run.RunUntilEnded());
        Assert.NotNull(firstFailure);
        Assert.False(firstCompleted);
        Assert.Equal(new[] { "finish", "complete" }, run.Events);
        // Just one root of that name may exist, so the ended load must not leave a second copy of
        // the scene behind.
        Assert.Single(run.World.World.Scenes.FindObjectsOfType<Transform>(true), t => t.Node.Name == "SampleScene");
    }

    [Fact]
    public void Mesh_jobs_of_a_previous_load_never_complete_into_the_next_one()
    {
        using var run = new SceneLoadRun();
        string path = run.Write(RMSampleScene.Build());
        bool firstCompleted = false;
        Node? firstRoot = null;
        RMDeserializer.SceneFromFile(path, run.Api, null, r => firstRoot = r, () => firstCompleted = true);
        // Steps until the finish callback delivers a root, at most 50 frames. Meshes are filled
        // between finish and completion, so this is the moment when mesh work can still be
        // pending.
        for (int i = 0; i < 50 && firstRoot is null; i++) run.World.Step();
        Assert.NotNull(firstRoot);
        // Fetched before the next Start, because the test needs the schedule that belongs to the
        // first load.
        var oldSchedule = RMDeserializer.CurrentJobSchedule!;
        run.Start(path);
        // Checked before another frame runs: the old schedule must be stopped by the start of the
        // new load itself.
        Assert.True(oldSchedule.IsStopped);
        Assert.True(run.RunUntilEnded());
        Assert.False(firstCompleted);
        Assert.Equal(new[] { "finish", "complete" }, run.Events);
    }

    [Fact]
    public void A_runner_deactivated_mid_load_does_not_block_the_next_load()
    {
        using var run = new SceneLoadRun();
        string path = run.Write(RMSampleScene.Build());
        var holder = new Node("runner");
        var runner = holder.AddComponent<RMSerializeSceneJobRunner>();
        string? failure = null;
        // This load runs on a separate runner node instead of run.Api, so that it can be switched
        // off without touching the run.
        RMDeserializer.SceneFromFile(path, runner, null, _ => { }, () => { }, f => failure = f);
        holder.SetActive(false);
        run.StepFrame();
        // With its runner inactive the load neither advances nor ends, so IsLoading stays true
        // until another load takes over.
        Assert.True(RMDeserializer.IsLoading);
        run.Start(path);
        // The stalled load is reported as failed during Start, with no frame needed in between.
        Assert.NotNull(failure);
        Assert.True(run.RunUntilEnded());
        Assert.Equal(new[] { "finish", "complete" }, run.Events);
    }

    /// <summary>
    /// Makes a bare record without components. Scale is set to 1 on each axis; the remaining
    /// members keep their defaults.
    /// </summary>
    private static RMSerializedNode Record(string name, int hash, int parent) => new()
    {
        name = name,
        hash = hash,
        parent = parent,
        scale = new RMSerializedVector(1, 1, 1),
    };
}
