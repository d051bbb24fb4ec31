/*
 * Exercises a scene root that turns in quarter steps and moves itself so that one of its markers
 * lands on a point of a target box. The tests call the scene's methods directly and run no frames,
 * so each effect has to be there when the call returns. Most of them build a Rig, which owns the
 * world and is disposed by the using declaration at the end of the test. An anchor plays two parts
 * throughout: as requested it names a point on the target, and once resolved for the current
 * orientation it is an index into the scene's marker array.
 */
using System.Numerics;
using Engine;
using Player.Tests.Scene;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Interaction;

public class AdvancedSceneTests
{
    /// <summary>
    /// An aligned scene root under a turned and moved parent, with eight anchor markers on the corners and edge
    /// middles of a 2 x 1 x 4 product box, and a trigger box to align to.
    /// </summary>
    sealed class Rig : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the world already exists when the
        /// constructor creates its first node.
        /// </summary>
        public readonly PlayerWorld w = new();
        public readonly Node parent;
        public readonly HVAdvancedScene scene;
        public readonly MeshRenderer trigger;

        /// <summary>
        /// An anchorCount below eight leaves the higher anchors without a marker, which is how a
        /// test provokes an alignment that cannot be done.
        /// </summary>
        public Rig(int anchorCount = 8)
        {
            parent = new Node("Stage");
            // The offset and the 30 degree turn make local and world coordinates differ, so an
            // alignment that mixed up the two spaces would miss the target point.
            parent.Transform.Position = new Vector3(5f, 1f, -3f);
            parent.Transform.Rotation = QuaternionUtil.Euler(0f, 30f, 0f);
            // The root is created inactive and the rig does not activate it, so what the tests see
            // comes from their own calls on the scene.
            var root = new Node("Product", active: false);
            root.Transform.SetParent(parent.Transform, false);
            scene = root.AddComponent<HVAdvancedScene>();
            var (min, max) = (new Vector3(-1f, 0f, -2f), new Vector3(1f, 1f, 2f));
            // The position in this array is the numeric value of the anchor, so marker i has to
            // sit at the point for anchor i. The tests index the array with a resolved anchor cast
            // to int.
            scene.anchors = Enumerable.Range(0, anchorCount).Select(i =>
            {
                var marker = SceneFixtures.Child("Anchor" + i, root);
                marker.Transform.LocalPosition = HVAdvancedScene.AnchorPoint((QelAnchor)i, min, max);
                return (Transform?)marker.Transform;
            }).ToArray();
            trigger = SceneFixtures.Box("Target", null, new Vector3(10f, 0.5f, 7f), new Vector3(3f, 1f, 2f)).GetComponent<MeshRenderer>()!;
            scene.alignTarget = trigger;
        }

        /// <summary>
        /// Gives the point on the target for the anchor as requested, before any resolving. It is
        /// compared with a marker's world Position.
        /// </summary>
        public Vector3 TargetPoint(QelAnchor anchor) => scene.GetAnchorForTrigger(anchor, trigger);

