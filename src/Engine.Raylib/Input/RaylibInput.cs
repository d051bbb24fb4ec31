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

    public void Poll(InputState state)
    {
        int height = Raylib.GetScreenHeight();
        Vector2 raw = Raylib.GetMousePosition();
        var position = new Vector2(raw.X, height - raw.Y);
        state.SetMousePosition(position);
        for (int i = 0; i < Buttons.Length; i++) state.SetMouseButton(i, Raylib.IsMouseButtonDown(Buttons[i]));
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) state.AddScroll(wheel);

        foreach (var (key, code) in KeyMap.Pairs) state.SetKey(code, Raylib.IsKeyDown(key));

        state.SetTouches(_touches.Update(DesktopInputFrame.From(state, wheel, Raylib.GetFrameTime())));
    }
}
