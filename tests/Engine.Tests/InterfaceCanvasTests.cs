/*
 * Covers how a tree of interface nodes turns into drawing: the flat item list collected from a
 * canvas, the cameras that draw a canvas, the order among canvases, and the placement of a canvas
 * across a camera's view. The tests build their nodes with Child and WorldCanvas in the world that
 * EngineTestBase supplies. Most read the results straight away; the placement test runs a frame
 * first.
 */
using System.Numerics;

namespace Engine.Tests;

public class InterfaceCanvasTests : EngineTestBase
{
    /// <summary>
    /// The position is set after the parent, so it is in the parent's units: under a canvas scaled
    /// by 0.01, an X of 10 is 0.1 in the world.
    /// </summary>
    static Node Child(Node parent, string name, Vector3 position = default)
    {
        var node = new Node(name);
        node.Transform.SetParent(parent.Transform, false);
        node.Transform.LocalPosition = position;
        return node;
    }

    /// <summary>
    /// The mode is set explicitly because a new canvas otherwise lies across a camera, as the last
    /// test relies on.
    /// </summary>
    static InterfaceCanvas WorldCanvas(Node node)
    {
        var canvas = node.AddComponent<InterfaceCanvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        return canvas;
    }

    [Fact]
    public void A_canvas_lists_its_elements_parents_first_in_child_order_with_their_groups_opacity()
    {
        var root = new Node("Canvas");
        // The offset and scale make world and canvas coordinates differ: the caption sits at
        // (5.11, 0.22, 0) in the world but must be reported at (11, 22, 0).
        root.Transform.Position = new Vector3(5f, 0f, 0f);
        root.Transform.LocalScale = new Vector3(0.01f);
        var canvas = WorldCanvas(root);
        root.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var back = Child(root, "Back", new Vector3(10f, 20f, 0f));
        back.AddComponent<InterfaceImage>();
        var rect = back.AddComponent<InterfaceRect>();
        rect.Width = 300f;
        rect.Height = 40f;
        var caption = Child(back, "Caption", new Vector3(1f, 2f, 0f));
        caption.AddComponent<InterfaceText>().Text = "hello";
        caption.AddComponent<CanvasGroup>().Alpha = 0.5f;
        // From here come three elements that must be left out, for different reasons: an inactive
        // node, a disabled component, and a group with zero opacity.
        Child(root, "Hidden").AddComponent<InterfaceImage>();
        root.Transform.Find("Hidden")!.Node.SetActive(false);
        var disabled = Child(root, "Disabled").AddComponent<InterfaceImage>();
        disabled.Enabled = false;
        var gone = Child(root, "Transparent");
        gone.AddComponent<CanvasGroup>().Alpha = 0f;
        gone.AddComponent<InterfaceImage>();
        var last = Child(root, "Last").AddComponent<InterfaceText>();

        var items = new List<InterfaceDrawItem>();
        InterfaceDrawList.Collect(canvas, items);
        // Caption precedes Last because the whole subtree under Back is listed before Back's next
        // sibling.
        Assert.Equal(["Back", "Caption", "Last"], items.Select(i => i.Element.Node.Name));
        // Group opacities multiply down the tree: Caption gets 0.5 * 0.5 = 0.25, while Back and
        // Last get just the root's 0.5.
        Assert.Equal([0.5f, 0.25f, 0.5f], items.Select(i => i.Alpha));
        // Sizes come from the rectangles (100 x 100 without one); positions are in canvas units whatever its scale.
        Assert.Equal(new Vector2(300f, 40f), items[0].Size);
        Assert.Equal(new Vector2(100f, 100f), items[2].Size);
        var p = items[1].ToCanvas.MultiplyPoint3x4(Vector3.Zero);
        Assert.True(Vector3.Distance(new Vector3(11f, 22f, 0f), p) < 1e-3f, $"caption at {p}");
        Assert.Same(last, items[2].Element);
    }

