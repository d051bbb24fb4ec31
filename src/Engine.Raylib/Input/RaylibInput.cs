using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Feeds the engine's input state from the window at the start of each frame: mouse position and buttons (y flipped
/// so that the origin is bottom-left), the wheel, the mapped keys, and the mouse and keyboard as the touches of <see cref="DesktopTouchMapping"/>.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    private readonly DesktopTouchMapping _touches = new();

    // Everything is read from the window first and then written, so the touches come from the same readings as the
    // mouse and keys and never from what the state held before this poll.
    public void Poll(InputState state)
    {
        int height = Raylib.GetScreenHeight();
        Vector2 raw = Raylib.GetMousePosition();
        var position = new Vector2(raw.X, height - raw.Y);
        Span<bool> buttons = stackalloc bool[Buttons.Length];
        for (int i = 0; i < Buttons.Length; i++) buttons[i] = Raylib.IsMouseButtonDown(Buttons[i]);
        float wheel = Raylib.GetMouseWheelMove();
        var frame = new DesktopInputFrame(
            position,
            buttons[0],
            buttons[1],
            Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift),
            Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl),
            wheel,
            Raylib.GetFrameTime());

        state.SetMousePosition(position);
        for (int i = 0; i < Buttons.Length; i++) state.SetMouseButton(i, buttons[i]);
        if (wheel != 0) state.AddScroll(wheel);
        foreach (var (key, code) in KeyMap.Pairs) state.SetKey(code, Raylib.IsKeyDown(key));
        state.SetTouches(_touches.Update(frame));
    }
}
