/*
 * Drives the headset interface components frame by frame inside a simulated PlayerWorld and checks
 * what they report. The tests create the world first, build bare nodes in code, and then either
 * call the gaze and pointer handlers directly or, for the eye ray and the mouse, place colliders
 * and let a step find the hit. Time moves only through Step, and the expected values count 60
 * steps as one second, so the frame counts are durations. Radial, ClickButton and Panel do the
 * shared wiring; the first two also hand back a list that grows by one entry per completion or
 * click, which is what the tests count.
 */
using System.Numerics;
using Engine;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Cameras.VR;

/// <summary>Buttons and panels of the in-headset interface: radial fill timing, clicks on release, the eye ray, the lazy panel.</summary>
public class VRButtonTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// Builds a radial button with an empty fill on a separate, unparented node, so hiding the
    /// button leaves the fill's node alone. Each completion adds the world time to the list, so its
    /// count is the number of firings.
    /// </summary>
    static HVVRUIButtonRadial Radial(out List<float> fired, PlayerWorld w)
    {
        // Wired while inactive, as a template is, so that enabling it empties the fill.
        var node = new Node("Radial", active: false);
        var fill = new Node("Fill").AddComponent<InterfaceImage>();
        var button = node.AddComponent<HVVRUIButtonRadial>();
        button.progressFillImage = fill;
        node.SetActive(true);
        // A lambda cannot capture an out parameter, so the action writes to this local list and
        // the same list is handed out afterwards.
        var list = new List<float>();
        button.completeAction = () => list.Add(w.World.Time.TimeSinceStart);
        fired = list;
        return button;
    }

    /// <summary>
    /// The trigger time these frame counts bracket is 2 s: nothing has fired after 115 frames (1.92
    /// s), and one firing has come by frame 125 (2.08 s).
    /// </summary>
    [Fact]
    public void A_radial_button_gazed_from_empty_fires_after_its_trigger_time_and_not_before()
    {
        using var w = new PlayerWorld();
        var radial = Radial(out var fired, w);
        w.Step();
        Assert.Equal(0f, radial.fillAmount);

        radial.OnGazeEnter();
        w.Step(115);
        Assert.Empty(fired);
        Assert.InRange(radial.fillAmount, 0.9f, 1f);
        w.Step(10);
        Assert.Single(fired);
        Assert.Equal(1f, radial.fillAmount);
        // The gaze never left, and another full trigger time passes. The count staying at one
        // shows that a finished button does not start over by itself.
        w.Step(120);
        Assert.Single(fired);
    }

    [Fact]
    public void A_glance_shorter_than_the_trigger_time_fires_nothing_and_the_fill_drains_by_one_over_the_remaining_time()
    {
        using var w = new PlayerWorld();
        var radial = Radial(out var fired, w);
        w.Step();
        radial.OnGazeEnter();
        // 60 frames are 1 s of the 2 s, so the fill stands near 0.5 when the gaze leaves.
        w.Step(60);
        Assert.InRange(radial.fillAmount, 0.45f, 0.55f);
        radial.OnGazeExit();
        // Half full: 1 s remains, so the fill falls by 1 per second and is empty after half a second.
        w.Step(15);
        // 15 frames are 0.25 s at a fall of 1 per second, so about 0.25 of the half is left.
        Assert.InRange(radial.fillAmount, 0.2f, 0.3f);
        // Far longer than the remaining quarter needs, so this also shows that the fill stops at
        // exactly 0 and does not go negative.
        w.Step(60);
        Assert.Equal(0f, radial.fillAmount);
        Assert.Empty(fired);
    }

    [Fact]
    public void A_half_full_radial_button_completes_after_half_the_time_and_is_full_earlier()
    {
        using var w = new PlayerWorld();
        var radial = Radial(out var fired, w);
        w.Step();
        // Writing the image's fill directly sets the starting point: at 0.5, half of the 2 s is
        // left, so completion is due 1 s after the gaze enters.
        radial.progressFillImage!.FillAmount = 0.5f;
        radial.OnGazeEnter();
        // At 1 per second the missing half is filled after 30 frames, so two frames later the
        // picture is full while the action is still waiting.
        w.Step(32);
        // The fill grows by 1 / (remaining time) per second, so it is full at half the remaining time.
        Assert.Equal(1f, radial.fillAmount);
        Assert.Empty(fired);
        // Frame 60 is the 1 s mark itself. The action is allowed only in the four frames after it,
        // which shows that elapsed time, not a full picture, decides completion.
        w.Step(28);
        Assert.Empty(fired);
        w.Step(4);
        Assert.Single(fired);
    }

    [Fact]
    public void A_full_radial_button_completes_on_the_next_frame_and_may_hide_itself()
    {
        using var w = new PlayerWorld();
        var radial = Radial(out var fired, w);
        radial.shouldDeactivateItselfAfterTrigger = true;
        w.Step();
        // A full fill leaves no time to wait, yet the action must come from the next step and not
        // from inside OnGazeEnter, hence the empty check before stepping.
        radial.progressFillImage!.FillAmount = 1f;
        radial.OnGazeEnter();
        Assert.Empty(fired);
        w.Step();
        Assert.Single(fired);
        Assert.False(radial.Node.ActiveSelf);
    }

    /// <summary>
    /// Both press handlers complete the button directly, each call counting once, with no gaze and
    /// no elapsed time.
    /// </summary>
    [Fact]
    public void A_press_fires_a_radial_button_at_once_without_touching_its_fill_and_an_inactive_button_does_not_fill()
    {
        using var w = new PlayerWorld();
        var radial = Radial(out var fired, w);
        w.Step();
        radial.OnMouseDown();
        Assert.Single(fired);
        radial.OnPointerDown();
        Assert.Equal(2, fired.Count);
        Assert.Equal(0f, radial.fillAmount);

        radial.Node.SetActive(false);
        radial.OnGazeEnter();
        // 150 frames are 2.5 s, more than a full trigger time, so an inactive button that still
        // counted the gaze would show up as a third entry.
        w.Step(150);
        Assert.Equal(2, fired.Count);
    }

    [Fact]
    public void A_failing_completion_action_is_logged_and_nothing_breaks()
    {
        using var w = new PlayerWorld();
        var radial = Radial(out _, w);
        // Replaces the recording action set by Radial. Were the exception to escape OnMouseDown,
        // the test would fail there, before reaching the log check.
        radial.setCompleteAction(() => throw new InvalidOperationException("boom"));
        w.Step();
        radial.OnMouseDown();
        Assert.Contains(w.Logs.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("boom"));
    }

    /// <summary>
    /// The checks fall at frames 25, 50, 65 and 125 after makeVisible: still at zero scale, about
    /// halfway to the final 0.02, fully grown, and the arrow full. Changing the pause or the growth
    /// time moves these windows.
    /// </summary>
    [Fact]
    public void Making_the_radial_button_visible_grows_it_after_a_pause_and_then_fills_its_arrow()
    {
        using var w = new PlayerWorld();
        var radial = Radial(out _, w);
        radial.innerArrow = new Node("Arrow").AddComponent<InterfaceImage>();
        w.Step();
        radial.makeVisible();
        Assert.Equal(Vector3.Zero, radial.Transform.LocalScale);
        Assert.Equal(0f, radial.innerArrow.FillAmount);
        w.Step(25);
        Assert.Equal(Vector3.Zero, radial.Transform.LocalScale);
        w.Step(25);
        Assert.InRange(radial.Transform.LocalScale.X, 0.005f, 0.015f);
        w.Step(15);
        Assert.Equal(0.02f, radial.Transform.LocalScale.X, 5);
        w.Step(60);
        Assert.Equal(1f, radial.innerArrow.FillAmount);
    }

    /// <summary>
    /// Builds any button type on a node that already holds an InterfaceButton, with clicking on
    /// release switched on. Clicks are counted in a list because the caller shares that object,
    /// while a returned int would stay at its value of the moment.
    /// </summary>
    static (HVVRButton button, List<int> clicks) ClickButton<T>(bool interactable = true) where T : HVVRButton, new()
    {
        var node = new Node("Button");
        var ui = node.AddComponent<InterfaceButton>();
        ui.Interactable = interactable;
        var clicks = new List<int>();
        ui.AddListener(() => clicks.Add(1));
        var button = node.AddComponent<T>();
        button.pointerUpTriggersOnClick = true;
        return (button, clicks);
    }

    /// <summary>
    /// The text of a row also selects the button type in the test's switch. A renamed hover row
    /// would fall into the default arm and quietly test the plain HVVRButton instead.
    /// </summary>
    public static TheoryData<string, Action<HVVRButton>> Resets => new()
    {
        { "gaze exit", b => b.OnGazeExit() },
        { "hover-show pointer exit", b => b.OnPointerExit() },
        { "hover-scale pointer exit", b => b.OnPointerExit() },
    };

    [Theory]
    [MemberData(nameof(Resets))]
    public void Two_releases_in_a_row_click_once_and_leaving_allows_the_next_click(string how, Action<HVVRButton> leave)
    {
        using var w = new PlayerWorld();
        var (button, clicks) = how switch
        {
            "hover-show pointer exit" => ClickButton<HVVREnableOnHover>(),
            "hover-scale pointer exit" => ClickButton<HVVRScaleOnHover>(),
            _ => ClickButton<HVVRButton>(),
        };
        button.OnPointerUp();
        button.OnPointerUp();
        Assert.Single(clicks);
        // Leaving is what re-arms the button: without it the second release above was ignored, and
        // after it a release counts again.
        leave(button);
        button.OnPointerUp();
        Assert.Equal(2, clicks.Count);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_release_clicks_nothing_when_the_flag_is_off_or_the_button_is_not_interactable(bool flag, bool interactable)
    {
        using var w = new PlayerWorld();
        var (button, clicks) = ClickButton<HVVRButton>(interactable);
        button.pointerUpTriggersOnClick = flag;
        button.OnPointerUp();
        Assert.Empty(clicks);
        // A release that clicked nothing must not use up the one click allowed per visit, so the
        // flag stays false.
        Assert.False(button.didPressAlready);
    }

    [Fact]
    public void An_action_button_clicks_at_once_on_every_gaze_entry_and_is_selected_while_gazed()
    {
        using var w = new PlayerWorld();
        var (button, clicks) = ClickButton<HVVRUIActionButton>();
        var action = (HVVRUIActionButton)button;
        // Entering the gaze clicks without any release, and the later second entry clicks again
        // because OnGazeExit came between.
        action.OnGazeEnter();
        Assert.Single(clicks);
        Assert.True(action.isSelected);
        action.OnGazeExit();
        Assert.False(action.isSelected);
        action.OnGazeEnter();
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void Hover_buttons_show_their_node_and_grow_while_the_pointer_is_over_them()
    {
        using var w = new PlayerWorld();
        var extra = new Node("Label");
        var show = new Node("Show").AddComponent<HVVREnableOnHover>();
        show.objectToToggle = extra;
        // The component was added before it had a node to toggle, so it is switched off and on
        // again to run its enabling with the label in place, which hides the label.
        show.Enabled = false;
        show.Enabled = true;
        Assert.False(extra.ActiveSelf);
        show.OnPointerEnter();
        Assert.True(extra.ActiveSelf);
        show.OnPointerExit();
        Assert.False(extra.ActiveSelf);

        var grow = new Node("Grow").AddComponent<HVVRScaleOnHover>();
        grow.OnPointerEnter();
        Assert.Equal(new Vector3(1.1f), grow.Transform.LocalScale);
        grow.OnPointerExit();
        Assert.Equal(Vector3.One, grow.Transform.LocalScale);
    }

    /// <summary>
    /// The rows cover a size of its own (200 by 50 is kept), no size inside a grid (the 30 by 40
    /// cell is taken) and no size without a grid (the collider stays at zero width and height).
    /// Depth is 1 in each case.
    /// </summary>
    [Theory]
    [InlineData(200f, 50f, false, 200f, 50f)]
    [InlineData(0f, 0f, true, 30f, 40f)]
    [InlineData(0f, 0f, false, 0f, 0f)]
    public void A_button_makes_a_collider_of_its_rectangle_or_of_its_grid_cell(float w0, float h0, bool inGrid, float w1, float h1)
    {
        using var w = new PlayerWorld();
        var panel = new Node("Panel");
        if (inGrid) panel.AddComponent<GridLayout>().CellSize = new Vector2(30f, 40f);
        var node = new Node("Button");
        node.Transform.SetParent(panel.Transform, false);
        var rect = node.AddComponent<InterfaceRect>();
        rect.Width = w0;
        rect.Height = h0;
        // Placed away from the corner, so only a grid decides the size.
        rect.X = rect.Y = inGrid ? 0f : 5f;
        // The button comes last, when the rectangle and the parent grid already hold the values
        // its collider is sized from.
        node.AddComponent<HVVRButton>();
        w.Step();
        var box = node.GetComponent<BoxCollider>();
        Assert.NotNull(box);
        Assert.Equal(new Vector3(w1, h1, 1f), box!.Size);
    }

    /// <summary>
    /// Writes each gaze call to a journal shared by several targets, so the order across targets
    /// can be checked. Journal must be assigned before the first gaze reaches the target.
    /// </summary>
    sealed class GazeTarget : Behaviour, IHVVRRaycastHit
    {
        public List<string>? Journal;
        public bool FailOnExit;

        public void OnGazeEnter() => Journal!.Add(Node.Name + ":enter");

        public void OnGazeExit()
        {
            // Recorded before the throw, so a failing exit still appears in the journal.
            Journal!.Add(Node.Name + ":exit");
            if (FailOnExit) throw new InvalidOperationException("exit failed");
        }
    }

    [Fact]
    public void The_eye_ray_tells_targets_when_the_gaze_enters_and_leaves_and_swallows_a_failing_exit()
    {
        using var w = new PlayerWorld();
        var journal = new List<string>();
        GazeTarget Target(string name, Vector3 at)
        {
            var box = Primitives.CreatePrimitive(PrimitiveType.Cube);
            box.Name = name;
            box.Transform.Position = at;
            var t = box.AddComponent<GazeTarget>();
            t.Journal = journal;
            return t;
        }
        // The eye stands at the origin and looks along +Z by default, so A is straight ahead, B
        // lies along +X and the plain cube along +Y. Each turn of the eye picks one of them.
        var a = Target("A", new Vector3(0f, 0f, 50f));
        a.FailOnExit = true;
        Target("B", new Vector3(5f, 0f, 0f));
        var plain = Primitives.CreatePrimitive(PrimitiveType.Cube);
        plain.Transform.Position = new Vector3(0f, 5f, 0f);
        var eye = new Node("Eye").AddComponent<HVVREyeRaycaster>();
        w.Step(3);
        // Three steps with the gaze resting on A give a single entry: entering is reported on a
        // change, not per frame.
        Assert.Equal(["A:enter"], journal);

        eye.Transform.Rotation = QuaternionUtil.LookRotation(Vector3.UnitX);
        w.Step();
        // A's exit throws here, and B must still be entered in the same step.
        Assert.Equal(["A:enter", "A:exit", "B:enter"], journal);

        // Something that is no gaze target changes nothing.
        eye.Transform.Rotation = QuaternionUtil.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        w.Step();
        Assert.Equal(3, journal.Count);
        Assert.Equal("B", ((Component)eye.lastHit!).Node.Name);

        // Nothing stands along -Z. Unlike hitting a cube that is no target, hitting nothing ends
        // the gaze, so B is left and lastHit is cleared.
        eye.Transform.Rotation = QuaternionUtil.LookRotation(-Vector3.UnitZ);
        w.Step();
        Assert.Equal("B:exit", journal[^1]);
        Assert.Null(eye.lastHit);
    }

    /// <summary>
    /// Puts the viewer at the origin and makes the panel's target its own position, so it starts at
    /// rest and only a turn of the viewer can set it moving.
    /// </summary>
    static (HVVRLazyFollow panel, Node viewer) Panel(PlayerWorld w, Vector3 at)
    {
        var viewer = new Node("Viewer");
        var node = new Node("Panel");
        node.AddComponent<CanvasGroup>();
        node.Transform.Position = at;
        var panel = node.AddComponent<HVVRLazyFollow>();
        panel.transformToFollow = viewer;
        panel.targetPosition = at;
        return (panel, viewer);
    }

    /// <summary>
    /// The aim lies 15 units ahead of the viewer, so its distance from the panel is the chord 2 *
    /// 15 * sin(yaw / 2): about 7.8 at 30 degrees, which is under 10, but 15 at 60 degrees and 21.2
    /// at 90.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(30f, false)]
    [InlineData(60f, true)]
    [InlineData(90f, true)]
    public void A_lazy_panel_stays_while_the_aim_is_within_10_units_and_glides_over_when_it_is_farther(float yaw, bool moves)
    {
        using var w = new PlayerWorld();
        var (panel, viewer) = Panel(w, new Vector3(0f, 0f, 15f));
        viewer.Transform.Rotation = QuaternionUtil.Euler(0f, yaw, 0f);
        w.Step();
        Assert.Equal(moves, panel.isRunning);
        // Four seconds are ample for the glide to end, so the position read below is the resting
        // one.
        w.Step(240);
        Assert.False(panel.isRunning);
        var p = panel.Transform.Position;
        if (!moves)
        {
            // Compared exactly: a panel within the limit must not drift at all.
            Assert.Equal(new Vector3(0f, 0f, 15f), p);
            return;
        }
        // On the circle of radius 15, turned away from the viewer, and opaque again.
        Assert.Equal(15f, p.Length(), 3);
        Assert.Equal(0f, p.Y);
        // A dot product above 0.999 allows about 2.5 degrees between the panel's forward and the
        // direction from the viewer.
        Assert.True(Vector3.Dot(panel.Transform.Forward, Vector3.Normalize(p)) > 0.999f);
        Assert.Equal(1f, panel.GetComponent<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void A_moving_lazy_panel_fades_out_and_without_fading_keeps_its_alpha()
    {
        using var w = new PlayerWorld();
        var (panel, viewer) = Panel(w, new Vector3(0f, 0f, 15f));
        viewer.Transform.Rotation = QuaternionUtil.Euler(0f, 90f, 0f);
        // 13 frames, about 0.22 s, are enough to reach the faded alpha of 0.05 while the 90 degree
        // move is under way.
        w.Step(13);
        Assert.Equal(0.05f, panel.GetComponent<CanvasGroup>()!.Alpha, 3);

        using var w2 = new PlayerWorld();
        var (still, viewer2) = Panel(w2, new Vector3(0f, 0f, 15f));
        // Set before the first step, so the move starts with fading already off.
        still.fadeAlphaWhileMoving = false;
        viewer2.Transform.Rotation = QuaternionUtil.Euler(0f, 90f, 0f);
        w2.Step(13);
        Assert.Equal(1f, still.GetComponent<CanvasGroup>()!.Alpha);
    }

    /// <summary>
    /// Reports whatever its fields hold each time it is polled, so a test changes them between
    /// steps to move or press the mouse.
    /// </summary>
    sealed class Mouse : IInputSource
    {
        public Vector2 Position;
        public bool Button;

        public void Poll(InputState state)
        {
            state.SetMousePosition(Position);
            state.SetMouseButton(0, Button);
        }
    }

    [Fact]
    public void The_mouse_over_a_button_collider_hovers_presses_and_clicks_it_once_per_release()
    {
        using var w = new PlayerWorld();
        var camera = new Node("Eye").AddComponent<Camera>();
        var label = new Node("Label");
        var node = Primitives.CreatePrimitive(PrimitiveType.Cube);
        node.Transform.Position = new Vector3(0f, 0f, 5f);
        var ui = node.AddComponent<InterfaceButton>();
        var clicks = 0;
        ui.AddListener(() => clicks++);
        var button = node.AddComponent<HVVREnableOnHover>();
        button.objectToToggle = label;
        // The label was assigned after the component had been enabled, so it is hidden by hand;
        // its reappearing then proves the hover.
        label.SetActive(false);
        button.pointerUpTriggersOnClick = true;
        // The centre of the screen looks straight along the camera's +Z axis, where the cube
        // stands 5 units away.
        var mouse = new Mouse { Position = new Vector2(w.World.Screen.Width / 2f, w.World.Screen.Height / 2f) };
        w.World.InputSource = mouse;
        w.Step();
        Assert.True(label.ActiveSelf);
        Assert.NotNull(camera);

        // Press and release get a step each, so each state is polled. The pointer stays on the
        // cube throughout, so the second release finds the click already used and the total stays
        // at one.
        for (var i = 0; i < 2; i++)
        {
            mouse.Button = true;
            w.Step();
            mouse.Button = false;
            w.Step();
        }
        Assert.Equal(1, clicks);

        // A corner of the screen misses the cube. The pointer exit hides the label and clears
        // didPressAlready, which makes the button ready for another click.
        mouse.Position = new Vector2(1f, 1f);
        w.Step();
        Assert.False(label.ActiveSelf);
        Assert.False(button.didPressAlready);
    }
}
