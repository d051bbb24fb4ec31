/*
 * Tests how serialized node records become live engine nodes, and how a job schedule runs on a
 * behaviour. BuildAll does the two-step work that the hierarchy tests share: every record is built
 * first, then each one looks up its parent by hash. Problems such as a missing parent are read
 * from the captured serializer errors, not from exceptions. The world is created before each test,
 * and the schedule test steps it by hand to drive the frames.
 */
using System.Numerics;
using Engine;
using ruvamo.runtime.threading;
using ruvamo.serializer;
using Xunit;
using static Player.Tests.SceneFile.SceneFileFixtures;

namespace Player.Tests.SceneFile;

public sealed class NodeBuildTests : IDisposable
{
    private readonly World _world = World.CreateNew(new WorldOptions());
    private readonly SerializerErrors _errors = new();

    public void Dispose() => _errors.Dispose();

    private static Dictionary<int, Engine.Node> BuildAll(params RMSerializedNode[] records)
    {
        // Parents are resolved only after all nodes exist, so records may come in any order. A
        // hash with no record gives null from GetValueOrDefault, which is how a missing parent
        // reaches SetupHierarchy.
        var byHash = new Dictionary<int, Engine.Node>();
        foreach (var r in records) byHash[r.hash] = r.Build();
        foreach (var r in records) r.SetupHierarchy(h => byHash.GetValueOrDefault(h));
        return byHash;
    }

    [Fact]
    public void BuildSetsNameLayerStaticAndTagBeforeTheFirstComma()
    {
        var record = Node("Lamp", 5);
        record.tags = "Untagged,SlowDevice";
        record.isStatic = true;
        var node = record.Build();
        Assert.Same(node, record.Node);
        Assert.Equal("Lamp", node.Name);
        Assert.Equal(8, node.Layer);
        Assert.True(node.IsStatic);
        Assert.Equal("Untagged", node.Tag);
    }

    [Fact]
    public void ChildrenBeforeTheirParentAreAttachedWithLocalPoses()
    {
        var child = Node("Child", 2, parent: 1);
        child.position = new RMSerializedVector(0, 0, 1, 99); // w is ignored
        var root = Node("Root", 1);
        root.position = new RMSerializedVector(10, 0, 0);
        root.rotation = new RMSerializedVector(0, 90, 0);
        var nodes = BuildAll(child, root);

        Assert.Same(nodes[1].Transform, nodes[2].Transform.Parent);
        Assert.Equal(new Vector3(0, 0, 1), nodes[2].Transform.LocalPosition);
        // The root's 90 degree turn about Y carries the child's local (0, 0, 1) to (1, 0, 0), and
        // the root's position adds 10, giving (11, 0, 0). The tolerance absorbs rounding in the
        // rotation.
        Assert.True(Vector3.Distance(new Vector3(11, 0, 0), nodes[2].Transform.Position) < 1e-4f);
        Assert.Empty(_errors.Lines);
    }

    [Fact]
    public void MissingParentIsReportedAndTheNodeStaysAtTheTopLevel()
    {
        var nodes = BuildAll(Node("Orphan", 2, parent: 77));
        Assert.Null(nodes[2].Transform.Parent);
        Assert.Equal(": ERROR SetupHierarchy -> parent not found: 77", Assert.Single(_errors.Lines));
    }

    [Fact]
    public void ParentCyclesAreBrokenWithAReport()
    {
        // A node naming itself, and two nodes naming each other.
        var nodes = BuildAll(Node("Self", 1, parent: 1), Node("A", 2, parent: 3), Node("B", 3, parent: 2));
        Assert.Null(nodes[1].Transform.Parent);
        // Which of the two links is dropped is left open; at least one must be. The count of 2
        // below is one report for the self-parent and one for the A and B pair.
        Assert.True(nodes[2].Transform.Parent is null || nodes[3].Transform.Parent is null);
        Assert.Equal(2, _errors.Lines.Count(l => l.Contains("parent forms a cycle")));
    }

    [Fact]
    public void ExporterRecordsOfLiveNodesBuildTheSameTree()
    {
        var root = new Engine.Node("Root");
        var child = new Engine.Node("Child") { Layer = 4, IsStatic = true };
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var records = new[] { RMSerializedNode.FromNode(root), RMSerializedNode.FromNode(child) };
        records[1].components = new[] { RMSerializedNode.ComponentFrom(child.Transform) };
        // Going through bytes checks the stored form as well as the record objects. The hashes in
        // the records are the instance ids of the live nodes, so the rebuilt child is found under
        // child.InstanceId.
        var scene = RMSerializedScene.FromBytes(new RMSerializedScene(3214, records).ToBytes());

        Assert.Equal(root.InstanceId, scene.serializedNodes[1].parent);
        Assert.Equal("Transform", scene.serializedNodes[1].components[0].type);
        var nodes = BuildAll(scene.serializedNodes);
        var built = nodes[child.InstanceId];
        Assert.Equal("Root", built.Transform.Parent!.Node.Name);
        Assert.Equal(new Vector3(1, 2, 3), built.Transform.LocalPosition);
        Assert.Equal(4, built.Layer);
        Assert.True(built.IsStatic);
    }

    private sealed class Runner : Behaviour
    {
    }

    [Fact]
    public void ScheduleOnARunnerCompletesItsJobsInFrameSteps()
    {
        var runnerNode = new Engine.Node("QelApi");
        var runner = runnerNode.AddComponent<Runner>();
        bool stopped = false;
        int completed = 0;
        var schedule = RMJobScheduleRunner.Create(runner, autostart: false, stopWhenJobsDone: true, () => stopped = true);
        // All jobs are queued before Start, so stopping when the jobs are done cannot end the
        // schedule between two adds.
        for (int i = 0; i < 4; i++) schedule.AddJob(() => { }, _ => completed++, null);
        schedule.Start();
        for (int frame = 0; frame < 600 && !stopped; frame++)
        {
            // Waiting for worker output before each step keeps the loop from using up its 600
            // frames while threads are still busy. With no worker threads there is nothing to wait
            // for, and stepping alone has to finish the jobs.
            if (schedule.ThreadCount > 0) Assert.True(schedule.WaitForWork(TimeSpan.FromSeconds(30)));
            _world.Step();
        }
        Assert.True(stopped);
        Assert.Equal(4, completed);
        Assert.All(schedule.WorkerThreads, t => Assert.StartsWith("thread-QelApi", t.Name));
    }
}
