/*
 * Exercises the RMNodes helpers for walking, searching, switching, deleting, moving, recolouring
 * and describing node trees, along with several QelUtil counterparts. Tests that touch nodes open
 * a PlayerWorld first, build a small tree, often a Room, and compare names or references
 * afterwards. RMNodes and QelUtil each hold a static transforms list that collecting adds to, so
 * tests that call CollectChilds directly clear it beforehand. Many expected lists depend on
 * sibling order, and therefore on the order in which the children are created.
 */
using System.Numerics;
using Engine;
using Player.Tests.Support;
using ruvamo.runtime;
using Xunit;

using Qelvane;

namespace Player.Tests.Runtime;

public class RMNodesTests
{
    /// <summary>Room: FrontDoorLeft, Window (with Pane), DoorFrame (inactive), Lamp (layer 8).</summary>
    sealed class Room
    {
        public readonly Node Root = new("Room");
        public readonly Node FrontDoorLeft, Window, Pane, DoorFrame, Lamp;

        public Room()
        {
            // Creation order becomes sibling order, and the list tests assert it literally. A node
            // added, moved or renamed here changes their expected arrays as well as the line count
            // in the printing test.
            FrontDoorLeft = Tree.Child(Root, "FrontDoorLeft");
            Window = Tree.Child(Root, "Window");
            Pane = Tree.Child(Window, "Pane");
            // The one inactive node of the tree; it shows which helpers see inactive nodes and
            // which skip them. Its name starts with "Door" while FrontDoorLeft merely contains it,
            // which separates prefix from substring matching.
            DoorFrame = Tree.Child(Root, "DoorFrame", active: false);
            Lamp = Tree.Child(Root, "Lamp");
            Lamp.Layer = 8;
        }
    }

    [Fact]
    public void Child_lists_follow_engine_order_and_include_inactive_nodes()
    {
        using var w = new PlayerWorld();
        var room = new Room();

        Assert.True(RMNodes.HasChilds(room.Root));
        Assert.False(RMNodes.HasChilds(room.Pane));
        Assert.Equal(["FrontDoorLeft", "Window", "DoorFrame", "Lamp"], Tree.Names(RMNodes.GetChilds(room.Root)));
        Assert.Equal(Tree.Names(RMNodes.GetChilds(room.Root)), Tree.Names(QelUtil.GetChilds(room.Root)));
        Assert.Empty(RMNodes.GetChilds(room.Pane));
        // A node with children gives just these, while a leaf gives itself. GetChilds on the same
        // leaf gives an empty result instead.
        Assert.Equal(["Pane"], Tree.Names(RMNodes.GetChildsOrParent(room.Window)));
        Assert.Same(room.Pane, Assert.Single(RMNodes.GetChildsOrParent(room.Pane)));

        // Parents come before their children and the start node is included, so Pane follows
        // Window directly and a leaf yields one entry, itself.
        string[] depthFirst = ["Room", "FrontDoorLeft", "Window", "Pane", "DoorFrame", "Lamp"];
        Assert.Equal(depthFirst, Tree.Names(RMNodes.GetChildsRecursively(room.Root)));
        Assert.Equal(depthFirst, Tree.Names(QelUtil.GetChildsRecursively(room.Root)));
        Assert.Same(room.Pane, Assert.Single(RMNodes.GetChildsRecursively(room.Pane)));
    }

    /// <summary>
    /// Each row holds the filter key, its argument as text and the expected names. "Door" finds two
    /// children as a substring but only DoorFrame as a prefix. Rows with no match expect an empty
    /// array, not null.
    /// </summary>
    public static TheoryData<string, string, string[]> FilterCases => new()
    {
        { "name", "Door", ["FrontDoorLeft", "DoorFrame"] },
        { "name", "Attic", [] },
        { "prefix", "Door", ["DoorFrame"] },
        { "prefix", "Front", ["FrontDoorLeft"] },
        { "prefix", "Left", [] },
        { "layer", "8", ["Lamp"] },
        { "layer", "5", [] },
    };

    [Theory]
    [MemberData(nameof(FilterCases))]
    public void Child_filters_give_matches_or_an_empty_array(string function, string argument, string[] expected)
    {
        using var w = new PlayerWorld();
        var room = new Room();
        var found = Filter(function, room.Root, argument);
        Assert.NotNull(found);
        Assert.Equal(expected, Tree.Names(found));
    }

