/*
 * Checks that a scene load is requested at once but carried out at the end of the next world step.
 * Scenes are registered as builder functions under a name. A load removes the root nodes that were
 * not marked as kept, runs the builder, and then reports the new name. The Watcher behaviour
 * records awake, disable and destroy, which shows the order of teardown and building.
 */
namespace Engine.Tests;

public class SceneTests : EngineTestBase
{
    public class Watcher : Behaviour
    {
        protected internal override void OnDisable() => Trace.Add($"{Node.Name}:disable");
        protected internal override void OnDestroy() => Trace.Add($"{Node.Name}:destroy");
        protected internal override void Awake() => Trace.Add($"{Node.Name}:awake");
    }

    [Fact]
    public void Load_replaces_unkept_roots_at_the_end_of_the_frame_and_reports_it()
    {
        World.Scenes.Register("level", w => new Node("built").AddComponent<Watcher>());
        var kept = new Node("kept");
        kept.AddComponent<Watcher>();
        World.KeepAcrossLoads(kept);
        var gone = new Node("gone");
        gone.AddComponent<Watcher>();
        var child = new Node("child");
        child.Transform.SetParent(kept.Transform);
        string? loaded = null;
        World.Scenes.SceneLoaded += n => loaded = n;
        // Drops the awake entries of the nodes set up above, leaving only what the load causes.
        Trace.Clear();

        Assert.True(World.Scenes.LoadScene("level"));
        Assert.True(World.Scenes.IsLoading);
        Assert.True(EngineObject.Exists(gone)); // nothing happens before the frame ends
        World.Step();
        Assert.False(World.Scenes.IsLoading);
        Assert.Equal("level", World.Scenes.ActiveSceneName);
        Assert.Equal("level", loaded);
        Assert.False(EngineObject.Exists(gone));
        Assert.True(EngineObject.Exists(kept));
        // The child was never marked itself; it survives because its parent was.
        Assert.True(EngineObject.Exists(child));
        // Old nodes are fully torn down before the builder runs, and the kept node gets neither
        // disable nor destroy.
        Assert.Equal("gone:disable gone:destroy built:awake", Trace.Joined);
        Assert.Equal(new[] { "kept", "built" }, World.RootNodes.Select(n => n.Name));
    }

    [Fact]
    public void Unknown_scene_is_refused_at_once_and_empty_always_exists()
    {
        new Node("stay");
        // A refused request returns false, starts no load and leaves the present nodes alone.
        Assert.False(World.Scenes.LoadScene("nope"));
        Assert.False(World.Scenes.IsLoading);
        World.Step();
        Assert.NotNull(Node.Find("stay"));
        Assert.True(World.Scenes.LoadScene("empty"));
        World.Step();
        Assert.Empty(World.RootNodes);
    }

    [Fact]
    public void Nodes_built_after_the_request_in_the_same_frame_are_swept_but_later_ones_stay()
    {
        // A load requested during frame N completes at the end of N, before N+1's routines build anything.
        World.Scenes.LoadScene("empty");
        new Node("same-frame");
        World.Step();
        new Node("next-frame");
        World.Step();
        Assert.Null(Node.Find("same-frame"));
        Assert.NotNull(Node.Find("next-frame"));
    }
}
