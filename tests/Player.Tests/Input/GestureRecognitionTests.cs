/*
 * Pins down the thresholds and conversions that turn touches into taps, pans, pinches and twists.
 * Most tests script fingers through the rig, where Down, Move and Up only queue a change and the
 * next Step delivers it, so changes queued together arrive in the same frame. Two tests skip the
 * recognisers and call HandlePan or HandleTwist directly to check the arithmetic alone. Results
 * are read from the rig's log, either as exact events or as a sequence with repeats folded.
 */
using System.Numerics;
using Xunit;

using Qelvane;

namespace Player.Tests.Input;

/// <summary>Recorded touch sequences through the recognisers and the input manager, at 96 dpi (3.78 pixels = 0.1 cm).</summary>
public class GestureRecognitionTests
{
    [Theory]
    [InlineData(null, 0.1f, 1f)]
    [InlineData(0f, 0.1f, 1f)]
    [InlineData(0.5f, 0.5f, 5f)]
    [InlineData(0.05f, 0.1f, 1f)]
    public void Pan_threshold_comes_from_the_stored_setting_and_the_twist_takes_ten_times_it(float? stored, float pan, float twist)
    {
        // The setting is stored in the rig's callback, which runs before the manager is created. A
        // missing value and any below 0.1, such as 0 or 0.05, end up as 0.1; 0.5 is kept, and the
        // twist threshold becomes 5.
        using var rig = new InputRig(w => { if (stored is { } v) w.Prefs.SetFloat("qel.input.threshold", v); });
        Assert.Equal(pan, rig.Manager.panThreshold, 5);
        Assert.Equal(pan, rig.Manager.panGesture!.ScreenTransformThreshold, 5);
        Assert.Equal(twist, rig.Manager.rotateGesture!.ScreenTransformThreshold, 5);
        Assert.Equal(1f, rig.Manager.rotateGesture.MinScreenPointsDistance);
        Assert.Equal(0.3f, rig.Manager.doubleTapGesture!.TimeLimit);
        Assert.Equal(1f, rig.Manager.doubleTapGesture.DistanceLimit);
    }

    // One finger goes down, moves by a few pixels in one frame and goes up; half a second later.
    [Theory]
    [InlineData(1f, 0f, "Press Release Tap")]
    [InlineData(1f, 3f, "Press Release Tap")]
    [InlineData(1f, 6f, "Press PrimaryPan Release")]
    [InlineData(2f, 6f, "Press PrimaryPan Release Tap")]
    [InlineData(2f, 9f, "Press PrimaryPan Release")]
    [InlineData(3f, 9f, "Press PrimaryPan Release Tap")]
    public void Tap_press_and_pan_part_at_their_thresholds(float sensitivity, float move, string expected)
    {
        // The tap limit is 0.1 cm times the sensitivity, while the pan threshold stays at 0.1 cm
        // (3.78 pixels). At sensitivity 2 the tap limit is 7.56 pixels, so a move of 6 is both a
        // pan and a tap, and a move of 9 is only a pan. At sensitivity 3 the limit is 11.34 and 9
        // pixels is both again.
        using var rig = new InputRig(w => w.Prefs.SetFloat("qel.camera.tap.sensitivity", sensitivity));
        rig.Tap(200, 200, dx: move);
        rig.Step(30);
        Assert.Equal(expected, rig.Log.Sequence);
        Assert.Equal(0.1f * sensitivity, rig.Manager.tapGesture!.DistanceLimit, 5);
    }

    [Fact]
    public void A_single_tap_waits_for_the_double_tap_to_fail_and_reports_where_it_went_down()
    {
        using var rig = new InputRig();
        rig.Tap(120, 80);
        Assert.Equal(["Press(120, 80)", "Release"], rig.Log.Events);
        // 20 frames are about 0.33 seconds, just past the 0.3 second limit in which a second tap
        // could still come.
        rig.Step(20);
        Assert.Equal(["Press(120, 80)", "Release", "Tap(120, 80)"], rig.Log.Events);
    }

