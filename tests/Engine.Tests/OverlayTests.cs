/*
 * Runs the immediate-mode overlay through whole frames and checks button clicks, control states,
 * the command list and screen texts. ScriptedInput supplies one pointer sample per poll,
 * behaviours make their Gui calls in OnGUI, and ScreenOverlay.For(World) holds the commands of the
 * latest frame. The input source has to be set before the frames run, since frame numbers are part
 * of the expected clicks. The last two tests check text placement by arithmetic alone, without
 * running a frame.
 */
using System.Numerics;

namespace Engine.Tests;

public class OverlayTests : EngineTestBase
{
    // Screen 800 x 600. Button A sits at (100, 100)-(300, 160) from the top-left corner, button B at (400, 100)-(600, 160).
    private static readonly Rect A = new(100, 100, 200, 60), B = new(400, 100, 200, 60);

    private sealed class ScriptedInput : IInputSource
    {
        public readonly Queue<(float X, float Y, bool Down)> Frames = new();

        public void Poll(InputState state)
        {
            // Once the script is used up the state is left alone, so pointer and button stay as
            // the last sample set them.
            if (Frames.Count == 0) return;
            var (x, y, down) = Frames.Dequeue();
            // Scripts speak overlay coordinates (from the top); input counts from the bottom.
            state.SetMousePosition(new Vector2(x, 600 - y));
            state.SetMouseButton(0, down);
        }
    }

    public class TwoButtons : Behaviour
    {
        public readonly List<string> Clicks = [];
        public readonly List<OverlayControlState> StatesOfA = [];

        protected internal override void OnGUI()
        {
            if (Gui.Button(A, "A")) Clicks.Add("A@" + Node.World.Time.FrameCount);
            if (Gui.Button(B, "B")) Clicks.Add("B@" + Node.World.Time.FrameCount);
            // Has to follow both buttons: B's command is then the last one and A's the one before
            // it.
            StatesOfA.Add(ScreenOverlay.For(Node.World).Commands[^2].State);
        }
    }

    /// <summary>
    /// Each tuple is one frame, and the number after @ is the frame of the release, counted from 1.
    /// A button is armed only by a press that begins on it, so sliding onto A while held does
    /// nothing, but leaving A and coming back before release still clicks. The far edge is
    /// excluded: A spans x from 100 up to, but not including, 300.
    /// </summary>
    public static TheoryData<string, (float, float, bool)[], string[]> ClickCases => new()
    {
        { "press and release inside", [(150, 130, false), (150, 130, true), (160, 135, false)], ["A@3"] },
        { "released outside", [(150, 130, true), (350, 130, false)], [] },
        { "pressed outside, released inside", [(50, 130, true), (150, 130, true), (150, 130, false)], [] },
        { "dragged out and back before release", [(150, 130, true), (350, 300, true), (200, 120, true), (200, 120, false)], ["A@4"] },
        { "held for many frames clicks once", [(150, 130, true), (150, 130, true), (150, 130, true), (150, 130, false), (150, 130, false)], ["A@4"] },
        { "pressed on A, released on B", [(150, 130, true), (450, 130, false)], [] },
        { "two clicks in a row", [(150, 130, true), (150, 130, false), (450, 130, true), (450, 130, false)], ["A@2", "B@4"] },
        { "on the far edge is outside", [(300, 130, true), (300, 130, false)], [] },
    };

    [Theory]
    [MemberData(nameof(ClickCases))]
    public void Buttons_click_when_press_and_release_both_fall_on_them(string why, (float, float, bool)[] frames, string[] expected)
    {
        var input = new ScriptedInput();
        foreach (var f in frames) input.Frames.Enqueue(f);
        World.InputSource = input;
        var buttons = new Node("Buttons").AddComponent<TwoButtons>();
        // The frame after the script would expose a click that is reported twice.
        World.RunFrames(frames.Length + 1);
        Assert.True(expected.SequenceEqual(buttons.Clicks), $"{why}: got [{string.Join(", ", buttons.Clicks)}]");
    }

