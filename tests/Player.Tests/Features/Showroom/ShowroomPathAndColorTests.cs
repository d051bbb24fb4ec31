/*
 * Checks two helpers of the showroom manager that need no loaded room: finding a node by its
 * hierarchy path, and reading the popup colour. The path cases share the small node tree built by
 * Graph, and PathOf turns the node found back into a full path for comparison. Each test that
 * needs nodes creates its own PlayerWorld first, because nodes and the manager live in the current
 * world.
 */
using Engine;
using Qelvane;
using Player.Tests.Support;
using Xunit;

namespace Player.Tests.Features.Showroom;

/// <summary>Hierarchy paths as the showroom resolves them, and the popup colour texts.</summary>
public class ShowroomPathAndColorTests
{
    /// <summary>Room/Shelf, Room/Closed (inactive)/Drawer, and elsewhere Other/Shelf2 and an inactive root Hidden/Inner.</summary>
    static void Graph()
    {
        var room = new Node("Room");
        new Node("Shelf").Transform.SetParent(room.Transform, false);
        var closed = new Node("Closed");
        closed.Transform.SetParent(room.Transform, false);
        new Node("Drawer").Transform.SetParent(closed.Transform, false);
        closed.SetActive(false);
        var other = new Node("Other");
        new Node("Deep").Transform.SetParent(other.Transform, false);
        other.Transform.Find("Deep")!.Node.Transform.SetParent(other.Transform, false);
        // Shelf2 hangs below Deep, so its full path is Other/Deep/Shelf2; this depth lets the
        // cases start a path in the middle of the tree.
        new Node("Shelf2").Transform.SetParent(other.Transform.Find("Deep")!, false);
        var hidden = new Node("Hidden");
        new Node("Inner").Transform.SetParent(hidden.Transform, false);
        hidden.SetActive(false);
    }

    /// <summary>
    /// One leading slash is dropped, and the first name may then match an active node at any depth.
    /// "/Closed/Drawer" fails because Closed is inactive and cannot be a start, yet
    /// "/Room/Closed/Drawer" works because it is reached as a child. A trailing or doubled slash
    /// leaves an empty name, which matches nothing.
    /// </summary>
    [Theory]
    [InlineData("/Room/Shelf", "Room/Shelf")]
    [InlineData("Room/Shelf", "Room/Shelf")]
    [InlineData("/Room", "Room")]
    [InlineData("/Shelf2", "Other/Deep/Shelf2")]
    [InlineData("Deep/Shelf2", "Other/Deep/Shelf2")]
    [InlineData("/Room/Closed/Drawer", "Room/Closed/Drawer")]
    [InlineData("/Closed/Drawer", null)]
    [InlineData("/Hidden/Inner", null)]
    [InlineData("/Room/Nothing", null)]
    [InlineData("/Room/Shelf/", null)]
    [InlineData("", null)]
    [InlineData("/", null)]
    [InlineData("//Room", null)]
    public void A_path_starts_at_an_active_node_anywhere_and_then_walks_children_active_or_not(string path, string? expected)
    {
        using var w = new PlayerWorld();
        Graph();
        var node = HVShowroomManager.shared.getParentTransformForPath(path);
        // Searches inactive nodes as well, since Drawer is one of the expected results; Single
        // fails unless the node is found exactly once.
        Assert.Equal(expected, node == null ? null : Engine.World.Current.FindObjectsOfType<Transform>(true)
            .Select(t => t.Node).Where(n => n == node).Select(PathOf).Single());
    }

    /// <summary>
    /// Climbs to the root and builds the path on the way back: Drawer gives "Room/Closed" plus
    /// "/Drawer".
    /// </summary>
    static string PathOf(Node n) => n.Transform.Parent == null ? n.Name : PathOf(n.Transform.Parent.Node) + "/" + n.Name;

    [Fact]
    public void A_path_below_the_manager_node_is_found_there_first()
    {
        using var w = new PlayerWorld();
        // A root of the same name, made before the manager's child, so that finding the child
        // shows the manager's own subtree has priority.
        new Node("Spot");
        var manager = HVShowroomManager.shared;
        var own = new Node("Spot");
        own.Transform.SetParent(manager.Transform, false);
        Assert.Same(own, manager.getParentTransformForPath("/Spot"));
    }

    [Fact]
    public void Creating_the_manager_twice_keeps_one_that_survives_scene_loads()
    {
        using var w = new PlayerWorld();
        var first = HVShowroomManager.shared;
        // Must leave the existing manager alone; a second one would split the record of placed
        // products.
        HVShowroomManager.createIfNecessary();
        Assert.Same(first, HVShowroomManager.shared);
        Assert.Single(Engine.World.Current.RootNodes, n => n.Name == HVShowroomManager.k_NodeName);
        Assert.True(first.Node.KeepAcrossLoads);
    }

    /// <summary>
    /// A number with a dot is a fraction of 255, cut off rather than rounded: 0.5 gives 127.5 and
    /// so 127. Without a dot it is the byte itself, so alpha "1" is 1/255 while "1.0" is 255. Short
    /// hex digits are doubled: 8 becomes 88, which is 136.
    /// </summary>
    [Theory]
    [InlineData("rgba(255,128,0,0.5)", true, 255, 128, 0, 127)]
    [InlineData("rgba( 255 , 0 , 0 , 1 )", true, 255, 0, 0, 1)]
    [InlineData("rgba(255,0,0,1.0)", true, 255, 0, 0, 255)]
    [InlineData("rgba(0.5,0,0,255)", true, 127, 0, 0, 255)]
    [InlineData("#FF0000", true, 255, 0, 0, 255)]
    [InlineData("#0F08", true, 0, 255, 0, 136)]
    [InlineData("red", true, 255, 0, 0, 255)]
    [InlineData("rgba(256,0,0,1)", false, 0, 0, 0, 0)]
    [InlineData("rgba(-1,0,0,1)", false, 0, 0, 0, 0)]
    [InlineData("rgba(1.5,0,0,1)", false, 0, 0, 0, 0)]
    [InlineData("rgba(1,2,3)", false, 0, 0, 0, 0)]
    [InlineData("rgba(a,b,c,d)", false, 0, 0, 0, 0)]
    [InlineData("rgba(NaN.,0,0,1)", false, 0, 0, 0, 0)]
    [InlineData("#12", false, 0, 0, 0, 0)]
    [InlineData("#GGGGGG", false, 0, 0, 0, 0)]
    [InlineData("no colour", false, 0, 0, 0, 0)]
    [InlineData("", false, 0, 0, 0, 0)]
    public void Popup_colours_read_rgba_html_and_names(string text, bool ok, int r, int g, int b, int a)
    {
        Assert.Equal(ok, HVShowroomManager.tryGetColor(text, out var color));
        // For refused texts the numbers in the data are fillers and the resulting colour is not
        // checked.
        if (!ok) return;
        Assert.Equal(r / 255f, color.R, 4);
        Assert.Equal(g / 255f, color.G, 4);
        Assert.Equal(b / 255f, color.B, 4);
        Assert.Equal(a / 255f, color.A, 4);
    }
}