    /// <summary>
    /// A node without children gives null, whereas children without a match give an empty array, so
    /// callers have to allow for both. The argument is "0" because the layer form parses it as a
    /// number.
    /// </summary>
    [Theory]
    [InlineData("name")]
    [InlineData("prefix")]
    [InlineData("layer")]
    [InlineData("material")]
    public void Child_filters_give_null_for_a_leaf(string function)
    {
        using var w = new PlayerWorld();
        var leaf = new Node("Leaf");
        Assert.Null(Filter(function, leaf, "0"));
    }

    /// <summary>
    /// Maps the text keys of the rows above to calls. The material arm ignores the argument and
    /// excludes a new material, and an unknown key throws, so a misspelt row fails loudly.
    /// </summary>
    static Node[]? Filter(string function, Node node, string argument) => function switch
    {
        "name" => RMNodes.GetChildsWithName(node, argument),
        "prefix" => RMNodes.GetChildsWithPrefix(node, argument),
        "layer" => RMNodes.GetChildsWithLayer(node, int.Parse(argument)),
        "material" => RMNodes.GetChildsWithoutMaterial(node, new Material(Shader.Find("Standard"))),
        _ => throw new ArgumentException(function),
    };

    [Fact]
    public void Single_child_lookups_test_substring_and_prefix()
    {
        using var w = new PlayerWorld();
        var hall = new Node("Hall");
        var door = Tree.Child(hall, "FrontDoorLeft");
        // Passing this component instead of the node must search the children of the node it sits
        // on.
        var marker = hall.AddComponent<Marker>();

        Assert.Same(door, RMNodes.GetChildWithName(hall, "Door"));
        Assert.Null(RMNodes.GetChildWithPrefix(hall, "Door"));
        Assert.Same(door, RMNodes.GetChildWithPrefix(marker, "Front"));
        Assert.Equal(["FrontDoorLeft"], Tree.Names(RMNodes.GetChildsWithPrefix(marker, "Front")));
        // Matching is case-sensitive: "door" does not find FrontDoorLeft.
        Assert.Null(RMNodes.GetChildWithName(hall, "door"));
    }

    [Fact]
    public void Children_without_the_material_include_those_without_a_renderer()
    {
        using var w = new PlayerWorld();
        var shader = Shader.Find("Standard");
        // Both materials share one shader, so only a comparison of the material objects themselves
        // can tell WithA from WithB.
        var a = new Material(shader);
        var b = new Material(shader);
        var root = new Node("Root");
        Tree.Child(root, "WithA").AddComponent<MeshRenderer>().SharedMaterial = a;
        Tree.Child(root, "WithB").AddComponent<MeshRenderer>().SharedMaterial = b;
        Tree.Child(root, "Bare");

        Assert.Equal(["WithB", "Bare"], Tree.Names(RMNodes.GetChildsWithoutMaterial(root, a)));
    }

    [Fact]
    public void Component_searches_cover_the_subtree_with_inactive_nodes()
    {
        using var w = new PlayerWorld();
        var room = new Room();
        // DoorFrame gets its marker before Pane does, yet the expected order below follows the
        // tree and not the order of adding.
        room.DoorFrame.AddComponent<Marker>();
        room.Pane.AddComponent<Marker>();
        // A second marker on the same node: the search reports components, not nodes, so Pane is
        // expected twice.
        room.Pane.AddComponent<Marker>();
        var anchor = room.Root.AddComponent<OtherMarker>();

        Assert.True(RMNodes.HasChildsWithComponent<Marker>(room.Root));
        Assert.False(RMNodes.HasChildsWithComponent<Marker>(room.Lamp));

        Assert.Equal(["Pane", "Pane", "DoorFrame"], Tree.Names(RMNodes.GetChildsWithComponent<Marker>(room.Root)));
        // The extra text filters on the name of the carrying node, by substring: "Door" keeps
        // DoorFrame and drops both markers on Pane.
        Assert.Equal(["DoorFrame"], Tree.Names(RMNodes.GetChildsWithComponent<Marker>(room.Root, "Door")));

        var markers = RMNodes.GetChildsWithComponent<Marker>(anchor);
        Assert.Equal(3, markers.Length);
        Assert.Same(room.DoorFrame, Assert.Single(RMNodes.GetChildsWithComponent<Marker>(anchor, "Frame")).Node);
    }

