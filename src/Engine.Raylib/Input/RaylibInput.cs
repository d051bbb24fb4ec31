using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Feeds the engine's input state from the window at the start of each frame: mouse position and buttons (y flipped
/// so that the origin is bottom-left), the wheel, the mapped keys, and the left button as the engine's one touch.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    private readonly MouseTouchTracker _touch = new();
    private readonly Touch[] _one = new Touch[1];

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

        Touch? touch = _touch.Update(Raylib.IsMouseButtonDown(MouseButton.Left), position);
        if (touch is { } t)
        {
            _one[0] = t;
            state.SetTouches(_one);
        }
        else
        {
            state.SetTouches(ReadOnlySpan<Touch>.Empty);
        }
    }
}
