/*
 * Drives the two-axis interaction frame by frame and checks how drags become the two clip times,
 * how set-up finds its animation states and what disabling leaves behind. Make fills in the state
 * names while the node is still inactive, wakes it and runs one frame, so that an interaction with
 * both clips is set up when a test receives it. Tests then call OnDragging and step the world, or
 * let a DragRig send real finger moves. Make works in the current world, so a test has to create
 * its PlayerWorld or DragRig first.
 */
using System.Numerics;
using Engine;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Interaction;

public class TwoAxisInteractionTests
{
    /// <summary>
    /// The frame length behind the expected values; they only match while one step of the world
    /// advances by a sixtieth of a second.
    /// </summary>
    const float k_Dt = 1f / 60f;

    static HV2AxisInteraction Make(params string[] clips) => Make(clips, null);

    /// <summary>An interaction scrubbing "spin" (x) and "lift" (y) on a node with the given clips, one frame after it woke.</summary>
    static HV2AxisInteraction Make(string[] clips, Action<HV2AxisInteraction>? configure)
    {
        var (node, _) = Animated.Node("Product", clips);
        var interaction = node.AddComponent<HV2AxisInteraction>();
        // The node is inactive until SetActive below, so the names and whatever configure changes
        // are in place before the component wakes and looks up its states.
        interaction.axis1StateId = "spin";
        interaction.axis2StateId = "lift";
        configure?.Invoke(interaction);
        node.SetActive(true);
        World.Current.RunFrames(1);
        return interaction;
    }

    static Engine.Animation Player(HV2AxisInteraction i) => i.Node.GetComponent<Engine.Animation>()!;

    [Fact]
    public void Set_up_puts_the_two_states_on_their_layers_frozen_mixing_held_and_playing()
    {
        using var w = new PlayerWorld();
        var interaction = Make("spin", "lift");
        Assert.True(interaction.isSetup);
        Assert.Same(interaction, HV2AxisInteraction.shared);
        Assert.True(HVScene.HasInteractiveFeatures);
        var (spin, lift) = (interaction.axis1State!, interaction.axis2State!);
        Assert.Equal((0, 1), (spin.Layer, lift.Layer));
        // The states stay enabled so that they take part in the pose, while speed 0 keeps playback
        // from advancing them. Only the interaction moves their time.
        foreach (var s in new[] { spin, lift })
        {
            Assert.True(s.Enabled);
            Assert.Equal(0f, s.Speed);
            Assert.Equal(WrapMode.ClampForever, s.WrapMode);
            Assert.Equal(AnimationBlendMode.Blend, s.BlendMode);
        }
    }

    [Fact]
    public void One_pan_glides_on_and_fades_moving_only_the_first_animation()
    {
        using var w = new PlayerWorld();
        var interaction = Make("spin", "lift");
        interaction.OnDragging(new Vector2(4f, 0f));
        w.Step();
        // A drag of 4 has faded by five percent when the frame uses it, so the time moves by 3.8 /
        // 60 * 0.25 = 0.01583. Moving before fading would give 4 / 60 * 0.25 = 0.01667, which lies
        // outside the range checked below.
        Near.Equal(3.8f, interaction.dragSpeed.X);
        Near.Equal(3.8f * k_Dt * 0.25f, interaction.axis1Time, 1e-6f);
        Assert.InRange(interaction.axis1Time, 0.0155f, 0.0165f);
        var last = interaction.axis1Time;
        // The time started at 0, so the first frame's movement equals the time itself.
        var step = last;
        // Each frame has to move less than the one before but still forward. If every frame fades
        // by the same five percent, the whole glide adds up to about 0.01583 / 0.05 = 0.32, so no
        // wrap can make a movement negative.
        for (var frame = 0; frame < 30; frame++)
        {
            w.Step();
            var moved = interaction.axis1Time - last;
            Assert.True(moved > 0f && moved < step, $"frame {frame}: moved {moved} after {step}");
            (last, step) = (interaction.axis1Time, moved);
        }
        Assert.Equal(0f, interaction.axis2Time);
        // The pose follows the scrubbed time: the spin clip moves x from 0 to 1 over its length.
        Player(interaction).Sample();
        Near.Equal(interaction.axis1Time, interaction.Node.Transform.LocalPosition.X, 1e-4f);
        Near.Equal(0f, interaction.Node.Transform.LocalPosition.Y);
    }