    [Theory]
    [InlineData(3, 0f, "Press Release Press DoubleTap Release")]
    [InlineData(30, 0f, "Press Release Tap Press Release Tap")]
    [InlineData(3, 20f, "Press Release Press DoubleTap Release")]
    public void Two_quick_taps_make_a_double_tap_and_no_single_tap(int framesBetween, float secondTapOffset, string expected)
    {
        using var rig = new InputRig();
        rig.Tap(300, 300);
        rig.Step(framesBetween);
        // An offset of 20 pixels is about 0.53 cm, inside the 1 cm distance limit, so the taps
        // still pair. A gap of 30 frames exceeds the time limit and leaves two single taps.
        rig.Tap(300 + secondTapOffset, 300);
        rig.Step(30);
        Assert.Equal(expected, rig.Log.Sequence);
    }

    [Fact]
    public void A_tap_with_two_fingers_raises_no_tap_and_no_double_tap()
    {
        using var rig = new InputRig();
        for (int i = 0; i < 2; i++)
        {
            rig.Touches.Down(0, 100, 100);
            rig.Touches.Down(1, 200, 100);
            rig.Step();
            rig.Touches.Up(0);
            rig.Touches.Up(1);
            rig.Step(3);
        }
        rig.Step(30);
        Assert.DoesNotContain("Tap", rig.Log.Kinds);
        Assert.DoesNotContain("DoubleTap", rig.Log.Kinds);
        Assert.Contains("Release", rig.Log.Kinds);
    }

    [Theory]
    [InlineData(180f, "Scale(1)")]
    [InlineData(220f, "Scale(-1)")]
    public void Spreading_or_closing_two_fingers_scales_by_ten_times_one_minus_the_change(float newDistance, string expected)
    {
        using var rig = new InputRig();
        rig.Touches.Down(0, 300, 300);
        rig.Touches.Down(1, 500, 300);
        rig.Step();
        // The fingers start 200 pixels apart and move evenly about x = 400, so the centre stays
        // put and no pan arises. A new distance of 180 gives 10 * (1 - 0.9) = 1, and 220 gives 10
        // * (1 - 1.1) = -1.
        float half = newDistance / 2f;
        rig.Touches.Move(0, 400 - half, 300);
        rig.Touches.Move(1, 400 + half, 300);
        rig.Step();
        Assert.Equal([expected], rig.Log.Events.Where(e => e.StartsWith("Scale")));
        Assert.DoesNotContain("PrimaryPan", rig.Log.Kinds);
    }

    [Theory]
    [InlineData(0.9f, "Scale(1)")]
    [InlineData(0.995f, null)]
    [InlineData(1.02f, "Scale(-0.2)")]
    public void Pinch_changes_of_at_most_one_percent_are_dropped(float scale, string? expected)
    {
        using var rig = new InputRig();
        // The zero movement raises no pan, leaving the scale alone in the log. A scale of 0.995
        // differs from 1 by 0.005, within the one percent, and is dropped; 1.02 passes as -0.2.
        rig.Manager.HandlePan(scale, Vector2.Zero, new Vector2(10, 10), 2);
        Assert.Equal(expected == null ? [] : [expected], rig.Log.Events);
    }

    [Theory]
    [InlineData(-350f, 50f)]
    [InlineData(350f, -50f)]
    [InlineData(10f, 50f)]
    [InlineData(-179f, -895f)]
    public void A_twist_is_wrapped_into_half_a_turn_and_raised_five_fold(float rotation, float expected)
    {
        using var rig = new InputRig();
        // A turn of -350 degrees wraps to 10 and is raised as 50; 350 wraps to -10 and gives -50.
        // -179 is already within half a turn, so it becomes -895. Both events are raised for one
        // twist, Rotate2Axis first.
        rig.Manager.HandleTwist(new Vector2(50, 50), 2, rotation, 0f);
        Assert.Equal([$"Rotate2Axis({expected}, 0)", $"Rotate({expected})"], rig.Log.Events);
    }