    [Fact]
    public void Components_in_an_asset_are_found_in_templates()
    {
        using var w = new PlayerWorld();
        var template = w.World.Resources.CreateTemplate("Asset");
        var first = new Node("First");
        var second = new Node("Second");
        first.Transform.SetParent(template.Transform, false);
        second.Transform.SetParent(template.Transform, false);
        var deep = new Node("Deep");
        deep.Transform.SetParent(first.Transform, false);
        // Created first but expected last: Deep sits below First, which precedes Second, so the
        // walk reaches m2 and m3 before m1.
        var m1 = second.AddComponent<Marker>();
        var m2 = deep.AddComponent<Marker>();
        var m3 = deep.AddComponent<Marker>();

        Assert.Same(m2, RMNodes.GetComponentInAsset<Marker>(template));
        Assert.Null(RMNodes.GetComponentInAsset<OtherMarker>(template));
        Assert.Equal(new[] { m2, m3, m1 }, RMNodes.GetComponentsInAsset<Marker>(template));
        Assert.Equal(new[] { m2, m3, m1 }, QelUtil.GetComponentsInAsset<Marker>(template));
        // After three searches the shared list holds the four transforms once each, depth first,
        // and nothing from elsewhere. The search through QelUtil in between leaves no trace in it.
        Assert.Equal(new[] { template.Transform, first.Transform, deep.Transform, second.Transform }, RMNodes.transforms);
    }

    [Fact]
    public void Collecting_twice_lists_each_transform_once()
    {
        using var w = new PlayerWorld();
        var room = new Room();
        // The list is static and can still hold entries from earlier calls, which would otherwise
        // show up in the comparison.
        RMNodes.transforms.Clear();
        RMNodes.CollectChilds(room.Root.Transform);
        // Window and Pane were already gathered by the walk from Room, so this call must add
        // nothing and leave the order as it was.
        RMNodes.CollectChilds(room.Window.Transform);

        Assert.Equal(["Room", "FrontDoorLeft", "Window", "Pane", "DoorFrame", "Lamp"], Tree.Names(RMNodes.transforms.Select(t => t.Node)));
    }

    [Fact]
    public void QelUtil_collects_into_its_own_list()
    {
        using var w = new PlayerWorld();
        var room = new Room();
        RMNodes.transforms.Clear();
        // Both lists start empty, so the two assertions show exactly which one the call filled.
        QelUtil.transforms.Clear();

        QelUtil.CollectChilds(room.Window.Transform);

        Assert.Empty(RMNodes.transforms);
        Assert.Equal(["Window", "Pane"], Tree.Names(QelUtil.transforms.Select(t => t.Node)));
    }

    [Fact]
    public void SetActiveRecursively_wakes_every_node_below()
    {
        using var w = new PlayerWorld();
        // All three nodes are switched off individually. Waking the root alone would leave A and B
        // off by their own flags, which is why ActiveSelf is checked on each.
        var root = new Node("Root", active: false);
        var a = Tree.Child(root, "A", active: false);
        var b = Tree.Child(a, "B", active: false);

        RMNodes.SetActiveRecursively(root);

        Assert.True(root.ActiveSelf && a.ActiveSelf && b.ActiveSelf);
        Assert.True(b.ActiveInHierarchy);
    }

    [Fact]
    public void DisableChilds_hides_the_children_and_shows_the_node()
    {
        using var w = new PlayerWorld();
        var room = new Room();
        // Switched off first, so that finding the node active afterwards proves the call turned it
        // on.
        room.Root.SetActive(false);

        RMNodes.DisableChilds(room.Root);

        Assert.True(room.Root.ActiveSelf);
        // GetChilds includes inactive nodes; a listing that skipped them would come back empty and
        // the check would pass without testing anything.
        Assert.All(RMNodes.GetChilds(room.Root), c => Assert.False(c.ActiveSelf));
        // Only direct children are switched off. Pane keeps its own flag and is hidden merely
        // through Window.
        Assert.True(room.Pane.ActiveSelf);
    }

    [Fact]
    public void ToggleGroup_sets_each_node_and_ignores_a_null_list()
    {
        using var w = new PlayerWorld();
        var a = new Node("A");
        var b = new Node("B", active: false);

        // The return value echoes the requested state, not what changed; null entries are skipped,
        // and a null list still returns the flag.
        Assert.False(RMNodes.ToggleGroup([a, b, null], false));
        Assert.False(a.ActiveSelf || b.ActiveSelf);
        Assert.True(RMNodes.ToggleGroup([a, b], true));
        Assert.True(a.ActiveSelf && b.ActiveSelf);
        Assert.True(RMNodes.ToggleGroup(null, true));
    }

