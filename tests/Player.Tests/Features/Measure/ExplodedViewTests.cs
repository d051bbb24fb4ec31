/*
 * Covers the exploded view from the easing curve up to the hotspot that toggles it. Parts register
 * with the shared manager on their first frame; Trigger then flips the direction and sets the
 * duration, and each frame the manager turns elapsed time into an eased fraction and applies it to
 * the listed parts. A part blends from its initial to its final pose by that fraction, after its
 * own delay. The tests step frames by hand at 60 to the second, so step counts stand for exact
 * times.
 */
using System.Numerics;
using Engine;
using Xunit;

using Qelvane;

namespace Player.Tests.Features.Measure;

/// <summary>The exploded view: parts moved between their poses by the shared manager, toggled by explode hotspots.</summary>
public class ExplodedViewTests
{
    static readonly QelTransformParams Assembled = new(Vector3.Zero, Quaternion.Identity, Vector3.One);
    static readonly QelTransformParams Exploded = new(new Vector3(0f, 2f, 0f), QuaternionUtil.Euler(0f, 90f, 0f), new Vector3(2f, 2f, 2f));

    /// <summary>
    /// The part is not yet known to the manager when this returns: step the world once before
    /// triggering.
    /// </summary>
    static HVExplodePart Part(string name, float delay = 0f)
    {
        var part = new Node(name).AddComponent<HVExplodePart>();
        part.m_initialTransform = Assembled;
        part.m_finalTransform = Exploded;
        part.delay = delay;
        return part;
    }

    static float Height(HVExplodePart part) => part.Transform.LocalPosition.Y;

    /// <summary>
    /// Expected height of an undelayed part after a fraction of the time. The exploded pose is 2
    /// up, so 0.25 gives 0.1464 * 2 = 0.293 and 0.5 gives 1.
    /// </summary>
    static float Eased(float fraction) => QelExplodePartManager.EaseInOutSine(fraction) * 2f;

    /// <summary>
    /// The values follow (1 - cos(pi * v)) / 2: at 0.25 that is (1 - 0.7071) / 2 = 0.1464.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.1464466f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.8535534f)]
    [InlineData(1f, 1f)]
    public void The_curve_eases_in_and_out(float v, float expected) =>
        Assert.Equal(expected, QelExplodePartManager.EaseInOutSine(v), 5);

    [Fact]
    public void A_trigger_explodes_the_parts_along_the_curve_in_the_duration_and_the_next_brings_them_back()
    {
        using var w = new Support.PlayerWorld();
        var parts = new[] { Part("A"), Part("B") };
        w.Step();
        var manager = QelExplodePartManager.shared;
        Assert.Equal("/QelExplodePartManager", manager.Node.Path);
        Assert.Equal(parts, QelExplodePartManager.parts);

        manager.Trigger(1f);
        Assert.Equal(QelExplodePartManager.AnimationDirection.Forward, manager.currentDirection);
        w.Step(15);
        Assert.Equal(Eased(0.25f), Height(parts[0]), 3);
        w.Step(15);
        Assert.Equal(Eased(0.5f), Height(parts[1]), 3);
        // Halfway along the curve the scale is midway between 1 and 2.
        Assert.Equal(new Vector3(1.5f), parts[1].Transform.LocalScale, new Vector3Comparer(1e-3f));
        // Brings the count to 61 frames for a 60-frame animation; the spare one keeps rounding in
        // the summed frame times from leaving it unfinished.
        w.Step(31);
        Assert.False(manager.isAnimating);
        Assert.Equal(2f, Height(parts[0]), 5);
        Assert.True(QuaternionUtil.Angle(Exploded.Rotation, parts[0].Transform.LocalRotation) < 0.01f);

        manager.Trigger(1f);
        w.Step(30);
        Assert.Equal(Eased(0.5f), Height(parts[0]), 3);
        w.Step(31);
        Assert.False(manager.isAnimating);
        Assert.Equal(0f, Height(parts[0]), 5);
        Assert.Equal(Vector3.One, parts[0].Transform.LocalScale);
    }

    [Fact]
    public void A_second_trigger_during_the_animation_turns_round_at_once_at_normal_speed()
    {
        using var w = new Support.PlayerWorld();
        var part = Part("A");
        w.Step();
        var manager = QelExplodePartManager.shared;
        manager.Trigger(2f);
        // 30 frames are 0.5 s, a quarter of the 2 s asked for.
        w.Step(30);
        var reached = Height(part);
        Assert.Equal(Eased(0.25f), reached, 3);

        manager.Trigger(2f);
        // The direction changes inside Trigger, before another frame runs.
        Assert.Equal(QelExplodePartManager.AnimationDirection.Reverse, manager.currentDirection);
        w.Step(15);
        // 15 frames back take 0.25 s off the 0.5 s played, leaving 0.25 of 2 s, or 0.125. The way
        // back lasts as long as the way out did, not the full 2 s.
        Assert.Equal(Eased(0.125f), Height(part), 3);
        w.Step(16);
        Assert.False(manager.isAnimating);
        Assert.Equal(0f, Height(part), 5);
    }

    [Fact]
    public void A_new_duration_keeps_the_parts_where_they_stand()
    {
        using var w = new Support.PlayerWorld();
        var part = Part("A");
        w.Step();
        var manager = QelExplodePartManager.shared;
        manager.Trigger(1f);
        // Longer than the 60 frames needed, so the parts are at rest in the exploded pose when the
        // duration changes.
        w.Step(70);
        Assert.Equal(2f, Height(part), 5);
        // Reassembling over 4 s starts from the exploded pose, not from a quarter of the way.
        manager.Trigger(4f);
        w.Step();
        Assert.True(Height(part) > 1.99f, $"the part jumped to {Height(part)}");
        w.Step(119);
        // 1 + 119 frames are 2 s of the 4, so the parts are halfway back.
        Assert.Equal(Eased(0.5f), Height(part), 3);
    }

