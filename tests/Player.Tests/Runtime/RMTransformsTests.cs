/*
 * Exercises the RMTransforms helpers that search, delete and collect child transforms and that
 * drop points or transforms onto colliders below them. Each test opens its own PlayerWorld before
 * building a small node tree or a ground box, and disposes it at the end. The placement tests
 * share Ground, and their expected heights follow from where the downward ray starts, how far it
 * reaches and which layers the mask lets through. CollectChilds writes to a static list, so its
 * test has to clear that list first.
 */
using System.Numerics;
using Engine;
using Player.Tests.Support;
using ruvamo.runtime;
using Xunit;

using Qelvane;

namespace Player.Tests.Runtime;

public class RMTransformsTests
{
    [Fact]
    public void Children_by_name_give_null_for_a_leaf_and_skip_those_without_the_component()
    {
        using var w = new PlayerWorld();
        var root = new Node("Root");
        var doorA = Tree.Child(root, "DoorA");
        var doorB = Tree.Child(root, "DoorB");
        // Wall has a Marker but the wrong name, so the generic search has to filter by name as
        // well as by component.
        Tree.Child(root, "Wall").AddComponent<Marker>();
        var markerB = doorB.AddComponent<Marker>();
        var leaf = new Node("Leaf");

        Assert.Equal(new[] { doorA.Transform, doorB.Transform }, RMTransforms.GetChildsWithName(root.Transform, "Door"));
        // A parent whose children do not match gives an empty result, while a transform with no
        // children gives null. Callers have to handle both.
        Assert.Empty(RMTransforms.GetChildsWithName(root.Transform, "Roof")!);
        Assert.Null(RMTransforms.GetChildsWithName(leaf.Transform, "Door"));

        Assert.Equal(new[] { markerB }, RMTransforms.GetChildsWithName<Marker>(root.Transform, "Door"));
        // This overload starts from a component and searches the children of its node, whatever
        // the component's own type is.
        Assert.Equal(new[] { markerB }, RMTransforms.GetChildsWithName<Marker>(root.AddComponent<OtherMarker>(), "Door"));
        Assert.Null(RMTransforms.GetChildsWithName<Marker>(leaf.Transform, "Door"));
    }

    [Fact]
    public void DeleteChildsWithTag_destroys_matching_children_at_once()
    {
        using var w = new PlayerWorld();
        var root = new Node("Root");
        var keep = Tree.Child(root, "Keep");
        var drop1 = Tree.Child(root, "Drop1");
        var drop2 = Tree.Child(root, "Drop2");
        var grandchild = Tree.Child(keep, "Deep");
        // The grandchild carries the tag too. It survives below, which shows that the deletion
        // looks at direct children and does not descend.
        drop1.Tag = drop2.Tag = grandchild.Tag = "Trigger";

        RMTransforms.DeleteChildsWithTag(root.Transform, "Trigger");

        // No frame passes between the call and this check, so the nodes must be gone when the call
        // returns. Drop1 and Drop2 are neighbours, which would expose a loop that skips a child
        // after removing one.
        Assert.False(EngineObject.Exists(drop1) || EngineObject.Exists(drop2));
        Assert.True(EngineObject.Exists(keep) && EngineObject.Exists(grandchild));
        Assert.Equal(1, root.Transform.ChildCount);
    }

    [Fact]
    public void CollectChilds_appends_below_the_transform_without_clearing()
    {
        using var w = new PlayerWorld();
        var root = new Node("Root");
        var a = Tree.Child(root, "A");
        var b = Tree.Child(a, "B");
        var c = Tree.Child(root, "C");
        // The list is static and outlives a test, so entries left by earlier calls would break the
        // exact comparison below.
        RMTransforms.transforms.Clear();

        RMTransforms.CollectChilds(root.Transform);
        RMTransforms.CollectChilds(a.Transform);

        // The first call adds A, B, C, each parent before its own children and without the root.
        // The second call adds B again, since nothing is cleared or deduplicated.
        Assert.Equal(new[] { a.Transform, b.Transform, c.Transform, b.Transform }, RMTransforms.transforms);
    }

