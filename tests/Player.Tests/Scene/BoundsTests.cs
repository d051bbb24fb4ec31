/*
 * Verifies how QelRenderedObject measures its child renderers and keeps two boxes, an interactive
 * one and a rendered one. Tests make a content node with Root, add boxes with the shared Box
 * fixture and call CalculateBounds, which has to run again after the children change. The kept
 * boxes are relative to the node's position, and the resolved properties add that position back.
 * The last tests cover what builds on these boxes: centring, lifting, corner and anchor points,
 * and the trigger collider.
 */
using System.Numerics;
using Engine;
using Player.Tests.Support;
using Xunit;
using static Player.Tests.Scene.SceneFixtures;

using Qelvane;

namespace Player.Tests.Scene;

public class BoundsTests
{
    /// <summary>
    /// The tolerance applies to the length of the difference vector, not to each component, and
    /// absorbs float error from the transforms.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).Length() < 1e-4f, $"expected {expected}, got {actual}");

    static QelRenderedObject Root(Vector3 position, out Node node)
    {
        node = new Node("Content");
        node.Transform.Position = position;
        return node.AddComponent<QelRenderedObject>();
    }

    [Fact]
    public void The_boxes_are_kept_relative_to_the_node_and_follow_it_when_it_moves()
    {
        using var w = new PlayerWorld();
        var bounds = Root(new Vector3(10, 0, 0), out var node);
        Box("A", node, new Vector3(1, 0, 0), new Vector3(2, 2, 2));
        Box("B", node, new Vector3(-2, 1, 0), new Vector3(1, 1, 1));

        // The first two flags choose which box is recomputed, interactive then rendered. The third
        // one leaves disabled renderers out.
        bounds.CalculateBounds(true, true, false);
        // World box x -2.5..2 around the node, y -1..1.5, z -1..1.
        Near(new Vector3(-0.25f, 0.25f, 0), bounds.interactiveBounds.Center);
        // Box A spans x 0 to 2 and box B -2.5 to -1.5, so the joint width is 4.5 and the centre is
        // (-2.5 + 2) / 2 = -0.25.
        Near(new Vector3(4.5f, 2.5f, 2), bounds.interactiveBounds.Size);
        Assert.Equal(bounds.interactiveBounds, bounds.renderedBounds);

        node.Transform.Position = new Vector3(20, 5, 0);
        // The resolved centre is the node's current position plus the kept centre, 20 - 0.25 =
        // 19.75 and 5 + 0.25 = 5.25, with no new calculation.
        Near(new Vector3(19.75f, 5.25f, 0), bounds.resolvedInteractiveBounds.Center);
        Near(new Vector3(19.75f, 5.25f, 0), bounds.resolvedRenderedBounds.Center);
    }

    [Fact]
    public void Turning_or_scaling_the_node_leaves_the_kept_boxes_alone_and_a_new_calculation_takes_the_world_box()
    {
        using var w = new PlayerWorld();
        var bounds = Root(Vector3.Zero, out var node);
        Box("Long", node, new Vector3(2, 0, 0), new Vector3(2, 1, 1));
        bounds.CalculateBounds(true, true, false);
        var before = bounds.resolvedInteractiveBounds;

        node.Transform.Rotation = QuaternionUtil.Euler(0, 90, 0);
        node.Transform.LocalScale = new Vector3(2, 2, 2);
        // Resolving adds the position alone, so a rotation or scale has no effect until
        // CalculateBounds runs again.
        Assert.Equal(before, bounds.resolvedInteractiveBounds);

        bounds.CalculateBounds(true, true, false);
        // The box now lies along -z, twice as large.
        Near(new Vector3(0, 0, -4), bounds.interactiveBounds.Center);
        // The quarter turn swaps the x and z sizes, (2, 1, 1) to (1, 1, 2), and the scale of 2
        // makes that (2, 2, 4). The centre moves from 2 to 4 units away.
        Near(new Vector3(2, 2, 4), bounds.interactiveBounds.Size);
    }