    [Theory]
    [InlineData(0.95f, 0.5f, 4000f, 0f)] // far to the right: the first time wraps round
    [InlineData(0.05f, 0.5f, -4000f, 0f)] // far to the left: wraps below 0
    [InlineData(0.5f, 0.95f, 0f, 4000f)] // far down: the second time stops at 1
    [InlineData(0.5f, 0.05f, 0f, -4000f)] // far up: the second time stops at 0
    public void The_first_time_wraps_and_the_second_stops_at_its_ends(float start1, float start2, float dx, float dy)
    {
        using var w = new PlayerWorld();
        var interaction = Make(["spin", "lift"], i => (i.axis1Time, i.axis2Time) = (start1, start2));
        var travelled1 = 0f;
        for (var frame = 0; frame < 20; frame++)
        {
            interaction.OnDragging(new Vector2(dx, dy));
            var before = interaction.axis1Time;
            w.Step();
            // The first time must stay below 1, because wrapping turns 1 into 0, while the second
            // may rest exactly on 1.
            Assert.InRange(interaction.axis1Time, 0f, 0.99999f);
            Assert.InRange(interaction.axis2Time, 0f, 1f);
            // A wrapped time can end anywhere in its range, so the test adds up the movement
            // instead of expecting a final value.
            travelled1 += MathF.Abs(interaction.axis1Time - before);
        }
        if (dx != 0f)
        {
            Assert.True(travelled1 > 0f);
            // A purely horizontal drag must leave the other time exactly at its start, hence the
            // comparison without tolerance; the vertical rows check the same for the first time.
            Assert.Equal(start2, interaction.axis2Time);
        }
        else
        {
            Assert.Equal(start1, interaction.axis1Time);
            Assert.Equal(dy > 0 ? 1f : 0f, interaction.axis2Time);
        }
        Near.Equal(interaction.axis1Time, interaction.axis1State!.NormalizedTime, 1e-5f);
        Near.Equal(interaction.axis2Time, interaction.axis2State!.NormalizedTime, 1e-5f);
    }

