/*
 * Checks the node tree: lookup by path, destruction, component searches, layers, tags and names.
 * Tests link nodes with Transform.SetParent and then query them in two ways: Node.Find searches
 * the active scene, while Transform.Find walks down from one node and also sees inactive children.
 * Destruction has two timings as well: DestroyImmediate takes a node out of the lists at once,
 * whereas Destroy only hides it until World.Step ends the frame.
 */
namespace Engine.Tests;

public class NodeTests : EngineTestBase
{
    /// <summary>
    /// B derives from A, so a search for A must return it too. C is attached to no node and serves
    /// as the search that finds nothing.
    /// </summary>
    public class A : Behaviour { }
    public class B : A { }
    public class C : Behaviour { }

    /// <summary>
    /// The scene is X &gt; Y &gt; Z with Z inactive, an inactive root Q with child W, and a
    /// template T. A bare name matches at any depth, a leading slash ties the first segment to a
    /// root, and a segment must equal the whole name, so Yy does not find Y.
    /// </summary>
    [Theory]
    [InlineData("X", true)]
    [InlineData("/X", true)]
    [InlineData("X/Y", true)]
    [InlineData("/X/Y", true)]
    [InlineData("Y", true)]
    [InlineData("/Y", false)]      // Y is not a root
    [InlineData("X/Y/Z", false)]   // Z is inactive
    [InlineData("Z", false)]
    [InlineData("Q", false)]      // inactive root
    [InlineData("/Q", false)]
    [InlineData("Q/W", false)]    // active child of an inactive root
    [InlineData("T", false)]      // template
    [InlineData("", false)]
    [InlineData("/", false)]
    [InlineData("X//Y/", true)]   // empty segments are skipped
    [InlineData("X/Yy", false)]
    public void Global_find_sees_active_scene_nodes_only(string query, bool found)
    {
        var x = new Node("X");
        var y = new Node("Y");
        y.Transform.SetParent(x.Transform);
        var z = new Node("Z", active: false);
        z.Transform.SetParent(y.Transform);
        var q = new Node("Q", active: false);
        new Node("W").Transform.SetParent(q.Transform);
        World.Resources.CreateTemplate("T");
        Assert.Equal(found, Node.Find(query) is not null);
    }

    /// <summary>
    /// Paths start below X, so its own children come first and Z needs Y in front of it. Y is
    /// inactive, yet the walk passes through it.
    /// </summary>
    [Theory]
    [InlineData("Y", "Y")]
    [InlineData("Y/Z", "Z")]
    [InlineData("Y//Z/", "Z")]
    [InlineData("Z", null)]   // not a direct child
    [InlineData("/", null)]
    [InlineData("", null)]
    public void Child_paths_walk_direct_children_active_or_not(string path, string? expected)
    {
        var x = new Node("X");
        var y = new Node("Y", active: false);
        y.Transform.SetParent(x.Transform);
        new Node("Z").Transform.SetParent(y.Transform);
        Assert.Equal(expected, x.Transform.Find(path)?.Node.Name);
    }

    [Fact]
    public void Direct_child_lookup_finds_inactive_children()
    {
        var x = new Node("X");
        var y = new Node("Y", active: false);
        y.Transform.SetParent(x.Transform);
        Assert.Null(Node.Find("X/Y"));
        Assert.Same(y.Transform, Node.Find("X")!.Transform.Find("Y"));
    }

    [Fact]
    public void Destroying_the_first_child_in_a_loop_at_once_empties_the_list()
    {
        var p = new Node("p");
        for (int i = 0; i < 5; i++) new Node("c" + i).Transform.SetParent(p.Transform);
        // The count is tested first, so guard does not rise on the final check and ends at five,
        // one for each child. If destroyed children stayed listed, the limit of ten would still
        // end the loop.
        int guard = 0;
        while (p.Transform.ChildCount > 0 && guard++ < 10) EngineObject.DestroyImmediate(p.Transform.GetChild(0).Node);
        Assert.Equal(0, p.Transform.ChildCount);
        Assert.Equal(5, guard);
    }

    [Fact]
    public void Plain_destroy_reads_as_none_at_once_and_leaves_lists_at_the_end_of_the_frame()
    {
        var p = new Node("p");
        var c = new Node("c");
        c.Transform.SetParent(p.Transform);
        var comp = c.AddComponent<A>();
        EngineObject.Destroy(c);
        Assert.False(EngineObject.Exists(c));
        // Destroying the node marks its components too, so the component already converts to false
        // before the frame ends.
        Assert.False(comp);
        Assert.Null(p.GetComponentInChildren<A>());
        Assert.Equal(1, p.Transform.ChildCount); // still listed until the frame ends
        World.Step();
        Assert.Equal(0, p.Transform.ChildCount);
        Assert.False(c.IsAlive);
    }