    [Fact]
    public void Ignored_backdrop_and_inactive_renderers_count_as_the_rules_say()
    {
        using var w = new PlayerWorld();
        var bounds = Root(Vector3.Zero, out var node);
        var first = Box("First", node, new Vector3(5, 0, 0), new Vector3(1, 1, 1));
        // Order matters: this box is added first, and the first renderer seeds the joint box with
        // its centre even when it is tagged as ignored.
        first.Tag = Qel.k_IgnoreBoundsTag;
        Box("Main", node, Vector3.Zero, new Vector3(2, 2, 2));
        var backdrop = Box("Backdrop", node, new Vector3(0, 0, -10), new Vector3(1, 1, 1));
        backdrop.Layer = LayerMask.NameToLayer(Qel.k_BackdropLayerName);
        // An ignored box that is not first adds nothing at all: the maximum y stays 1 instead of
        // reaching 20.5.
        var ignored = Box("Ignored", node, new Vector3(0, 20, 0), new Vector3(1, 1, 1));
        ignored.Tag = Qel.k_IgnoreBoundsTag;
        // An inactive node is left out even though the third flag is false below. If it counted,
        // the minimum y would be -30.5.
        Box("Hidden", node, new Vector3(0, -30, 0), new Vector3(1, 1, 1)).SetActive(false);

        bounds.CalculateBounds(true, true, false);
        var interactive = bounds.interactiveBounds;
        var rendered = bounds.renderedBounds;
        // The ignored first renderer adds its centre (x 5), not its extent; the backdrop widens only the interactive box.
        Near(new Vector3(-1, -1, -10.5f), interactive.Min);
        Near(new Vector3(5, 1, 1), interactive.Max);
        Near(new Vector3(-1, -1, -1), rendered.Min);
        Near(new Vector3(5, 1, 1), rendered.Max);
    }

    [Fact]
    public void Only_active_components_counts_disabled_renderers_out_without_it_they_count()
    {
        using var w = new PlayerWorld();
        var bounds = Root(Vector3.Zero, out var node);
        Box("Main", node, Vector3.Zero, new Vector3(2, 2, 2));
        // The renderer is switched off while its node stays active, which separates this case from
        // the inactive node in the test above.
        Box("Off", node, new Vector3(10, 0, 0), new Vector3(2, 2, 2)).GetComponent<MeshRenderer>()!.Enabled = false;

        bounds.CalculateBounds(true, true, false);
        // The disabled box spans x 9 to 11, so the maximum is 11 while it counts and drops to 1
        // when the flag excludes it.
        Near(new Vector3(11, 1, 1), bounds.interactiveBounds.Max);
        bounds.CalculateBounds(true, true, true);
        Near(new Vector3(1, 1, 1), bounds.interactiveBounds.Max);
    }

    [Fact]
    public void Without_renderers_both_boxes_are_empty_and_the_rendered_box_falls_back()
    {
        using var w = new PlayerWorld();
        var bounds = Root(new Vector3(3, 0, 0), out _);
        bounds.CalculateBounds(true, true, false);
        // With nothing to measure, the kept centre is plain zero. The node's x of 3 is not
        // subtracted from it.
        Assert.Equal(new Bounds(Vector3.Zero, Vector3.Zero), bounds.interactiveBounds);
        Assert.Equal(new Bounds(Vector3.Zero, Vector3.Zero), bounds.renderedBounds);
        Assert.Equal(bounds.resolvedInteractiveBounds, bounds.resolvedRenderedBounds);
    }

    [Fact]
    public void Recomputing_only_the_rendered_box_keeps_the_interactive_one()
    {
        using var w = new PlayerWorld();
        var bounds = Root(Vector3.Zero, out var node);
        Box("Main", node, Vector3.Zero, new Vector3(2, 2, 2));
        // No renderer could produce this box, so finding it unchanged proves that the first flag
        // protects the interactive box.
        var kept = new Bounds(new Vector3(7, 7, 7), new Vector3(1, 1, 1));
        bounds.interactiveBounds = kept;
        bounds.CalculateBounds(false, true, false);
        Assert.Equal(kept, bounds.interactiveBounds);
        Near(new Vector3(2, 2, 2), bounds.renderedBounds.Size);
    }

    /// <summary>
    /// The test is on the squared length of the size: 0.5 on each axis gives 0.75 and falls back to
    /// the interactive box, while (1, 0, 0) gives exactly 1 and is kept.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, true)]
    [InlineData(1f, 0f, 0f, false)]
    [InlineData(0f, 0f, 0f, true)]
    public void A_rendered_box_below_unit_squared_length_counts_as_missing(float x, float y, float z, bool fallsBack)
    {
        using var w = new PlayerWorld();
        var bounds = Root(new Vector3(0, 2, 0), out _);
        bounds.interactiveBounds = new Bounds(new Vector3(1, 0, 0), new Vector3(4, 4, 4));
        bounds.renderedBounds = new Bounds(new Vector3(-1, 0, 0), new Vector3(x, y, z));
        var expected = fallsBack ? bounds.interactiveBounds : bounds.renderedBounds;
        // The centres at x 1 and x -1 tell which box was chosen. Either way the node's y of 2 is
        // added.
        Assert.Equal(new Bounds(expected.Center + new Vector3(0, 2, 0), expected.Size), bounds.resolvedRenderedBounds);
    }