    [Fact]
    public void Deleting_destroys_at_once()
    {
        using var w = new PlayerWorld();
        var room = new Room();
        var other = new Node("Other");

        // No Step follows: the children must be gone when the call returns, including the inactive
        // DoorFrame and Pane, which goes with its parent Window.
        RMNodes.DeleteChilds(room.Root);
        Assert.Equal(0, room.Root.Transform.ChildCount);
        Assert.False(EngineObject.Exists(room.Pane));
        Assert.False(EngineObject.Exists(room.DoorFrame));

        // Accepts a list with null entries and destroys the nodes themselves, not just their
        // children.
        QelUtil.DeleteNodes([other, null, room.Root]);
        Assert.False(EngineObject.Exists(other));
        Assert.False(EngineObject.Exists(room.Root));
    }

    /// <summary>Clears its parent's children while it is itself being destroyed.</summary>
    public sealed class ClearsSiblingsOnDestroy : Behaviour
    {
        /// <summary>
        /// Re-enters DeleteChilds on the same parent while an outer call is still working through
        /// it. Reading Parent here requires the node to be still attached when the hook runs.
        /// </summary>
        protected override void OnDestroy() => RMNodes.DeleteChilds(Transform.Parent!.Node);
    }

    [Fact]
    public void Deleting_children_from_a_child_destroy_hook_ends()
    {
        using var w = new PlayerWorld();
        var root = new Node("Root");
        Tree.Child(root, "A").AddComponent<ClearsSiblingsOnDestroy>();
        var b = Tree.Child(root, "B");

        // Destroying A runs its hook, which asks for Root's children to be deleted again while A
        // is still one of them. Both calls have to return, with Root empty and B gone; a loop that
        // simply retries until no child is left could recurse without end.
        RMNodes.DeleteChilds(root);

        Assert.Equal(0, root.Transform.ChildCount);
        Assert.False(EngineObject.Exists(b));
    }

    [Theory]
    [InlineData(true, false, "source empty")]
    [InlineData(false, true, "target empty")]
    public void Moving_needs_a_source_and_a_target(bool nullSource, bool nullTarget, string message)
    {
        using var w = new PlayerWorld();
        var node = new Node("N");
        // Gives the source something to move, so that the child count at the end can show whether
        // a refused call had already changed the tree.
        Tree.Child(node, "C");
        var source = nullSource ? null : node;
        var target = nullTarget ? null : new Node("T");

        var e1 = Assert.Throws<NullReferenceException>(() => RMNodes.MoveChilds(source, target));
        var e2 = Assert.Throws<NullReferenceException>(() => RMNodes.MoveChildsWithComponent<Marker>(source, target));
        // The exception text is part of the contract: it says which of the two arguments was null,
        // and both move helpers must use the same wording.
        Assert.Equal(message, e1.Message);
        Assert.Equal(message, e2.Message);
        Assert.Equal(1, node.Transform.ChildCount);
    }