    [Fact]
    public void Destroying_a_node_destroys_its_subtree_and_components()
    {
        var p = new Node("p");
        var c = new Node("c");
        c.Transform.SetParent(p.Transform);
        var comp = c.AddComponent<A>();
        EngineObject.DestroyImmediate(p);
        Assert.False(EngineObject.Exists(c));
        Assert.False(EngineObject.Exists(comp));
        Assert.False(EngineObject.Exists(c.Transform));
        Assert.DoesNotContain(p, World.RootNodes);
    }

    [Fact]
    public void Destroying_a_transform_is_refused()
    {
        var n = new Node("n");
        EngineObject.DestroyImmediate(n.Transform);
        EngineObject.Destroy(n.Transform);
        // Runs a frame so that a destruction merely postponed by Destroy would show up. Each of
        // the two calls logs its own error.
        World.Step();
        Assert.True(EngineObject.Exists(n.Transform));
        Assert.Equal(2, Logs.Count(LogLevel.Error));
    }

    [Fact]
    public void Component_searches_are_depth_first_node_before_children_and_match_subclasses()
    {
        var root = new Node("root");
        var c1 = new Node("c1");
        var c1a = new Node("c1a");
        var c2 = new Node("c2", active: false);
        c1.Transform.SetParent(root.Transform);
        c1a.Transform.SetParent(c1.Transform);
        c2.Transform.SetParent(root.Transform);
        // Components are added deepest first for c1a and c1, and root comes last, so the expected
        // arrays below can only come from walking the tree, not from the order of creation.
        var onC1a = c1a.AddComponent<B>();
        var onC1 = c1.AddComponent<A>();
        var onC2 = c2.AddComponent<A>();
        var onRoot = root.AddComponent<B>();
        var second = root.AddComponent<A>();

        Assert.Equal(new A[] { onRoot, second, onC1, onC1a }, root.GetComponentsInChildren<A>());
        Assert.Equal(new A[] { onRoot, second, onC1, onC1a, onC2 }, root.GetComponentsInChildren<A>(includeInactive: true));
        // Among several matches on one node the first added wins, here a B found as an A.
        Assert.Same(onRoot, root.GetComponent<A>());
        Assert.Equal(new A[] { onRoot, second }, root.GetComponents<A>());
        // c1 itself carries only an A, so the search for B goes on to its child.
        Assert.Same(onC1a, c1.GetComponentInChildren<B>());
        // The default search also skips an inactive starting node.
        Assert.Null(c2.GetComponentInChildren<A>());
        Assert.Same(onC2, c2.GetComponentInChildren<A>(includeInactive: true));
        Assert.Same(onC1a, c1a.GetComponentInParent<A>()); // the node itself first
        Assert.Same(onRoot, c1.GetComponentInParent<B>());  // then the nearest ancestor
        Assert.Null(root.GetComponent<C>());
        Assert.Equal(new A[] { onRoot, second, onC1, onC1a }, World.FindObjectsOfType<A>());
    }

    [Theory]
    [InlineData("Default", 0)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("UI", 5)]
    [InlineData("Screenspace", 8)]
    [InlineData("VertexLit", 9)]
    [InlineData("Touchable", 10)]
    [InlineData("Occluder", 11)]
    [InlineData("Backdrop", 12)]
    [InlineData("Ignore Gaze", 13)]
    [InlineData("Nope", -1)]
    [InlineData("", -1)]
    public void Layer_table(string name, int layer)
    {
        Assert.Equal(layer, LayerMask.NameToLayer(name));
        // Names that map to -1 have no layer to turn back into a name.
        if (layer >= 0) Assert.Equal(name, LayerMask.LayerToName(layer));
    }

    [Fact]
    public void Layer_masks_and_invalid_layers()
    {
        // Layers 0 and 8 give 1 + 256 = 257, and layer 40 adds nothing to the mask. An unknown
        // name likewise adds no bit below.
        Assert.Equal(257, LayerMask.FromLayers(0, 8, 40));
        Assert.Equal((1 << 5) | (1 << 8), LayerMask.GetMask("UI", "Screenspace", "Nope"));
        var n = new Node("n") { Layer = 31 };
        // 31 is the highest layer accepted; 32 is logged and the old value stays.
        n.Layer = 32;
        Assert.Equal(31, n.Layer);
        Assert.Equal(1, Logs.Count(LogLevel.Error));
    }

    [Fact]
    public void Tag_path_and_names()
    {
        var a = new Node("a");
        var b = new Node("b/c");
        b.Transform.SetParent(a.Transform);
        // A slash inside a name is not escaped, so two nodes give a path that reads like three
        // levels.
        Assert.Equal("/a/b/c", b.Path);
        Assert.True(a.CompareTag("Untagged"));
        a.Tag = "Trigger";
        var comp = b.AddComponent<A>();
        Assert.Equal("b/c", comp.Name);
        // A component reports the name and tag of its own node; the tag set on the parent is not
        // inherited.
        Assert.Equal("Untagged", comp.Tag);
        Assert.NotEqual(a.InstanceId, b.InstanceId);
    }
}