    /// <summary>A flat box whose top face lies at the height.</summary>
    static Node Ground(float top, int layer = 0)
    {
        var ground = new Node("Ground") { Layer = layer };
        // The box is one unit high, so its centre lies half a unit under the top: top 2 gives
        // centre 1.5 and a span from 1 to 2.
        ground.Transform.Position = new Vector3(0, top - 0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        return ground;
    }

    /// <summary>
    /// A miss returns the point unchanged, without the offset: with the ground at 120 the result is
    /// 50, not 51. The ground at -150 lies 250 below the ray's start at 100.
    /// </summary>
    public static TheoryData<float, float, float, int, float> PointCases => new()
    {
        // ground top, point y, offset, mask, expected y
        { 0f, 50f, 1f, -1, 1f },
        { 0f, -30f, 0f, -1, 0f },      // cast from the fixed height 100, so a point below the ground rises to it
        { 120f, 50f, 1f, -1, 50f },    // ground above the ray's origin: no hit
        { -150f, 50f, 0f, -1, 50f },   // beyond the ray's reach
        { 0f, 50f, 1f, 1 << 3, 50f },  // ground on a layer outside the mask
    };

    [Theory]
    [MemberData(nameof(PointCases))]
    public void Points_drop_onto_the_ground_from_height_100(float groundTop, float y, float offset, int mask, float expected)
    {
        using var w = new PlayerWorld();
        Ground(groundTop);
        Assert.Equal(new Vector3(3, expected, 4), RMTransforms.PlaceOnGround(new Vector3(3, y, 4), mask, offset));
    }

    [Fact]
    public void Points_with_bounds_rest_the_bounds_bottom_on_the_ground()
    {
        using var w = new PlayerWorld();
        Ground(2f);
        var bounds = new Bounds(new Vector3(3, 50, 4), new Vector3(1, 2, 1)); // bottom one below the point

        var placed = RMTransforms.PlaceOnGround(new Vector3(3, 50, 4), -1, bounds, 0.5f);

        Assert.Equal(3f, placed.X);
        // Ground height 2, plus 1 from the point down to the bottom of the bounds, plus the offset
        // 0.5, gives 3.5.
        Assert.Equal(2f + 1f + 0.5f, placed.Y, 4);
        Assert.Equal(4f, placed.Z);
    }

    [Fact]
    public void Transforms_cast_from_100_above_themselves()
    {
        using var w = new PlayerWorld();
        Ground(120f);
        var t = new Node("Thing").Transform;
        t.Position = new Vector3(3, 150, 4);

        // The ray starts at 150 + 100 = 250, above the ground at 120, so it hits and the offset of
        // 1 gives 121.
        RMTransforms.PlaceOnGround(t, -1, 1f);
        Assert.Equal(new Vector3(3, 121, 4), t.Position);

        // The point form from the same place misses: its ray starts at 100, under the ground.
        Assert.Equal(new Vector3(3, 150, 4), RMTransforms.PlaceOnGround(new Vector3(3, 150, 4), -1, 1f));
    }

    [Fact]
    public void Transform_forms_default_to_no_offset_and_every_layer()
    {
        using var w = new PlayerWorld();
        Ground(0f, layer: 2); // "Ignore Raycast", outside the engine's default ray mask
        var t = new Node("Thing").Transform;

        t.Position = new Vector3(1, 10, 1);
        RMTransforms.PlaceOnGround(t);
        Assert.Equal(new Vector3(1, 0, 1), t.Position);

        t.Position = new Vector3(1, 10, 1);
        // Layer 0 alone excludes the ground on layer 2, so the transform stays at 10. The next
        // call can therefore start from the same position without a reset.
        RMTransforms.PlaceOnGround(t, 1 << 0);
        Assert.Equal(new Vector3(1, 10, 1), t.Position);

        RMTransforms.PlaceOnGround(t, 1 << 2);
        Assert.Equal(new Vector3(1, 0, 1), t.Position);
    }
}