    [Fact]
    public void MoveChilds_keeps_world_poses_and_skips_the_child_holding_the_target()
    {
        using var w = new PlayerWorld();
        var source = new Node("Source");
        source.Transform.Position = new Vector3(10, 0, 0);
        var a = Tree.Child(source, "A");
        // World position 10 + 1 = 11 on x. After the move A must still be at (11, 0, 0), although
        // Target stands at (0, 5, 0); keeping the local position would put it at (1, 5, 0).
        a.Transform.LocalPosition = new Vector3(1, 0, 0);
        var holder = Tree.Child(source, "Holder");
        var inner = Tree.Child(holder, "Inner");
        var target = new Node("Target");
        target.Transform.Position = new Vector3(0, 5, 0);

        RMNodes.MoveChilds(source, target);
        Assert.Same(target.Transform, a.Transform.Parent);
        Assert.Equal(new Vector3(11, 0, 0), a.Transform.Position);
        Assert.Same(target.Transform, holder.Transform.Parent);

        // The target lies inside the source: the child holding it stays, the others move.
        var b = Tree.Child(holder, "B");
        // Here the target is itself a child of the source. Attaching it to itself would form a
        // cycle, so Inner stays under Holder while its sibling B moves into it.
        RMNodes.MoveChilds(holder, inner);
        Assert.Same(inner.Transform, b.Transform.Parent);
        Assert.Same(holder.Transform, inner.Transform.Parent);
        // The skipped child has to be left out beforehand; attempting the move and having the
        // engine reject it with an error entry would fail here.
        Assert.DoesNotContain(w.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void MoveChildsWithComponent_moves_every_carrier_including_the_source()
    {
        using var w = new PlayerWorld();
        var source = new Node("Source");
        // The source is a carrier too, so the search includes the start node and moves it along
        // with the others.
        source.AddComponent<Marker>();
        var plain = Tree.Child(source, "Plain");
        var deep = Tree.Child(plain, "Deep", active: false);
        deep.AddComponent<Marker>();
        var target = new Node("Target");

        RMNodes.MoveChildsWithComponent<Marker>(source, target);

        Assert.Same(target.Transform, source.Transform.Parent);
        // Deep is inactive and two levels down, yet it is lifted straight to Target. Plain carries
        // no marker and stays with Source.
        Assert.Same(target.Transform, deep.Transform.Parent);
        Assert.Same(source.Transform, plain.Transform.Parent);
    }

    [Fact]
    public void Materials_go_to_the_own_renderer_and_the_active_subtree()
    {
        using var w = new PlayerWorld();
        var shader = Shader.Find("Standard");
        var old = new Material(shader);
        var fresh = new Material(shader);
        var root = new Node("Root");
        var own = root.AddComponent<MeshRenderer>();
        var child = Tree.Child(root, "Child").AddComponent<MeshRenderer>();
        var hidden = Tree.Child(root, "Hidden", active: false).AddComponent<MeshRenderer>();
        // All three renderers start with the same material, so any change can be traced to one of
        // the calls below.
        foreach (var r in new[] { own, child, hidden }) r.SharedMaterial = old;

        RMNodes.SetMaterialToRenderers(root, fresh, includeChildren: false);
        Assert.Same(fresh, own.SharedMaterial);
        Assert.Same(old, child.SharedMaterial);

        RMNodes.SetMaterialToRenderers(root, fresh, includeChildren: true);
        Assert.Same(fresh, child.SharedMaterial);
        // The walk through the children passes over inactive nodes, so Hidden keeps its old
        // material until its renderer is passed in directly.
        Assert.Same(old, hidden.SharedMaterial);

        // The list form doesn't look at the active state, and it skips null entries.
        RMNodes.SetMaterialToRenderers([hidden, null], fresh);
        Assert.Same(fresh, hidden.SharedMaterial);
    }

    [Fact]
    public void PutColorOn_makes_a_material_of_the_named_shader()
    {
        using var w = new PlayerWorld();
        var node = new Node("N");
        var renderer = node.AddComponent<MeshRenderer>();
        var before = new Material(Shader.Find("Standard"));
        renderer.SharedMaterial = before;

        // The renderer gets a new material and not a recoloured one, because other renderers could
        // be sharing the old one.
        RMNodes.PutColorOn(node, Color.Red, "Standard");
        Assert.NotSame(before, renderer.SharedMaterial);
        Assert.Equal("Standard", renderer.SharedMaterial!.Shader.Name);
        Assert.Equal(Color.Red, renderer.SharedMaterial.Color);

        var current = renderer.SharedMaterial;
        // When the shader can't be found, the renderer keeps its current material and the error
        // entry names the missing shader.
        RMNodes.PutColorOn(node, Color.Blue, "No/Such/Shader");
        Assert.Same(current, renderer.SharedMaterial);
        Assert.Contains(w.Logs.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("No/Such/Shader"));

        // A node without a renderer logs an error as well. The total of two means one entry for
        // each failed call and none for the successful one.
        RMNodes.PutColorOn(new Node("Bare"), Color.Blue, "Standard");
        Assert.Equal(2, w.Logs.Entries.Count(e => e.Level == LogLevel.Error));
    }

    /// <summary>
    /// The first text picks the overload, followed by the expected size, format and colour. In the
    /// white and r,g,b forms an alpha below 1 leads to RGBA32 and an alpha of 1 to RGB24. The plain
    /// w,h,colour form expects RGB24 even though its colour has alpha 0.5.
    /// </summary>
    public static TheoryData<string, int, int, TextureFormat, Color> TextureCases => new()
    {
        { "w,h,colour", 3, 2, TextureFormat.RGB24, new Color(0.2f, 0.4f, 0.6f, 0.5f) },
        { "w,h,colour,alpha", 2, 2, TextureFormat.RGBA32, new Color(0.2f, 0.4f, 0.6f, 0.5f) },
        { "white,alpha<1", 4, 4, TextureFormat.RGBA32, new Color(0.6f, 0.6f, 0.6f, 0.5f) },
        { "white,alpha=1", 4, 4, TextureFormat.RGB24, new Color(0.6f, 0.6f, 0.6f, 1f) },
        { "r,g,b,alpha<1", 1, 1, TextureFormat.RGBA32, new Color(1f, 0f, 0.2f, 0.25f) },
        { "r,g,b,alpha=1", 5, 5, TextureFormat.RGB24, new Color(1f, 0f, 0.2f, 1f) },
    };

    [Theory]
    [MemberData(nameof(TextureCases))]
    public void Solid_textures_fill_every_pixel(string form, int width, int height, TextureFormat format, Color colour)
    {
        using var w = new PlayerWorld();
        // The white form receives only the red value, so its rows need equal red, green and blue.
        // It and the r,g,b form take a single side length and make a square.
        Texture2D t = form switch
        {
            "w,h,colour" => QelUtil.CreateTexture(width, height, colour),
            "w,h,colour,alpha" => RMNodes.CreateTexture(width, height, colour, true),
            "white,alpha<1" or "white,alpha=1" => RMNodes.CreateTexture(colour.R, colour.A, width),
            _ => QelUtil.CreateTexture(colour.R, colour.G, colour.B, colour.A, width),
        };
        Assert.Equal((width, height), (t.Width, t.Height));
        Assert.Equal(format, t.Format);
        Assert.False(t.MipChain);
        Assert.False(t.IsReadable);
        // The colour is converted to byte channels first, so the comparison with the stored pixels
        // is exact and needs no tolerance.
        Color32 expected = colour;
        Assert.All(t.GetPixels32(), p => Assert.Equal(expected, p));
    }

    /// <summary>
    /// A null item adds no text but keeps its place, so "a", null, "b" gives "a; ; b". A nested
    /// array is spread out with the same delimiter, and a null array gives an empty string.
    /// </summary>
    public static TheoryData<object?[]?, string, string> ArrayCases => new()
    {
        { new object?[] { 1, 2, 3 }, ",", "1,2,3" },
        { new object?[] { }, ",", "" },
        { null, ",", "" },
        { new object?[] { "a", null, "b" }, "; ", "a; ; b" },
        { new object?[] { new[] { 1, 2 }, 3 }, "|", "1|2|3" },
        { new object?[] { "solo" }, ",", "solo" },
    };

    [Theory]
    [MemberData(nameof(ArrayCases))]
    public void ArrayToString_joins_items_and_nested_lists(object?[]? items, string delimiter, string expected) =>
        Assert.Equal(expected, RMNodes.ArrayToString(items, delimiter));

    [Fact]
    public void Node_paths_run_from_the_root_with_a_leading_slash()
    {
        using var w = new PlayerWorld();
        var a = new Node("A");
        var b = Tree.Child(a, "B");
        var c = Tree.Child(b, "C");
        // A slash inside a name is not escaped, so the path "/A/x/y" looks the same as that of a
        // node y below x. Paths can't be split back into names reliably.
        var slashed = Tree.Child(a, "x/y");
        var marker = c.AddComponent<Marker>();

        Assert.Equal("/A", RMNodes.GetNodePath(a));
        Assert.Equal("/A/B/C", RMNodes.GetNodePath(c));
        Assert.Equal("/A/B/C", RMNodes.GetNodePath(marker));
        Assert.Equal("/A/x/y", QelUtil.GetNodePath(slashed));
        // The cast tells the compiler that the node form is meant, since components are accepted
        // too; a null node gives an empty string.
        Assert.Equal("", RMNodes.GetNodePath((Node?)null));
    }

    [Fact]
    public void PrintNodesInScene_lists_active_nodes_only()
    {
        using var w = new PlayerWorld();
        // Removes whatever roots the world starts with, so that only Room is counted. ToArray
        // takes a snapshot, because destroying a root changes the collection being walked.
        foreach (var root in w.World.RootNodes.ToArray()) EngineObject.DestroyImmediate(root);
        var room = new Room();

        var text = RMNodes.PrintNodesInScene("\n");
        var lines = text.Split('\n');

        // Room has six nodes and DoorFrame is inactive, which leaves five. A delimiter after the
        // last entry would add an empty sixth line.
        Assert.Equal(5, lines.Length);
        Assert.Contains(lines, l => l.StartsWith("Pane", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("DoorFrame", StringComparison.Ordinal));
    }
}