    [Fact]
    public void Turning_two_fingers_past_the_twist_threshold_rotates_counter_clockwise_positive()
    {
        using var rig = new InputRig();
        rig.Touches.Down(0, 300, 300);
        rig.Touches.Down(1, 500, 300);
        rig.Step();
        // 10 degrees about the centre sweeps 17 pixels, under the 1 cm threshold: nothing yet.
        Turn(rig, 10f);
        Assert.DoesNotContain("Rotate", rig.Log.Kinds);
        // The angle counts from the starting line, so the sweep is now about 52 pixels, past the
        // 37.8 of 1 cm. The first event carries the whole 30 degrees, including the 10 held back:
        // 30 * 5 = 150.
        Turn(rig, 30f);
        Assert.Equal("Press Rotate2Axis Rotate", rig.Log.Sequence);
        Assert.Equal("Rotate(150)", rig.Log.Events[^1]);
        Assert.DoesNotContain("Scale", rig.Log.Kinds);
    }

    /// <summary>
    /// Sets both fingers to an absolute angle about (400, 300), not a further turn. The arm of 100
    /// pixels keeps them 200 apart, so the distance does not change and no pinch is mixed in.
    /// </summary>
    static void Turn(InputRig rig, float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        var arm = new Vector2(MathF.Cos(r), MathF.Sin(r)) * 100f;
        rig.Touches.Move(0, 400 - arm.X, 300 - arm.Y);
        rig.Touches.Move(1, 400 + arm.X, 300 + arm.Y);
        rig.Step();
    }

    [Fact]
    public void After_a_two_finger_pan_the_remaining_finger_does_not_pan_until_all_are_up()
    {
        using var rig = new InputRig();
        rig.Touches.Down(0, 300, 300);
        rig.Touches.Down(1, 400, 300);
        rig.Step();
        rig.Touches.Move(0, 310, 300);
        rig.Touches.Move(1, 410, 300);
        rig.Step();
        Assert.Equal("Press SecondaryPan", rig.Log.Sequence);
        // The finger left down then travels 30 and 40 pixels, far beyond the pan threshold, so
        // only the earlier two-finger gesture can be holding the pan back.
        rig.Touches.Up(1);
        rig.Step();
        rig.Touches.Move(0, 340, 300);
        rig.Step();
        rig.Touches.Move(0, 380, 300);
        rig.Step();
        Assert.DoesNotContain("PrimaryPan", rig.Log.Kinds);
        rig.Touches.Up(0);
        rig.Step();
        rig.Tap(100, 100, dx: 20);
        Assert.Contains("PrimaryPan", rig.Log.Kinds);
    }

    [Fact]
    public void A_one_finger_pan_keeps_a_later_twist_out()
    {
        using var rig = new InputRig();
        rig.Touches.Down(0, 300, 300);
        rig.Step();
        rig.Touches.Move(0, 320, 300);
        rig.Step();
        rig.Touches.Down(1, 500, 300);
        rig.Step();
        // 40 degrees sweeps about 70 pixels, enough for a twist on its own; the pan already
        // running is what keeps it out.
        Turn(rig, 40f);
        Assert.DoesNotContain("Rotate", rig.Log.Kinds);
        Assert.Contains("PrimaryPan", rig.Log.Kinds);
    }

    [Fact]
    public void Shift_or_the_right_button_sends_a_one_finger_pan_to_the_secondary_pan()
    {
        using var rig = new InputRig();
        // The composed source plays the rig's fingers and then sets the key at every poll, so
        // Shift is held from before the press to the end.
        rig.World.InputSource = new ComposedInput(rig.Touches, s => s.SetKey(Engine.KeyCode.LeftShift, true));
        rig.Tap(200, 200, dx: 30);
        Assert.Equal("Press SecondaryPan Release", rig.Log.Sequence);
    }
}