    [Fact]
    public void The_largest_size_is_fixed_at_its_first_read()
    {
        using var w = new PlayerWorld();
        var bounds = Root(Vector3.Zero, out var node);
        // This read, made before any calculation, stores 0 for good, so later calculations do not
        // change it. Read largestSize only after CalculateBounds has run.
        Assert.Equal(0f, bounds.largestSize);
        Box("Main", node, Vector3.Zero, new Vector3(2, 3, 4));
        bounds.CalculateBounds(true, true, false);
        Assert.Equal(0f, bounds.largestSize);

        var other = Root(Vector3.Zero, out var otherNode);
        Box("Main", otherNode, Vector3.Zero, new Vector3(2, 3, 4));
        other.CalculateBounds(true, true, false);
        Assert.Equal(4f, other.largestSize, 4);
    }

    [Fact]
    public void Centering_and_lifting_move_the_children_and_recompute()
    {
        using var w = new PlayerWorld();
        var bounds = Root(Vector3.Zero, out var node);
        var child = Box("Main", node, new Vector3(3, -2, 5), new Vector3(2, 2, 2));
        bounds.CalculateBounds(true, true, false);

        bounds.CenterScene();
        // The child moves by the box centre in x and z, from (3, -2, 5) to (0, -2, 0). Its height
        // is left to the next step.
        Near(new Vector3(0, -2, 0), child.Transform.Position);
        Near(new Vector3(0, -2, 0), bounds.interactiveBounds.Center);

        // The box spans y -3 to -1 here, so the child is lifted by 3 and its centre ends at 1 with
        // the bottom on zero.
        bounds.FixExtensBelowZero();
        Near(new Vector3(0, 1, 0), child.Transform.Position);
        Near(0f * Vector3.One, new Vector3(0, bounds.interactiveBounds.Min.Y, 0));
    }

    [Fact]
    public void The_scene_root_gives_its_bounds_corners_and_anchor_points()
    {
        using var w = new PlayerWorld();
        var scene = NewScene("Corners", 0);
        scene.Transform.Position = new Vector3(10, 0, 0);
        scene.interactiveBounds = new Bounds(new Vector3(0, 1, 0), new Vector3(2, 2, 4));
        // The box centre is relative to the node at x 10, so in world space it spans x 9 to 11, y
        // 0 to 2 and z -2 to 2. The edge methods return world points.
        Near(new Vector3(9, 0, -2), scene.GetXEdge());
        Near(new Vector3(9, 0, 2), scene.GetXZEdge());
        Near(new Vector3(11, 0, 2), scene.GetZEdge());
        Near(new Vector3(9, 2, 2), scene.GetXZYEdge());
        // Anchor points are relative to the node, without its x of 10. Front is the -x side, and
        // left is -z.
        Near(new Vector3(-1, 0, 0), scene.GetAnchorPointOnBounds(QelAnchor.FRONT_CENTER));
        Near(new Vector3(1, 2, -2), scene.GetAnchorPointOnBounds(QelAnchor.BACK_LEFT));
        // A value outside the enum gives the zero vector instead of an exception.
        Near(Vector3.Zero, scene.GetAnchorPointOnBounds((QelAnchor)42));
    }

    [Fact]
    public void The_trigger_box_takes_the_rendered_bounds_and_replaces_an_older_one()
    {
        using var w = new PlayerWorld();
        var scene = NewScene("Collider", 0);
        scene.renderedBounds = new Bounds(new Vector3(0, 1, 0), new Vector3(3, 2, 1));
        scene.createCollider();
        var box = scene.createCollider();
        // The first collider must already be gone when the second call returns, as no frame runs
        // in between.
        Assert.Same(box, Assert.Single(scene.Node.GetComponents<BoxCollider>()));
        Assert.True(box.IsTrigger);
        Assert.Equal(new Vector3(3, 2, 1), box.Size);
    }
}