    [Fact]
    public void Canvases_are_drawn_by_their_own_camera_or_by_the_cameras_that_see_their_layer()
    {
        var eye = new Node("Eye").AddComponent<Camera>();
        var other = new Node("Other").AddComponent<Camera>();
        // Clears bit 5 alone, so this camera sees the other layers but not the one that the
        // layered canvas is put on.
        other.CullingMask = ~(1 << 5);
        var own = WorldCanvas(new Node("Own"));
        own.Camera = eye;
        var layered = WorldCanvas(new Node("Layered") { Layer = 5 });
        var across = new Node("Across").AddComponent<InterfaceCanvas>();

        Assert.True(own.DrawnBy(eye));
        // Own is left on its default layer, so it is the assigned camera, not the culling mask,
        // that rules this one out.
        Assert.False(own.DrawnBy(other));
        Assert.True(layered.DrawnBy(eye));
        Assert.False(layered.DrawnBy(other));
        // A canvas across a camera without one lies nowhere and is drawn by none.
        Assert.False(across.DrawnBy(eye));
    }

    [Fact]
    public void Canvases_are_drawn_by_sorting_order_then_in_the_order_they_became_live()
    {
        var a = WorldCanvas(new Node("A"));
        var b = WorldCanvas(new Node("B"));
        var c = WorldCanvas(new Node("C"));
        a.SortingOrder = 2;
        // B and C tie on the default order and keep the order they became live in; A's 2 puts it
        // last although it was made first.
        Assert.Equal([b, c, a], InterfaceCanvases.For(World).All);
        c.Node.SetActive(false);
        Assert.Equal([b, a], InterfaceCanvases.For(World).All);
        c.Node.SetActive(true);
        b.SortingOrder = 3;
        // No tie is left here, so this shows that a changed sorting order takes effect, not where
        // a reactivated canvas ranks among equals.
        Assert.Equal([c, a, b], InterfaceCanvases.For(World).All);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 1f)]
    [InlineData(false, 10f)]
    public void A_canvas_across_a_camera_covers_its_view_at_its_distance_one_unit_a_pixel(bool orthographic, float distance)
    {
        var cameraNode = new Node("Camera");
        cameraNode.Transform.Position = new Vector3(1f, 2f, -3f);
        cameraNode.Transform.Rotation = QuaternionUtil.Euler(0f, 30f, 0f);
        var camera = cameraNode.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 4f;
        // The camera draws to the left half of the screen; a canvas 400 wide therefore means a
        // screen 800 wide.
        camera.Rect = new Rect(0f, 0f, 0.5f, 1f);
        var node = new Node("Canvas");
        var canvas = node.AddComponent<InterfaceCanvas>();
        canvas.Camera = camera;
        canvas.PlaneDistance = distance;
        var corner = Child(node, "Corner");
        var rect = corner.AddComponent<InterfaceRect>();
        // Anchoring to the upper right and stepping back 10 both ways gives 400 - 10 = 390 and 600
        // - 10 = 590 in screen pixels.
        rect.Anchor = new Vector2(1f, 1f);
        rect.AnchoredPosition = new Vector2(-10f, -10f);
        // The frame is run after everything is set, so the values read below are those of a canvas
        // already fitted to its camera.
        World.Step();

        var size = node.GetComponent<InterfaceRect>()!;
        Assert.Equal((400f, 600f), (size.Width, size.Height));
        // The anchored corner element lies 10 pixels in from the viewport's upper right corner, on the camera's plane.
        var screen = camera.WorldToScreenPoint(corner.Transform.Position);
        Assert.True(MathF.Abs(screen.X - 390f) < 0.05f && MathF.Abs(screen.Y - 590f) < 0.05f, $"corner at {screen}");
        // Screen Z is the depth in front of the camera, so it must equal the plane distance in
        // both projections, even with the camera moved and turned.
        Assert.True(MathF.Abs(screen.Z - distance) < 1e-3f, $"depth {screen.Z}");
    }
}
