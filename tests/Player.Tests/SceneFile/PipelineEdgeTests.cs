/*
 * Runs scene loads to their end and checks the edges: frames used, lookups, reported failures and
 * worker count. The load tests create a SceneLoadRun, describe a file with RMSceneFileBuilder, set
 * up the static RMDeserializer, start the written file and call RunUntilEnded before asserting.
 * Readers registered as "Kit" run during the load and carry results out through captured locals.
 * Because that state is static, the class belongs to the SceneLoad collection, whose tests xUnit
 * does not run in parallel with one another.
 */
using System.Numerics;
using Engine;
using ruvamo.serializer;
using Xunit;

namespace Player.Tests.SceneFile;

/// <summary>Asset-step pauses, payload parsing limits and the per-load lookups outside a load.</summary>
[Collection("SceneLoad")]
public class PipelineEdgeTests
{
    /// <summary>
    /// The last value is compared with the number of frames in which assets were bound, and 0 means
    /// that one frame held them all. A tenth of 25 is 2 in whole numbers, and 25 assets taken two
    /// at a time make 12 pairs and one left over, so 13; a tenth of 9 rounds down to 0 and nothing
    /// is split.
    /// </summary>
    [Theory]
    [InlineData(9, true, 0)]
    [InlineData(25, true, 13)]
    [InlineData(25, false, 0)]
    public void Asset_step_pauses_every_tenth_part_on_a_slow_device_only(int assets, bool slow, int pauses)
    {
        using var run = new SceneLoadRun(slowDevice: slow);
        var b = new RMSceneFileBuilder();
        var hashes = new int[assets];
        for (int i = 0; i < assets; i++) hashes[i] = b.AddMaterial("m" + i, "Standard", Array.Empty<RMPayloadWriter.MaterialProperty>());
        b.AddNode("root", 0, Vector3.Zero, Vector3.Zero, null, new RMSerializedComponent("Kit", hashes));
        // A set holds each frame number once, so its size counts distinct frames however many
        // bindings share one.
        var framesSeen = new SortedSet<int>();
        RMDeserializer.RegisterComponentDeserializer("Kit", (r, n) =>
        {
            foreach (int h in r.assetHashes!) RMDeserializer.GetAssetWithHashForObject(h, n, (a, t) => framesSeen.Add(run.World.World.Time.FrameCount));
            return null;
        });
        run.Start(run.Write(b));
        Assert.True(run.RunUntilEnded());
        // Bindings spread over one frame more than the pauses inside the asset loop.
        Assert.Equal(pauses == 0 ? 1 : pauses, framesSeen.Count);
    }

    [Fact]
    public void Payload_parsing_fails_past_the_end_and_ignores_bytes_left_over()
    {
        int read = 0;
        // ReadInt32 takes the first four bytes, low byte first, which gives 1; the three 9s stay
        // unread without an error.
        RMDeserializer.ReadBinary(new byte[] { 1, 0, 0, 0, 9, 9, 9 }, r => read = r.ReadInt32());
        Assert.Equal(1, read);
        Assert.Throws<RMDataException>(() => RMDeserializer.ReadBinary(new byte[] { 1, 0 }, r => r.ReadInt32()));
    }

    [Fact]
    public void Lookups_answer_none_outside_a_load()
    {
        using var run = new SceneLoadRun();
        var b = new RMSceneFileBuilder();
        int root = b.AddNode("root", 0, Vector3.Zero, Vector3.Zero);
        Node? seen = null;
        RMDeserializer.RegisterComponentDeserializer("Kit", (r, n) =>
        {
            // Captured while the load is on, which proves the hash valid; the null for the same
            // hash further down therefore comes from the load being over.
            seen = RMDeserializer.GetNodeForHash(root);
            return null;
        });
        b.AddComponent(root, new RMSerializedComponent("Kit"));
        run.Start(run.Write(b));
        Assert.True(run.RunUntilEnded());
        Assert.Same(run.Root, seen);
        Assert.Null(RMDeserializer.GetNodeForHash(root));
        Assert.Null(RMDeserializer.currentScene);
        Assert.Throws<InvalidOperationException>(() => RMDeserializer.OnLoadComplete(() => { }));
    }

    [Fact]
    public void A_failing_finalize_action_binding_or_completion_is_reported_and_the_load_still_ends()
    {
        using var run = new SceneLoadRun();
        var b = new RMSceneFileBuilder();
        int mat = b.AddMaterial("m", "Standard", Array.Empty<RMPayloadWriter.MaterialProperty>());
        b.AddNode("root", 0, Vector3.Zero, Vector3.Zero, null, new RMSerializedComponent("Kit", new[] { mat }));
        var unexpected = new List<Exception>();
        RMDeserializer.RegisterComponentDeserializer("Kit", (r, n) =>
        {
            RMDeserializer.FinalizeComponent(() => throw new InvalidOperationException("finalize broke"));
            RMDeserializer.GetAssetWithHashForObject(mat, n, (a, t) => throw new InvalidOperationException("binding broke"));
            RMDeserializer.OnLoadComplete(() => throw new InvalidOperationException("completion broke"));
            return null;
        });
        run.Start(run.Write(b));
        // Set after Start but before the frames are run; the count of 3 below holds only if none
        // of the three actions has thrown by now.
        RMDeserializer.UnexpectedFailure = unexpected.Add;
        Assert.True(run.RunUntilEnded());
        Assert.Equal(new[] { "finish", "complete" }, run.Events);
        Assert.Contains(": ERROR finalize component action failed: finalize broke", run.Errors);
        Assert.Contains(run.Errors, e => e.EndsWith("failed: binding broke"));
        Assert.Contains(": ERROR load complete action failed: completion broke", run.Errors);
        Assert.Equal(3, unexpected.Count);
    }

    [Fact]
    public void Loads_decode_on_no_more_workers_than_asked()
    {
        using var run = new SceneLoadRun();
        var b = new RMSceneFileBuilder();
        int root = b.AddNode("root", 0, Vector3.Zero, Vector3.Zero);
        for (int i = 0; i < 12; i++)
        {
            int mesh = b.AddMesh("m" + i, RMSceneFileBuilder.Grid("m" + i, 4, 4, 1, 1));
            b.AddNode("n" + i, root, Vector3.Zero, Vector3.Zero, null, new RMSerializedComponent("MeshFilter", new[] { mesh }));
        }
        RMDeserializer.MaxWorkers = 1;
        run.Start(run.Write(b));
        Assert.True(run.RunUntilEnded());
        Assert.Equal(1, RMDeserializer.CurrentJobSchedule!.ThreadCount);
        // A grid of 4 by 4 cells has 5 by 5 corners, hence 25 vertices in each mesh.
        Assert.All(run.Root!.GetComponentsInChildren<MeshFilter>(true), f => Assert.Equal(25, f.SharedMesh!.VertexCount));
    }
}