    /// <summary>
    /// In the last row, adding 1 to -1e-9 rounds to exactly 1 in a float, as the floats just below
    /// 1 are about 6e-8 apart. A plain t minus its floor would therefore return 1, outside the
    /// range.
    /// </summary>
    [Theory]
    [InlineData(1.25f, 0.25f)]
    [InlineData(-0.25f, 0.75f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(2.5f, 0.5f)]
    [InlineData(-1e-9f, 0f)] // just below 0 must not come out as 1
    public void Wrapping_keeps_the_fractional_part_also_below_zero(float t, float expected) =>
        Near.Equal(expected, HV2AxisInteraction.Wrap(t), 1e-6f);

    [Fact]
    public void Speeds_scale_each_axis()
    {
        using var w = new PlayerWorld();
        // The negative speed reverses the second axis, and starting at 0.5 leaves it room to fall
        // without reaching the stop at 0. The results are 2 * 0.01583 = 0.03167 and 0.5 - 0.01583
        // = 0.48417.
        var interaction = Make(["spin", "lift"], i => (i.interaction1Speed, i.interaction2Speed, i.axis2Time) = (2f, -1f, 0.5f));
        interaction.OnDragging(new Vector2(4f, 4f));
        w.Step();
        Near.Equal(2f * 3.8f * k_Dt * 0.25f, interaction.axis1Time, 1e-6f);
        Near.Equal(0.5f - 3.8f * k_Dt * 0.25f, interaction.axis2Time, 1e-6f);
    }

    [Fact]
    public void Non_finite_values_from_a_file_do_not_spoil_the_times()
    {
        using var w = new PlayerWorld();
        // A drag multiplied by an infinite speed is infinite, and an ordinary clamp hands NaN back
        // unchanged, so range limits alone would not keep these values out of the times.
        var interaction = Make(["spin", "lift"], i => (i.interaction1Speed, i.axis2Time) = (float.PositiveInfinity, float.NaN));
        interaction.OnDragging(new Vector2(4f, 4f));
        w.Step(3);
        Assert.True(float.IsFinite(interaction.axis1Time) && float.IsFinite(interaction.axis2Time));
        Assert.InRange(interaction.axis2Time, 0f, 1f);
    }

    [Fact]
    public void Drags_are_ignored_with_two_fingers_down_while_control_is_blocked_and_before_set_up()
    {
        using var d = new DragRig();
        var interaction = Make("spin", "lift");
        interaction.OnDragging(new Vector2(60f, 0f));
        d.Step();
        var speed = interaction.dragSpeed;

        // Two fingers on the screen: the glide of the last one-finger drag goes on fading.
        d.rig.Touches.Down(5, 100, 100);
        d.rig.Touches.Down(6, 200, 100);
        // The step lets the input side see both fingers before the next drag is offered.
        d.Step();
        interaction.OnDragging(new Vector2(0f, 500f));
        // The first drag was horizontal, so any Y speed could only come from the call that has to
        // be ignored.
        Assert.Equal(0f, interaction.dragSpeed.Y);
        d.Step();
        Assert.True(interaction.dragSpeed.X < speed.X && interaction.dragSpeed.X > 0f);
        d.rig.Touches.Up(5);
        d.rig.Touches.Up(6);
        d.Step();

        QelApi.controlIsBlocked = true;
        interaction.OnDragging(new Vector2(0f, 500f));
        Assert.Equal(0f, interaction.dragSpeed.Y);
        // Control must be free again before the next part, or the drag there would be ignored for
        // this reason and prove nothing about set-up.
        QelApi.controlIsBlocked = false;

        // With a single clip set-up keeps waiting, so the drag must leave neither a speed nor a
        // changed time.
        var single = Make("spin");
        single.OnDragging(new Vector2(500f, 0f));
        d.Step(5);
        Assert.False(single.isSetup);
        Assert.Equal(Vector2.Zero, single.dragSpeed);
        Assert.Equal(0f, single.axis1Time);
    }

    [Fact]
    public void A_real_one_finger_drag_reaches_it_and_not_after_it_is_disabled()
    {
        using var d = new DragRig();
        var interaction = Make("spin", "lift");
        d.Drag(120f, 0f);
        d.Lift();
        Assert.True(interaction.axis1Time > 0f, "a horizontal drag scrubs the first animation");
        Assert.Equal(0f, interaction.axis2Time);
        // Lets the glide die out, so that a later change could only come from the second drag. At
        // five percent less per frame, 300 frames leave about 2e-7 of the speed.
        d.Step(300);
        var rest = interaction.axis1Time;

        interaction.Enabled = false;
        // A vertical drag would show in the second time, which has been 0 so far, if the disabled
        // interaction still listened.
        d.Drag(0f, 120f, x: 100, y: 100);
        d.Lift();
        Assert.Equal(rest, interaction.axis1Time);
        Assert.Equal(0f, interaction.axis2Time);
    }

    [Fact]
    public void Disabling_stops_and_rewinds_the_animations_and_enabling_continues_from_the_kept_times()
    {
        using var w = new PlayerWorld();
        var interaction = Make("spin", "lift");
        interaction.OnDragging(new Vector2(300f, 200f));
        w.Step(10);
        var (t1, t2) = (interaction.axis1Time, interaction.axis2Time);
        Assert.True(t1 > 0f && t2 > 0f);

        interaction.Enabled = false;
        Assert.True(interaction.paused);
        Assert.False(HVScene.HasInteractiveFeatures);
        // The speed is cleared as well, so the old glide does not resume on enabling.
        Assert.Equal(Vector2.Zero, interaction.dragSpeed);
        Assert.All(Player(interaction).States, s => Assert.False(s.Enabled));
        // The states are rewound to 0, but the interaction's own two times are not; they are what
        // enabling continues from.
        Assert.All(Player(interaction).States, s => Assert.Equal(0f, s.Time));
        w.Step(5);
        Assert.Equal((t1, t2), (interaction.axis1Time, interaction.axis2Time));

        interaction.Enabled = true;
        Assert.False(interaction.paused);
        Assert.True(HVScene.HasInteractiveFeatures);
        Assert.True(interaction.axis1State!.Enabled && interaction.axis2State!.Enabled);
        w.Step();
        // The step after enabling writes the kept times back into the rewound states. With no
        // speed left, they come out unchanged.
        Near.Equal(t1, interaction.axis1State.NormalizedTime, 1e-5f);
        Near.Equal(t2, interaction.axis2State.NormalizedTime, 1e-5f);
    }

    [Fact]
    public void Set_up_waits_for_the_second_clip_even_across_a_disable()
    {
        using var w = new PlayerWorld();
        var interaction = Make("spin");
        w.Step(3);
        Assert.False(interaction.isSetup);
        // The clip is added while the interaction is off, so the frames that follow must not
        // finish set-up; enabling has to take up the wait again.
        interaction.Enabled = false;
        Player(interaction).AddClip(Animated.Clip("lift", "y"), "lift");
        w.Step(2);
        Assert.False(interaction.isSetup);
        interaction.Enabled = true;
        w.Step();
        Assert.True(interaction.isSetup);
    }

    [Fact]
    public void A_missing_state_name_or_animation_player_is_reported_and_nothing_throws()
    {
        using var w = new PlayerWorld();
        // Set-up finishes although no clip is called "lift": it waits for a second clip, not for
        // the right name. The missing state stays null and the first axis still works.
        var interaction = Make(["spin", "other"], null);
        Assert.True(interaction.isSetup);
        Assert.Null(interaction.axis2State);
        interaction.OnDragging(new Vector2(10f, 10f));
        w.Step(3);
        Assert.True(interaction.axis1Time > 0f);

        var bare = new Node("Bare").AddComponent<HV2AxisInteraction>();
        w.Step(3);
        Assert.False(bare.isSetup);
        // Disabling has to cope with having no player to stop.
        bare.Enabled = false;
        Assert.Contains(w.Logs.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("no animation named \"lift\""));
        Assert.Contains(w.Logs.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("no animation player"));
    }

    [Fact]
    public void Each_enabled_interaction_counts_once_as_an_interactive_feature()
    {
        using var w = new PlayerWorld();
        var a = Make("spin", "lift");
        var b = Make("spin", "lift");
        Assert.Same(b, HV2AxisInteraction.shared);
        // The features are counted, not flagged: with a switched off, b still keeps the scene
        // interactive.
        a.Enabled = false;
        Assert.True(HVScene.HasInteractiveFeatures);
        // Destroying the node must release the count and the shared reference just as disabling
        // does.
        EngineObject.DestroyImmediate(b.Node);
        Assert.False(HVScene.HasInteractiveFeatures);
        Assert.Null(HV2AxisInteraction.shared);
    }
}