    [Fact]
    public void A_button_shows_hover_and_pressed_while_the_pointer_is_on_it()
    {
        var input = new ScriptedInput();
        foreach (var f in new[] { (20f, 20f, false), (150f, 130f, false), (150f, 130f, true), (350f, 130f, true), (150f, 130f, false) })
            input.Frames.Enqueue(f);
        World.InputSource = input;
        var buttons = new Node("Buttons").AddComponent<TwoButtons>();
        World.RunFrames(5);
        // The fourth sample still holds the button but lies off A, so A looks normal; the fifth
        // releases over A and shows hover again.
        Assert.Equal(new[] { OverlayControlState.Normal, OverlayControlState.Hover, OverlayControlState.Pressed, OverlayControlState.Normal, OverlayControlState.Hover },
            buttons.StatesOfA);
    }

    public class Drawer : Behaviour
    {
        protected internal override void OnGUI()
        {
            Gui.Box(new Rect(0, 0, 50, 20), "box");
            // A null text must reach the command list as an empty string.
            Gui.Label(new Rect(0, 30, 50, 20), null);
        }
    }

    [Fact]
    public void Commands_last_only_for_the_frame_that_issued_them()
    {
        var drawer = new Node("Drawer").AddComponent<Drawer>();
        var overlay = ScreenOverlay.For(World);
        World.Step();
        Assert.Equal(new[] { OverlayCommandKind.Box, OverlayCommandKind.Label }, overlay.Commands.Select(c => c.Kind));
        Assert.Equal(new[] { "box", "" }, overlay.Commands.Select(c => c.Text));
        World.Step();
        // Still two, not four: each step starts the list afresh.
        Assert.Equal(2, overlay.Commands.Count);
        drawer.Enabled = false;
        // With the drawer disabled nothing issues commands, and the old ones must go all the same.
        World.Step();
        Assert.Empty(overlay.Commands);
        Assert.Same(overlay, ScreenOverlay.For(World));
    }

    [Fact]
    public void Screen_texts_are_listed_while_live_in_the_order_they_went_live()
    {
        var overlay = ScreenOverlay.For(World);
        var first = new Node("First").AddComponent<ScreenText>();
        var second = new Node("Second").AddComponent<ScreenText>();
        Assert.Equal(new[] { first, second }, overlay.Texts);
        first.Enabled = false;
        Assert.Equal(new[] { second }, overlay.Texts);
        // Enabling again counts as going live anew, so first moves behind second.
        first.Enabled = true;
        Assert.Equal(new[] { second, first }, overlay.Texts);
        // Deactivating the node takes the text off the list just as disabling the component does.
        second.Node.SetActive(false);
        Assert.Equal(new[] { first }, overlay.Texts);
        EngineObject.DestroyImmediate(first.Node);
        Assert.Empty(overlay.Texts);
    }

    /// <summary>
    /// The block is 40 x 10 and the anchor (100, 50), with y growing downwards. Centre or middle
    /// takes off half the size and right or lower all of it, so MiddleRight gives 100 - 40 = 60 and
    /// 50 - 5 = 45.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 100f, 50f)]
    [InlineData(TextAnchor.UpperCenter, 80f, 50f)]
    [InlineData(TextAnchor.MiddleRight, 60f, 45f)]
    [InlineData(TextAnchor.LowerLeft, 100f, 40f)]
    [InlineData(TextAnchor.LowerRight, 60f, 40f)]
    public void Text_blocks_sit_on_their_anchor(TextAnchor anchor, float x, float y)
    {
        Assert.Equal(new Vector2(x, y), ScreenText.BlockTopLeft(anchor, new Vector2(100, 50), new Vector2(40, 10)));
    }

    [Fact]
    public void A_screen_text_anchors_at_its_viewport_position_plus_its_pixel_offset()
    {
        var text = new Node("Text").AddComponent<ScreenText>();
        text.Transform.Position = new Vector3(0, 24f / 600f, 5f);
        // Viewport y counts from the bottom and pixels from the top: 600 - 24 = 576. The depth of
        // 5 has no effect.
        Assert.Equal(new Vector2(0, 576), text.AnchorPixel(800, 600));
        text.Transform.Position = new Vector3(0.5f, 1f, 0f);
        text.PixelOffset = new Vector2(10, 5);
        // x is 0.5 * 800 + 10 = 410. The offset also points up, so 5 above the top edge gives -5,
        // which is not clamped to the screen.
        Assert.Equal(new Vector2(410, -5), text.AnchorPixel(800, 600));
    }
}
