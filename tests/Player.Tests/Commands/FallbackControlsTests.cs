/*
 * Exercises the on-screen fallback controls: the bars, the back and mode buttons, the layout,
 * marker and floor buttons, and the back key. Each test builds a CommandRig, and most then add the
 * controls through Controls. Stepping the world makes the controls draw into the screen overlay,
 * whose recorded commands Drawn, Buttons and Button read back. Input goes in through the world's
 * InputSource, either as a scripted click or as the back key. After any change of state a further
 * step is needed before the overlay shows it.
 */
using System.Numerics;
using Engine;
using Player.Tests.Debug;
using Xunit;

using Qelvane;

namespace Player.Tests.Commands;

public class FallbackControlsTests
{
    /// <summary>Presses the back key for one frame.</summary>
    sealed class BackKey : IInputSource
    {
        readonly Queue<bool> _frames = new();
        /// <summary>
        /// Queues a pressed and a released frame. The release makes a second Press count as a new
        /// key stroke, so each Press takes two steps to play out.
        /// </summary>
        public BackKey Press()
        {
            _frames.Enqueue(true);
            _frames.Enqueue(false);
            return this;
        }
        public void Poll(InputState state)
        {
            // Once the queue is empty the key is left as last set, which is released.
            if (_frames.Count > 0) state.SetKey(KeyCode.Escape, _frames.Dequeue());
        }
    }

    /// <summary>
    /// Makes the controls on a node with a camera. The step gives them a first frame, so their
    /// rectangles, style and drawn buttons exist when this returns. Display scale and screen size
    /// must be set before the call if a test depends on them.
    /// </summary>
    static HVViewController Controls(CommandRig r, bool gui = true)
    {
        var node = new Node("Controls");
        node.AddComponent<Camera>();
        var controls = node.AddComponent<HVViewController>();
        controls.guiEnabled = gui;
        r.w.Step();
        return controls;
    }

    static IReadOnlyList<OverlayCommand> Drawn(CommandRig r) => ScreenOverlay.For(r.w.World).Commands;

    static string[] Buttons(CommandRig r) => Drawn(r).Where(c => c.Kind == OverlayCommandKind.Button).Select(c => c.Text).ToArray();

    /// <summary>
    /// Fails when the button is missing and also when two carry the same text, so Click cannot hit
    /// an ambiguous target.
    /// </summary>
    static OverlayCommand Button(CommandRig r, string text) => Assert.Single(Drawn(r), c => c.Kind == OverlayCommandKind.Button && c.Text == text);

