/*
 * Checks that mouse button states fed frame by frame to a MouseTouchTracker come out as a single
 * touch with the right phases. Each sequence lists its frames in order, and one tracker lives
 * through the whole sequence because a phase depends on the frame before.
 */
using System.Numerics;
using Engine.RaylibBackend;
using Xunit;

namespace Engine.Raylib.Tests;

public class MouseTouchTrackerTests
{
    // Each frame: button down?, x, y -> expected phase (null = no touch), expected delta x, delta y
    public static TheoryData<string, (bool Down, float X, float Y, TouchPhase? Phase, float Dx, float Dy)[]> Sequences => new()
    {
        {
            "press, hold still, drag, release",
            [
                (false, 10, 10, null, 0, 0),
                (true, 10, 10, TouchPhase.Began, 0, 0),
                (true, 10, 10, TouchPhase.Stationary, 0, 0),
                (true, 14, 7, TouchPhase.Moved, 4, -3),
                (false, 14, 7, TouchPhase.Ended, 0, 0),
                (false, 20, 20, null, 0, 0),
            ]
        },
        {
            "a click within one frame pair",
            [
                (true, 5, 5, TouchPhase.Began, 0, 0),
                (false, 5, 5, TouchPhase.Ended, 0, 0),
                (true, 50, 60, TouchPhase.Began, 0, 0),
            ]
        },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Left_button_becomes_one_touch_with_phases(string name, (bool Down, float X, float Y, TouchPhase? Phase, float Dx, float Dy)[] frames)
    {
        // A fresh tracker per sequence keeps a button left down at the end of one, as in the
        // second, from leaking into the next.
        var tracker = new MouseTouchTracker();
        for (int i = 0; i < frames.Length; i++)
        {
            var f = frames[i];
            Touch? t = tracker.Update(f.Down, new Vector2(f.X, f.Y));
            // Both sides are nullable, so a null expected phase passes only when no touch is
            // returned.
            Assert.True(f.Phase == t?.Phase, $"{name}, frame {i}: expected {f.Phase}, got {t?.Phase}");
            if (t is { } touch)
            {
                Assert.Equal(0, touch.FingerId);
                Assert.Equal(new Vector2(f.X, f.Y), touch.Position);
                // The delta is measured from the frame before: (10, 10) to (14, 7) gives (4, -3).
                // A new press starts at zero, even when the pointer jumped from (5, 5) to (50,
                // 60).
                Assert.Equal(new Vector2(f.Dx, f.Dy), touch.DeltaPosition);
            }
        }
    }
}