    /// <summary>
    /// Zero, negative and non-finite durations are treated alike: the animation is over after one
    /// frame, with the parts in their final pose.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_duration_of_nothing_moves_the_parts_at_once(float duration)
    {
        using var w = new Support.PlayerWorld();
        var part = Part("A");
        w.Step();
        QelExplodePartManager.shared.Trigger(duration);
        w.Step();
        Assert.False(QelExplodePartManager.shared.isAnimating);
        Assert.Equal(2f, Height(part), 5);
    }

    /// <summary>
    /// Progress is (offset - delay) / (1 - delay) held to 0 to 1: offset 0.75 with delay 0.5 gives
    /// 0.25 / 0.5 = 0.5. Delays of 1 or more need care, as the formula would divide by zero or turn
    /// its sign: delay 2 at offset 0.5 would give 1.5, but the part must still wait at 0.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.5f, 0f)]
    [InlineData(0.5f, 0.5f, 0f)]
    [InlineData(0.75f, 0.5f, 0.5f)]
    [InlineData(1f, 0.5f, 1f)]
    [InlineData(0.5f, 0f, 0.5f)]
    [InlineData(1.5f, 0f, 1f)]
    [InlineData(-0.5f, 0f, 0f)]
    [InlineData(0.9f, 1f, 0f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.5f, 2f, 0f)]
    public void A_delayed_part_waits_its_share_of_the_animation_then_catches_up(float offset, float delay, float expected) =>
        Assert.Equal(expected, HVExplodePart.PartProgress(offset, delay), 5);

    [Fact]
    public void Parts_without_both_poses_stay_put_and_parts_join_on_their_first_frame_and_leave_when_destroyed()
    {
        using var w = new Support.PlayerWorld();
        var whole = Part("Whole");
        // Has no final pose. It still joins the manager's list, as the check below shows, but is
        // passed over when poses are applied.
        var half = new Node("Half").AddComponent<HVExplodePart>();
        half.m_initialTransform = Assembled;
        half.Transform.LocalPosition = new Vector3(5f, 5f, 5f);
        var gone = Part("Gone");
        w.Step();
        var manager = QelExplodePartManager.shared;
        EngineObject.Destroy(gone.Node);
        w.Step();
        Assert.Equal(new[] { whole, half }, QelExplodePartManager.parts);

        // Created after the last step, so it has not had its first frame and the manager's call
        // does not move it.
        var late = Part("Late");
        manager.ApplyExplodeOffset(1f);
        Assert.Equal(2f, Height(whole));
        Assert.Equal(new Vector3(5f, 5f, 5f), half.Transform.LocalPosition);
        Assert.Equal(0f, Height(late));
        Assert.Equal(0, w.Logs.ErrorCount);
    }

    [Fact]
    public void Poses_that_hold_no_numbers_leave_the_part_where_it_is()
    {
        using var w = new Support.PlayerWorld();
        var part = new Node("Broken").AddComponent<HVExplodePart>();
        part.m_initialTransform = new QelTransformParams(new Vector3(float.NaN), new Quaternion(0f, 0f, 0f, 0f), Vector3.One);
        part.m_finalTransform = Exploded;
        part.Transform.LocalPosition = new Vector3(1f, 1f, 1f);
        // Called on the part directly, without the manager. Blending NaN with a number gives NaN,
        // and such a position must not reach the transform.
        part.ApplyExplodeOffset(0.5f);
        Assert.Equal(new Vector3(1f, 1f, 1f), part.Transform.LocalPosition);
        // A rotation of zeros counts as no rotation.
        part.m_initialTransform = new QelTransformParams(Vector3.Zero, new Quaternion(0f, 0f, 0f, 0f), Vector3.One);
        part.ApplyExplodeOffset(0f);
        Assert.Equal(Quaternion.Identity, part.Transform.LocalRotation);
    }

    [Fact]
    public void The_explode_hotspot_reports_its_activation_as_kind_7_and_toggles_the_view()
    {
        using var w = new Support.PlayerWorld();
        w.StartPlayer();
        var part = Part("Door");
        var hotspot = HVExplodeTrigger.Create();
        Assert.Equal("QelExplodeTrigger", hotspot.Node.Name);
        Assert.Equal(QelTrigger.Type.EXPLODE, hotspot.triggerType);
        // Despite its name this is handed on as the duration in seconds: 0.5 becomes the manager's
        // animationTime, so the view needs 30 frames and the 40 stepped below are enough.
        hotspot.animationSpeed = 0.5f;
        w.Step();

        hotspot.TriggerAction(true);
        var report = Assert.Single(w.Host.Calls, c => c.call == "didActivateTrigger");
        // The last value is false although TriggerAction was given true, so it is not that
        // argument passed through.
        Assert.Equal(new object?[] { 7, "QelExplodeTrigger", false }, report.args);
        Assert.Equal(0.5f, QelExplodePartManager.shared.animationTime);
        w.Step(40);
        Assert.Equal(2f, Height(part), 5);

        // The argument does not choose the direction: true exploded the view, and false now brings
        // it back because it is the second activation.
        hotspot.TriggerAction(false);
        w.Step(40);
        Assert.Equal(0f, Height(part), 5);
        Assert.Equal(2, w.Host.Calls.Count(c => c.call == "didActivateTrigger"));
    }

    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash code; a constant is
        /// the simple way to ensure that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