    /// <summary>
    /// Clicks the middle of the rectangle drawn in the latest frame, so the button must already be
    /// on screen. The input source is removed afterwards so that later steps run without input.
    /// </summary>
    static void Click(CommandRig r, string text)
    {
        var rect = Button(r, text).Rect;
        r.w.World.InputSource = new ScriptedClicks(r.w.World).Click(new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f));
        r.w.Step(2);
        r.w.World.InputSource = null;
        // The click lands in the second frame's interface pass; the next frame draws its outcome.
        r.w.Step();
    }

    /// <summary>
    /// The host is given its answer first, because changeContext makes the player take up the
    /// context that the host requires.
    /// </summary>
    static void EnterContext(CommandRig r, int context)
    {
        r.Host.RequiredContext = context;
        r.api.changeContext();
    }

    [Fact]
    public void Bars_and_buttons_scale_with_the_display()
    {
        using var r = new CommandRig();
        r.Host.DisplayScale = 2f;
        // Makes the player read the display scale again; the rig was started before it was
        // changed.
        QelApi.Refresh();
        r.w.World.Screen.SetSize(1080, 1920);
        var controls = Controls(r);
        // At scale 2 a button is 192 by 64 with a margin of 12. The mode button's left edge is
        // 1080 - 192 - 12 = 876, the bars are 12 + 64 + 12 = 88 high, and the footer starts at
        // 1920 - 88 = 1832.
        Assert.Equal(new Rect(12, 12, 192, 64), controls.backButtonRect);
        Assert.Equal(new Rect(876, 12, 192, 64), controls.modeButtonRect);
        Assert.Equal(new Rect(0, 0, 1080, 88), controls.headerRect);
        Assert.Equal(new Rect(0, 1832, 1080, 88), controls.footerRect);
        // Inside the footer the mode button counts from the footer's corner.
        Assert.Equal(new Rect(876, 1844, 192, 64), Button(r, "On Table").Rect);
        Assert.Equal(24, controls.buttonStyle!.fontSize);
    }

    [Fact]
    public void Creation_switches_to_touch_input_hides_the_scene_from_its_camera_and_asks_for_the_labels()
    {
        using var r = new CommandRig();
        var controls = Controls(r);
        Assert.True(QelApi.ForceTouchInput);
        var camera = controls.Node.GetComponent<Camera>()!;
        // A mask of 0 selects no layer, so this camera draws nothing of the scene.
        Assert.Equal(0, camera.CullingMask);
        Assert.Equal(CameraClearFlags.Depth, camera.ClearFlags);
        var asked = r.Host.Calls.Where(c => c.call == "getString").Select(c => (string)c.args[0]! + "=" + c.args[1]).ToArray();
        // Each label is requested with a key and a default text. The order is part of the check.
        Assert.Equal(["qel.loc.touch=Touch", "qel.loc.ontable=On Table", "qel.loc.gyro.on=Use Motion", "qel.loc.gyro.off=Use Touch"], asked);
        Assert.Same(controls, QelNavigationHandler.shared);
    }

    [Fact]
    public void Without_the_bars_the_back_key_still_goes_back_and_with_nothing_left_finishes_the_activity()
    {
        using var r = new CommandRig();
        var controls = Controls(r, gui: false);
        var ran = 0;
        controls.AddNavigationEntry("one", () => ran++);
        // Two presses fill four frames. The first pair of steps uses up the single navigation
        // entry, the second finds none left and asks the host to finish the activity.
        r.w.World.InputSource = new BackKey().Press().Press();
        r.w.Step(2);
        Assert.Equal(1, ran);
        Assert.DoesNotContain(r.Host.Calls, c => c.call == "finishActivity");
        r.w.Step(2);
        Assert.Single(r.Host.Calls, c => c.call == "finishActivity");
        Assert.Empty(Drawn(r));
    }

    [Fact]
    public void The_back_button_shows_only_while_there_is_a_way_back_and_goes_back()
    {
        using var r = new CommandRig();
        var controls = Controls(r);
        Assert.DoesNotContain("Back", Buttons(r));
        var ran = 0;
        // The entry is added after the controls have drawn, so a step is needed before the Back
        // button can be clicked. Running the entry removes it, and the button goes with it.
        controls.AddNavigationEntry("one", () => ran++);
        r.w.Step();
        Click(r, "Back");
        Assert.Equal(1, ran);
        Assert.DoesNotContain("Back", Buttons(r));
    }

    /// <summary>
    /// Contexts 1, 2 and 4 have a mode button and the other listed ones have none. Context 15 shows
    /// that the mode button and the Reset and Set Lifesize pair are decided separately: it has the
    /// pair but no mode button.
    /// </summary>
    [Theory]
    [InlineData(1, "On Table")]
    [InlineData(2, "Touch")]
    [InlineData(4, "Use Touch")]
    [InlineData(3, null)]
    [InlineData(5, null)]
    [InlineData(6, null)]
    [InlineData(15, null)]
    public void The_mode_button_follows_the_context(int context, string? label)
    {
        using var r = new CommandRig();
        var controls = Controls(r);
        EnterContext(r, context);
        r.w.Step();
        // The button is identified by its position, since its text is what is being tested.
        // modeButtonRect.Y counts from the footer's top, so the footer's Y is added.
        var inModeSlot = Drawn(r).Where(c => c.Kind == OverlayCommandKind.Button && c.Rect.X == controls.modeButtonRect.X && c.Rect.Y == controls.footerRect.Y + controls.modeButtonRect.Y)
            .Select(c => c.Text).ToArray();
        Assert.Equal(label == null ? [] : [label], inModeSlot);
        // The layout row stands with a main scene in every context; lifesize and reset only on the table or at life size.
        Assert.Contains("Open", Buttons(r));
        Assert.Equal(context is 2 or 15, Buttons(r).Contains("Reset"));
        Assert.Equal(context is 2 or 15, Buttons(r).Contains("Set Lifesize"));
    }

    [Fact]
    public void The_gyro_mode_button_flips_the_touch_fallback()
    {
        using var r = new CommandRig();
        Controls(r);
        EnterContext(r, 4);
        r.w.Step();
        // The label names the mode a click leads to. "Use Touch" stands there while motion is in
        // use, and after the click it reads "Use Motion".
        Click(r, "Use Touch");
        Assert.True(QelGyroCamera.TouchActive);
        Assert.Contains((8001, ""), r.Events);
        Assert.Contains("Use Motion", Buttons(r));
    }

    [Fact]
    public void The_touch_mode_button_turns_editing_on_and_asks_for_the_table()
    {
        using var r = new CommandRig();
        Controls(r);
        // The rig starts in the Touch context, where the mode button offers the table. Scaling and
        // rotating are allowed but moving is not, and the click asks the host for context 2.
        Click(r, "On Table");
        Assert.True(QelApi.SceneEditEnabled);
        Assert.True(QelApi.SceneEditAllowScale);
        Assert.True(QelApi.SceneEditAllowRotate);
        Assert.False(QelApi.SceneEditAllowMove);
        Assert.Contains(r.Host.Calls, c => c.call == "requestContext" && (int)c.args[0]! == 2);
    }

    [Fact]
    public void A_layout_button_applies_its_layout_through_the_command()
    {
        using var r = new CommandRig();
        Controls(r);
        // "Open" is active beforehand, so the click on "Closed" has to cause a real change.
        Assert.Equal("Open", r.scene.activeLayoutName);
        Click(r, "Closed");
        Assert.Equal("Closed", r.scene.activeLayoutName);
    }

    [Fact]
    public void Without_a_main_scene_there_is_no_layout_row()
    {
        using var r = new CommandRig(withScene: false);
        Controls(r);
        // The pause and marker buttons stand in for the whole row, which is left out when there is
        // no scene to act on.
        Assert.DoesNotContain("Pause", Buttons(r));
        Assert.DoesNotContain("Start Creating Marker", Buttons(r));
    }

    [Theory]
    [InlineData(QelApi.Event.CAMERA_PAUSED, "Unpause")]
    [InlineData(QelApi.Event.CAMERA_UNPAUSED, "Pause")]
    public void Camera_pause_events_switch_the_pause_label(QelApi.Event code, string label)
    {
        using var r = new CommandRig();
        Controls(r);
        // Pausing first gives the unpause case a label to change back. In the other case the same
        // event arrives twice, which shows that the label follows the event's meaning and does not
        // flip on each one.
        QelApi.DidTriggerEvent(QelApi.Event.CAMERA_PAUSED, "");
        QelApi.DidTriggerEvent(code, "");
        r.w.Step();
        Assert.Contains(label, Buttons(r));
        Assert.DoesNotContain(label == "Pause" ? "Unpause" : "Pause", Buttons(r));
    }

    [Fact]
    public void Marker_events_switch_the_marker_controls()
    {
        using var r = new CommandRig();
        var controls = Controls(r);
        QelApi.DidTriggerEvent(QelApi.Event.ONTABLE_CREATE_TRACKABLE_START, "");
        // The event's text is what the quality label shows, word for word.
        QelApi.DidTriggerEvent(QelApi.Event.ONTABLE_CREATE_TRACKABLE_QUALITY, "high");
        r.w.Step();
        Assert.Contains("Stop Creating Marker", Buttons(r));
        Assert.Contains("Create Marker", Buttons(r));
        Assert.Contains(Drawn(r), c => c.Kind == OverlayCommandKind.Label && c.Text == "Marker Quality: high");

        // The created event ends the creation state and starts custom tracking, so the start
        // button returns without a separate stop event.
        QelApi.DidTriggerEvent(QelApi.Event.ONTABLE_CREATED_TRACKABLE, "");
        r.w.Step();
        Assert.False(controls.isCreatingTrigger);
        Assert.True(controls.inCustomTracking);
        Assert.Contains("Start Creating Marker", Buttons(r));
    }

    [Fact]
    public void Floor_buttons_set_their_floor_in_floor_plan_mode()
    {
        using var r = new CommandRig();
        var (_, building) = TestBuilding.Make(r.w, "Ground", "Roof");
        // Set before the controls are made, so their first drawn frame already has the variation's
        // button.
        building.buildingVariations = [new QelBuildingVariation { name = "Brick" }];
        Controls(r);
        Assert.Contains("Brick", Buttons(r));
        Click(r, "Roof");
        // Roof is the second name given to Make and therefore floor index 1. The click also
        // switches the building to floor plan mode and sends the floor's name to the host.
        Assert.Same(building.floors[1], QelBuildingController.sharedController.activeFloor);
        Assert.Equal(QelBuildingMode.FLOORPLAN, QelBuildingController.sharedController.activeMode);
        Assert.Contains((2001, "Roof"), r.Events);
    }

    [Fact]
    public void Create_makes_the_controls_from_their_template_only_without_a_handler()
    {
        using var r = new CommandRig();
        // The template must be registered under the name that Create looks up. The second Create
        // finds a handler in place and makes nothing, so one controller remains and the shared
        // handler is unchanged.
        var template = r.w.World.Resources.CreateTemplate(HVViewController.k_TemplateName);
        template.AddComponent<QelViewController>();

        HVViewController.Create();
        var made = QelNavigationHandler.shared;
        Assert.IsType<QelViewController>(made);
        HVViewController.Create();
        Assert.Single(r.w.World.FindObjectsOfType<QelViewController>(true));
        Assert.Same(made, QelNavigationHandler.shared);
    }

    [Fact]
    public void Create_without_a_template_logs_and_makes_nothing()
    {
        using var r = new CommandRig();
        HVViewController.Create();
        // A missing template is no exception: the error is logged and no handler is set, so
        // callers have to expect null.
        Assert.Null(QelNavigationHandler.shared);
        Assert.Contains("no template QelViewController", r.ErrorLogs);
    }

    /// <summary>
    /// 12 × 1.5 is 18 and 12 × 1.25 is 15. NaN and 0 cannot serve as a scale and count as 1, which
    /// gives 12.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 18)]
    [InlineData(1.25f, 15)]
    [InlineData(float.NaN, 12)]
    [InlineData(0f, 12)]
    public void The_button_font_is_twelve_points_times_the_display_scale(float scale, int fontSize)
    {
        using var r = new CommandRig();
        r.Host.DisplayScale = scale;
        QelApi.Refresh();
        var controls = Controls(r);
        Assert.Equal(fontSize, controls.buttonStyle!.fontSize);
        Assert.Null(controls.buttonStyle.font);
        AssertColor(new Color(0f, 0f, 0f, 0.5f), controls.buttonStyle.normalBackground!.GetPixel(0, 0));
        AssertColor(new Color(1f, 1f, 1f, 0.25f), controls.buttonStyle.hoverBackground!.GetPixel(0, 0));
        // Hover and pressed share one texture object, so a change to one would show in both.
        Assert.Same(controls.buttonStyle.hoverBackground, controls.buttonStyle.activeBackground);
    }

    // Texture pixels are kept in eight bits per channel.
    static void AssertColor(Color expected, Color actual)
    {
        // One step of an eight-bit channel is 1 / 255, about 0.0039, so the tolerance of 0.004
        // allows for one step. A value such as 0.5 falls between 127 and 128 and cannot be stored
        // exactly.
        Assert.Equal(expected.R, actual.R, 0.004f);
        Assert.Equal(expected.G, actual.G, 0.004f);
        Assert.Equal(expected.B, actual.B, 0.004f);
        Assert.Equal(expected.A, actual.A, 0.004f);
    }
}