        public void Dispose() => w.Dispose();
    }

    /// <summary>
    /// A left step adds 90 degrees and one to the orientation, a right step takes them away, and
    /// both wrap after four steps. RRRRR is five steps back, and -5 wraps to 3, hence 270 degrees.
    /// With no alignment in force, turning must leave the local position at zero.
    /// </summary>
    [Theory]
    [InlineData("L", 90f, 1)]
    [InlineData("R", 270f, 3)]
    [InlineData("LLLL", 0f, 0)]
    [InlineData("RR", 180f, 2)]
    [InlineData("LR", 0f, 0)]
    [InlineData("RRRRR", 270f, 3)]
    public void Quarter_turn_steps_turn_the_scene_and_count_its_orientation(string steps, float y, int orientation)
    {
        using var rig = new Rig();
        rig.scene.Transform.LocalEulerAngles = new Vector3(0f, 0f, 0f);
        foreach (var step in steps)
        {
            if (step == 'L') rig.scene.RotateStepLeft();
            else rig.scene.RotateStepRight();
        }
        Near.Equal(y, rig.scene.Transform.LocalEulerAngles.Y, 1e-3f);
        Assert.Equal(orientation, rig.scene.orientation);
        Assert.Equal(QelAnchor.NONE, rig.scene.currentAnchor);
        Assert.Equal(Vector3.Zero, rig.scene.Transform.LocalPosition);
    }

    /// <summary>
    /// The eight markers form a ring around the box, and every left turn moves the resolved marker
    /// two places back. Three turns go back six places, which on a ring of eight is two places
    /// forward, so FRONT_LEFT becomes FRONT_RIGHT.
    /// </summary>
    [Theory]
    [InlineData(0, QelAnchor.FRONT_LEFT, QelAnchor.FRONT_LEFT)]
    [InlineData(1, QelAnchor.FRONT_LEFT, QelAnchor.BACK_LEFT)]
    [InlineData(1, QelAnchor.FRONT_RIGHT, QelAnchor.FRONT_LEFT)]
    [InlineData(2, QelAnchor.FRONT_LEFT, QelAnchor.BACK_RIGHT)]
    [InlineData(3, QelAnchor.MIDDLE_LEFT, QelAnchor.FRONT_CENTER)]
    [InlineData(3, QelAnchor.FRONT_LEFT, QelAnchor.FRONT_RIGHT)]
    public void The_resolved_anchor_steps_back_two_markers_per_quarter_turn(int quarterTurns, QelAnchor anchor, QelAnchor expected)
    {
        using var rig = new Rig();
        for (var i = 0; i < quarterTurns; i++) rig.scene.RotateStepLeft();
        Assert.Equal(expected, rig.scene.GetResolvedAnchor(anchor));
    }

    /// <summary>
    /// Uneven corners, with no coordinate shared, reveal which corner each component came from. The
    /// front anchors take the minimum height and the back ones the maximum, so FRONT_LEFT is (-1,
    /// -2, -3) but BACK_LEFT is (4, 5, -3). Edge middles use a literal 0 and not the mean: the x
    /// middle here would be 1.5. NONE and the value 8 both give the zero vector.
    /// </summary>
    [Theory]
    [InlineData(QelAnchor.FRONT_LEFT, -1f, -2f, -3f)]
    [InlineData(QelAnchor.FRONT_CENTER, -1f, -2f, 0f)]
    [InlineData(QelAnchor.FRONT_RIGHT, -1f, -2f, 6f)]
    [InlineData(QelAnchor.MIDDLE_RIGHT, 0f, 5f, 6f)]
    [InlineData(QelAnchor.BACK_RIGHT, 4f, 5f, 6f)]
    [InlineData(QelAnchor.BACK_CENTER, 4f, 5f, 0f)]
    [InlineData(QelAnchor.BACK_LEFT, 4f, 5f, -3f)]
    [InlineData(QelAnchor.MIDDLE_LEFT, 0f, -2f, -3f)]
    [InlineData(QelAnchor.NONE, 0f, 0f, 0f)]
    [InlineData((QelAnchor)8, 0f, 0f, 0f)]
    public void Anchor_points_come_from_the_box_corners_with_zero_where_the_table_says_zero(QelAnchor anchor, float x, float y, float z) =>
        Assert.Equal(new Vector3(x, y, z), HVAdvancedScene.AnchorPoint(anchor, new Vector3(-1f, -2f, -3f), new Vector3(4f, 5f, 6f)));

    /// <summary>
    /// The scene remembers the anchor as requested but moves by the resolved marker. After one left
    /// turn, a request for FRONT_LEFT keeps currentAnchor at FRONT_LEFT while the BACK_LEFT marker
    /// is put on the target's front left point.
    /// </summary>
    [Theory]
    [InlineData(QelAnchor.FRONT_LEFT, 0)]
    [InlineData(QelAnchor.BACK_RIGHT, 0)]
    [InlineData(QelAnchor.FRONT_LEFT, 1)]
    [InlineData(QelAnchor.MIDDLE_RIGHT, 3)]
    public void Aligning_puts_the_resolved_marker_on_the_target_point_and_shows_only_it(QelAnchor anchor, int quarterTurns)
    {
        using var rig = new Rig();
        for (var i = 0; i < quarterTurns; i++) rig.scene.RotateStepLeft();
        rig.scene.Align(anchor);
        var resolved = (int)rig.scene.GetResolvedAnchor(anchor);
        Assert.Equal(anchor, rig.scene.currentAnchor);
        Assert.Same(rig.scene.anchors[resolved], rig.scene.currentAnchorTransform);
        Near.Equal(rig.TargetPoint(anchor), rig.scene.anchors[resolved]!.Position, 1e-3f);
        // Compares all eight flags in order, so a second visible marker fails as surely as a
        // missing one. ActiveSelf is the marker's own flag and does not depend on the inactive
        // root.
        Assert.Equal(Enumerable.Range(0, 8).Select(i => i == resolved), rig.scene.anchors.Select(a => a!.Node.ActiveSelf));
    }

    [Fact]
    public void Steps_keep_an_aligned_scene_on_its_anchor_and_reset_clears_it()
    {
        using var rig = new Rig();
        rig.scene.Align(QelAnchor.FRONT_LEFT);
        // Five right steps pass through the orientations 3, 2, 1, 0 and 3, covering the wrap and
        // one step beyond a full circle. The turn changes which marker is resolved, so the scene
        // has to align again on every step to stay on the target point.
        for (var step = 1; step <= 5; step++)
        {
            rig.scene.RotateStepRight();
            var marker = rig.scene.currentAnchorTransform!;
            Assert.Same(rig.scene.anchors[(int)rig.scene.GetResolvedAnchor(QelAnchor.FRONT_LEFT)], marker);
            Near.Equal(rig.TargetPoint(QelAnchor.FRONT_LEFT), marker.Position, 1e-3f);
            Assert.Single(rig.scene.anchors, a => a!.Node.ActiveSelf);
        }
        // The loop ends at orientation 3 with an anchor set, so the reset has real state to clear:
        // anchor, orientation, position, rotation and the visible marker.
        rig.scene.ResetAlign();
        Assert.Equal((QelAnchor.NONE, 0), (rig.scene.currentAnchor, rig.scene.orientation));
        Assert.Null(rig.scene.currentAnchorTransform);
        Assert.Equal(Vector3.Zero, rig.scene.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, rig.scene.Transform.LocalRotation);
        Assert.All(rig.scene.anchors, a => Assert.False(a!.Node.ActiveSelf));
    }

    [Fact]
    public void Aligning_without_a_target_or_a_marker_leaves_the_scene_at_its_origin_and_reports_it()
    {
        using var rig = new Rig(anchorCount: 3);
        // Three markers cover indices 0 to 2, so BACK_LEFT has none. The request is still recorded
        // as the current anchor although the scene does not move.
        rig.scene.Align(QelAnchor.BACK_LEFT);
        Assert.Equal(Vector3.Zero, rig.scene.Transform.LocalPosition);
        Assert.Equal(QelAnchor.BACK_LEFT, rig.scene.currentAnchor);
        rig.scene.alignTarget = null;
        rig.scene.Align(QelAnchor.FRONT_LEFT);
        Assert.Equal(Vector3.Zero, rig.scene.Transform.LocalPosition);
        // Two errors in total: one alignment lacked a marker, the other had a marker but no
        // target.
        Assert.Equal(2, rig.w.Logs.Entries.Count(e => e.Level == LogLevel.Error));

        rig.scene.Align(QelAnchor.NONE);
        Assert.Equal(QelAnchor.NONE, rig.scene.currentAnchor);
        Assert.All(rig.scene.anchors, a => Assert.False(a!.Node.ActiveSelf));
        // With an empty marker array, stepping and resetting have nothing to resolve or hide. The
        // two calls at the end pass simply by not throwing.
        rig.scene.anchors = [];
        Assert.False(rig.scene.hasAnchors);
        rig.scene.RotateStepLeft();
        rig.scene.ResetAlign();
    }

    /// <summary>
    /// The base scene root accepts the same step call but keeps its rotation, so callers can send
    /// steps without knowing which kind of scene they hold.
    /// </summary>
    [Fact]
    public void The_second_type_name_behaves_the_same_and_the_plain_scene_root_ignores_steps()
    {
        using var w = new PlayerWorld();
        var legacy = new Node("Legacy").AddComponent<QelAdvancedScene>();
        legacy.RotateStepLeft();
        Assert.Equal(1, legacy.orientation);
        var plain = new Node("Plain").AddComponent<HVScene>();
        plain.RotateStepLeft();
        Assert.Equal(Quaternion.Identity, plain.Transform.LocalRotation);
    }
}
