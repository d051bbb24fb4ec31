/*
 * Feeds scripted mouse frames to a DesktopTouchMapping and checks the touches that come back. The
 * mapping keeps state between calls, so each test makes its own and calls Update once per frame,
 * in order; a touch's phase depends on the frames before it. Button drags produce fingers 0 and 1,
 * the wheel produces fingers 2 and 3. Wheel gestures have no release event, so they also depend on
 * the frame time: the fingers begin in one frame, move from the next and lift after a pause.
 */
using System.Numerics;
using Engine.RaylibBackend;
using Xunit;

namespace Engine.Raylib.Tests;

/// <summary>The mouse and keyboard become the touches a touch screen would give; pure frames, no window.</summary>
public class GestureMappingTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// The wheel value counts the notches of this one frame, while the buttons and modifier keys
    /// are held states that a test must pass again in each frame they stay down.
    /// </summary>
    static DesktopInputFrame F(float x, float y, bool left = false, bool right = false, bool shift = false, bool ctrl = false, float wheel = 0) =>
        new(new Vector2(x, y), left, right, shift, ctrl, wheel, Dt);

    /// <summary>
    /// Writes touches as "id:phase@x,y" joined by spaces, so no touches give an empty string, which
    /// is what the drag cases expect for a hovering pointer.
    /// </summary>
    static string Show(Touch[] touches) =>
        string.Join(" ", touches.Select(t => $"{t.FingerId}:{t.Phase}@{t.Position.X:0.#},{t.Position.Y:0.#}"));

    /// <summary>
    /// Each case pairs frame i with the touches expected from it. Two-finger drags place the
    /// fingers 40 pixels left and right of the pointer: a pointer at 100,50 gives 60,50 and 140,50.
    /// </summary>
    public static TheoryData<string, DesktopInputFrame[], string[]> Drags => new()
    {
        {
            "left drag: one finger under the pointer",
            [F(10, 10), F(10, 10, left: true), F(10, 10, left: true), F(14, 7, left: true), F(14, 7), F(20, 20)],
            ["", "0:Began@10,10", "0:Stationary@10,10", "0:Moved@14,7", "0:Ended@14,7", ""]
        },
        {
            "right drag: two fingers 80 pixels apart moving together",
            [F(100, 50, right: true), F(110, 50, right: true), F(110, 50)],
            ["0:Began@60,50 1:Began@140,50", "0:Moved@70,50 1:Moved@150,50", "0:Ended@70,50 1:Ended@150,50"]
        },
        {
            "shift with a left drag: two fingers; the kind stays until the button is up",
            [F(100, 50, left: true, shift: true), F(100, 60, left: true), F(100, 60)],
            ["0:Began@60,50 1:Began@140,50", "0:Moved@60,60 1:Moved@140,60", "0:Ended@60,60 1:Ended@140,60"]
        },
        {
            "the right button pressed during a left drag changes nothing",
            [F(5, 5, left: true), F(6, 5, left: true, right: true), F(6, 5, right: true)],
            ["0:Began@5,5", "0:Moved@6,5", "0:Ended@6,5"]
        },
        {
            "a click within one frame pair, then another",
            [F(5, 5, left: true), F(5, 5), F(50, 60, left: true)],
            ["0:Began@5,5", "0:Ended@5,5", "0:Began@50,60"]
        },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void Buttons_become_fingers(string name, DesktopInputFrame[] frames, string[] expected)
    {
        // One mapping serves the whole case, since Stationary, Moved and Ended only arise from
        // what earlier frames left behind.
        var mapping = new DesktopTouchMapping();
        for (int i = 0; i < frames.Length; i++)
        {
            var got = Show(mapping.Update(frames[i]));
            Assert.True(expected[i] == got, $"{name}, frame {i}: expected '{expected[i]}', got '{got}'");
        }
    }

    [Fact]
    public void Deltas_follow_the_pointer()
    {
        var mapping = new DesktopTouchMapping();
        mapping.Update(F(0, 0, right: true));
        var moved = mapping.Update(F(3, -4, right: true));
        Assert.All(moved, t => Assert.Equal(new Vector2(3, -4), t.DeltaPosition));
    }

    /// <summary>
    /// The spread changes by a factor of 1.05 per notch, compounded: two notches up divide it by
    /// 1.05 * 1.05 = 1.1025.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f / 1.05f)]
    [InlineData(-1f, 1.05f)]
    [InlineData(2f, 1f / 1.1025f)]
    public void Wheel_up_closes_and_wheel_down_spreads_two_fingers_around_the_pointer_from_the_next_frame(float notches, float ratio)
    {
        var mapping = new DesktopTouchMapping();
        // The notch arrives with the frame that puts the fingers down, yet they begin at full
        // spread; the change shows only in the next Update, which has no wheel input of its own.
        var began = mapping.Update(F(400, 300, wheel: notches));
        Assert.Equal([TouchPhase.Began, TouchPhase.Began], began.Select(t => t.Phase));
        Assert.Equal(2 * DesktopTouchMapping.WheelFingerRadius, Vector2.Distance(began[0].Position, began[1].Position), 3);
        var moved = mapping.Update(F(400, 300));
        Assert.Equal([TouchPhase.Moved, TouchPhase.Moved], moved.Select(t => t.Phase));
        Assert.Equal(ratio, Vector2.Distance(moved[0].Position, moved[1].Position) / (2 * DesktopTouchMapping.WheelFingerRadius), 4);
        Assert.Equal(new Vector2(400, 300), (moved[0].Position + moved[1].Position) / 2);
    }

    [Fact]
    public void Control_with_the_wheel_turns_the_fingers_about_the_pointer()
    {
        var mapping = new DesktopTouchMapping();
        var began = mapping.Update(F(400, 300, ctrl: true, wheel: 1));
        // This frame applies two notches, the one held over from the beginning frame and its own,
        // hence twice the twist angle below.
        var turned = mapping.Update(F(400, 300, ctrl: true, wheel: 1));
        var before = began[1].Position - began[0].Position;
        var after = turned[1].Position - turned[0].Position;
        // Atan2 of cross and dot product gives the signed angle from before to after: (320,0) to
        // (0,320) gives +90, so a turn the wrong way fails too.
        float degrees = MathF.Atan2(before.X * after.Y - before.Y * after.X, Vector2.Dot(before, after)) * 180f / MathF.PI;
        Assert.Equal(2 * DesktopTouchMapping.WheelTwistDegrees, degrees, 3);
        Assert.Equal(before.Length(), after.Length(), 3);
    }

    [Fact]
    public void Wheel_fingers_lift_a_quarter_second_after_the_last_notch()
    {
        var mapping = new DesktopTouchMapping();
        mapping.Update(F(0, 0, wheel: 1));
        // Uses up the held-over notch as a Moved frame, so that the loop below counts resting
        // frames only.
        mapping.Update(F(0, 0));
        int stationary = 0;
        Touch[] t;
        while ((t = mapping.Update(F(0, 0))).Length > 0 && t[0].Phase == TouchPhase.Stationary) stationary++;
        Assert.Equal([TouchPhase.Ended, TouchPhase.Ended], t.Select(x => x.Phase));
        // The Moved frame and 14 Stationary ones make 15 frames of 1/60 s, which is the quarter
        // second.
        Assert.Equal(14, stationary);
        Assert.Empty(mapping.Update(F(0, 0)));
    }

    [Fact]
    public void A_drag_lifts_the_wheel_fingers_in_the_frame_it_starts()
    {
        var mapping = new DesktopTouchMapping();
        mapping.Update(F(0, 0, wheel: 1));
        // Separate finger ids let the drag begin while the wheel fingers end in the same frame.
        // They end at their full 160 pixels from the old pointer position, with the waiting notch
        // not applied.
        Assert.Equal("0:Began@20,20 2:Ended@-160,0 3:Ended@160,0", Show(mapping.Update(F(20, 20, left: true))));
        Assert.Equal("0:Stationary@20,20", Show(mapping.Update(F(20, 20, left: true, wheel: 3))));
    }

    [Fact]
    public void Switching_between_pinch_and_twist_starts_a_new_wheel_gesture()
    {
        var mapping = new DesktopTouchMapping();
        mapping.Update(F(0, 0, wheel: 1));
        // The twist notch arrives while pinch fingers are down, so this frame only lifts them; the
        // notch is kept through the Began frame and turns the new fingers in the one after.
        Assert.All(mapping.Update(F(0, 0, ctrl: true, wheel: 1)), t => Assert.Equal(TouchPhase.Ended, t.Phase));
        Assert.All(mapping.Update(F(0, 0, ctrl: true)), t => Assert.Equal(TouchPhase.Began, t.Phase));
        var turned = mapping.Update(F(0, 0, ctrl: true));
        Assert.All(turned, t => Assert.Equal(TouchPhase.Moved, t.Phase));
        // An unchanged spread shows that the new gesture only twists and that the earlier pinch
        // notch did not carry over.
        Assert.Equal(2 * DesktopTouchMapping.WheelFingerRadius, Vector2.Distance(turned[0].Position, turned[1].Position), 3);
    }

    [Fact]
    public void Closing_the_fingers_too_far_starts_afresh_instead_of_collapsing_them()
    {
        var mapping = new DesktopTouchMapping();
        mapping.Update(F(0, 0, wheel: 1));
        // Sixty notches are enough to reach the limit: starting at 160 pixels, the 29th would
        // leave 160 / 1.05^29, about 38.9, below the 39 allowed.
        for (int i = 0; i < 60; i++)
        {
            var touches = mapping.Update(F(0, 0, wheel: 1));
            foreach (var t in touches) Assert.True(t.Position.Length() >= 39f, $"frame {i}: {Show(touches)}");
        }
    }
}
