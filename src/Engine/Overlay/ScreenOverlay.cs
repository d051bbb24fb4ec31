using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// What a world draws over its cameras' pictures: the screen texts that are live, and the immediate-mode commands
/// that the GUI pass (<see cref="Gui"/>) issued in the current frame. A backend draws both after the frame's
/// GUI pass, texts first. Headless worlds keep the data so that tests can look at it.
/// </summary>
public sealed class ScreenOverlay
{
    private static readonly ConditionalWeakTable<World, ScreenOverlay> ByWorld = new();

    private readonly World _world;
    private readonly List<OverlayCommand> _commands = [];
    private readonly List<ScreenText> _texts = [];
    private int _frame = -1;
    private Rect? _pressed;
    private bool _releaseSeen;

    private ScreenOverlay(World world) => _world = world;

    /// <summary>The overlay of <paramref name="world"/>, made on first use.</summary>
    public static ScreenOverlay For(World world) => ByWorld.GetValue(world, w => new ScreenOverlay(w));

    /// <summary>The commands issued in the world's current frame (none when the last ones are from an older frame).</summary>
    public IReadOnlyList<OverlayCommand> Commands => _frame == _world.Time.FrameCount ? _commands : Array.Empty<OverlayCommand>();

    /// <summary>Enabled screen texts on active nodes, in the order they became live.</summary>
    public IReadOnlyList<ScreenText> Texts => _texts;

    internal void Add(in OverlayCommand command)
    {
        Roll();
        _commands.Add(command);
    }

    internal void AddText(ScreenText text)
    {
        if (!_texts.Contains(text)) _texts.Add(text);
    }

    internal void RemoveText(ScreenText text) => _texts.Remove(text);

    /// <summary>
    /// Whether the button at <paramref name="rect"/> is clicked now: the primary mouse button went down inside it
    /// in an earlier call and comes up inside it in this frame. Also tells how to draw it.
    /// </summary>
    internal bool Press(Rect rect, out OverlayControlState state)
    {
        Roll();
        InputState input = _world.Input;
        // Input positions count from the bottom, overlay rectangles from the top.
        var mouse = input.MousePosition;
        var point = new System.Numerics.Vector2(mouse.X, _world.Screen.Height - mouse.Y);
        bool inside = input.MousePresent && rect.Contains(point);
        if (inside && input.GetMouseButtonDown(0)) _pressed = rect;
        bool clicked = false;
        if (input.GetMouseButtonUp(0))
        {
            _releaseSeen = true;
            clicked = inside && _pressed == rect;
        }
        bool held = _pressed == rect && input.GetMouseButton(0);
        state = held && inside ? OverlayControlState.Pressed : inside ? OverlayControlState.Hover : OverlayControlState.Normal;
        return clicked;
    }

    // The first call of a frame drops the previous frame's commands, and a press that ended then.
    private void Roll()
    {
        int frame = _world.Time.FrameCount;
        if (frame == _frame) return;
        _frame = frame;
        _commands.Clear();
        if (_releaseSeen) _pressed = null;
        _releaseSeen = false;
    }
}
