/*
 * Checks that mouse buttons, wheel and modifier keys reach the input manager's events as the
 * gestures fingers would make. A test sets fields on ScriptedMouse and steps the rig; each poll
 * turns them into input state, then into touches for the recognisers, and the rig's log records
 * what is raised. The folded sequence counts a pan over several frames once. The 30-frame waits
 * give a delayed single tap time to appear.
 */
using System.Numerics;
using Engine;
using Engine.RaylibBackend;
using Xunit;

using Qelvane;

namespace Player.Tests.Input;

/// <summary>Scripted mouse and keyboard through the window backend's touch mapping into the input manager.</summary>
sealed class ScriptedMouse : IInputSource
{
    readonly DesktopTouchMapping _mapping = new();
    public Vector2 Position = new(400, 300);
    public bool Left, Right, Shift, Control;
    public float Wheel;

    public void Poll(InputState state)
    {
        // Mouse and keys are written first because the mapping frame below is built from this
        // state.
        state.SetMousePosition(Position);
        state.SetMouseButton(0, Left);
        state.SetMouseButton(1, Right);
        state.SetKey(KeyCode.LeftShift, Shift);
        state.SetKey(KeyCode.LeftControl, Control);
        if (Wheel != 0) state.AddScroll(Wheel);
        state.SetTouches(_mapping.Update(DesktopInputFrame.From(state, Wheel, 1f / 60f)));
        // A notch lasts for one poll; left set, it would scroll again in every later frame.
        Wheel = 0;
    }
}

public class DesktopMappingTests
{
    /// <summary>
    /// Replaces the rig's scripted fingers after start-up, so rig.Touches is no longer polled. The
    /// caller must dispose the rig.
    /// </summary>
    static (InputRig rig, ScriptedMouse mouse) Rig()
    {
        var rig = new InputRig();
        var mouse = new ScriptedMouse();
        rig.World.InputSource = mouse;
        return (rig, mouse);
    }

    static void Drag(InputRig rig, ScriptedMouse mouse, Action<bool> button, Vector2 by, int frames = 5)
    {
        // The button goes down one frame before any motion, so the press lands at the start point.
        // A 50 pixel drag then moves 10 pixels a frame, past the 3.78 pixel pan threshold.
        button(true);
        rig.Step();
        for (int i = 0; i < frames; i++)
        {
            mouse.Position += by / frames;
            rig.Step();
        }
        button(false);
        rig.Step(30);
    }

    [Fact]
    public void Left_drag_is_a_one_finger_pan()
    {
        var (rig, mouse) = Rig();
        using var _ = rig;
        Drag(rig, mouse, b => mouse.Left = b, new Vector2(50, 0));
        Assert.Equal("Press PrimaryPan Release", rig.Log.Sequence);
    }

    [Fact]
    public void Right_drag_and_shift_left_drag_are_two_fingers_panning_together()
    {
        var (rig, mouse) = Rig();
        using var _ = rig;
        Drag(rig, mouse, b => mouse.Right = b, new Vector2(0, 50));
        Assert.Equal("Press SecondaryPan Release", rig.Log.Sequence);
        rig.Log.Events.Clear();
        mouse.Shift = true;
        Drag(rig, mouse, b => mouse.Left = b, new Vector2(-50, 0));
        Assert.Equal("Press SecondaryPan Release", rig.Log.Sequence);
        Assert.DoesNotContain("Scale", rig.Log.Kinds);
    }

    /// <summary>
    /// The value is ten times one minus the change in finger distance: 0.48 fits a ratio of 1 /
    /// 1.05, about 0.952, and -0.5 a ratio of 1.05.
    /// </summary>
    [Theory]
    [InlineData(1f, "0.48")]
    [InlineData(-1f, "-0.5")]
    public void The_wheel_pinches_closing_for_wheel_up(float wheel, string expectedScale)
    {
        var (rig, mouse) = Rig();
        using var _ = rig;
        mouse.Wheel = wheel;
        rig.Step(30);
        var scales = rig.Log.Events.Where(e => e.StartsWith("Scale")).ToArray();
        Assert.Single(scales);
        Assert.Equal($"Scale({expectedScale})", scales[0]);
        Assert.DoesNotContain("PrimaryPan", rig.Log.Kinds);
        Assert.DoesNotContain("Rotate", rig.Log.Kinds);
        Assert.Contains("Release", rig.Log.Kinds);
    }

    [Fact]
    public void Control_with_the_wheel_twists()
    {
        var (rig, mouse) = Rig();
        using var _ = rig;
        mouse.Control = true;
        // Each notch turns the fingers by 15 degrees one frame later: 42 pixels of arc, past the 1 cm threshold.
        mouse.Wheel = 1;
        rig.Step(3);
        mouse.Wheel = 1;
        rig.Step(30);
        var rotations = rig.Log.Events.Where(e => e.StartsWith("Rotate(")).ToArray();
        // The manager raises a twist five-fold, so 15 degrees a notch gives 75.
        Assert.Equal(["Rotate(75)", "Rotate(75)"], rotations);
        Assert.DoesNotContain("Scale", rig.Log.Kinds);
        Assert.DoesNotContain("PrimaryPan", rig.Log.Kinds);
    }

    [Fact]
    public void A_double_click_is_a_double_tap_and_a_click_a_tap()
    {
        var (rig, mouse) = Rig();
        using var _ = rig;
        for (int i = 0; i < 2; i++)
        {
            mouse.Left = true;
            rig.Step(2);
            mouse.Left = false;
            rig.Step(3);
        }
        // Outlasts the 0.3 second double tap limit, so the next click cannot pair with this one.
        rig.Step(30);
        Assert.Equal("Press Release Press DoubleTap Release", rig.Log.Sequence);

        rig.Log.Events.Clear();
        mouse.Left = true;
        rig.Step(2);
        mouse.Left = false;
        rig.Step(30);
        Assert.Equal("Press Release Tap", rig.Log.Sequence);
    }
}
