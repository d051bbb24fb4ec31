using System.Numerics;
using Engine;

namespace Qelvane.Desktop;

/// <summary>
/// Input as a person would give it, played one frame at a time: a click is a press in one frame and a release in the
/// next; a drag presses, moves over the given frames and releases. The pointer is the mouse's left button and the first
/// touch, as a real mouse is on this backend. Script coordinates are pixels from the top-left corner. Real input from
/// the window, when there is one, passes through while no scripted gesture runs.
/// </summary>
public sealed class ScriptedInput(IInputSource? inner = null) : IInputSource
{
    readonly Queue<Action<InputState>> _frames = new();
    Vector2 _lastPointer;

    public IInputSource? Inner { get; set; } = inner;

    /// <summary>A gesture is still being played.</summary>
    public bool Busy => _frames.Count > 0;

    public void Click(float x, float y)
    {
        var p = new Vector2(x, y);
        _frames.Enqueue(s => Pointer(s, p, TouchPhase.Began, true));
        _frames.Enqueue(s => Pointer(s, p, TouchPhase.Ended, false));
        _frames.Enqueue(Release);
    }

    public void Drag(float x1, float y1, float x2, float y2, int frames)
    {
        var from = new Vector2(x1, y1);
        var to = new Vector2(x2, y2);
        _frames.Enqueue(s => Pointer(s, from, TouchPhase.Began, true));
        for (var i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)frames);
            _frames.Enqueue(s => Pointer(s, p, TouchPhase.Moved, true));
        }
        _frames.Enqueue(s => Pointer(s, to, TouchPhase.Ended, false));
        _frames.Enqueue(Release);
    }

    public void Wheel(float delta) => _frames.Enqueue(s => s.AddScroll(delta));

    public void Key(string name)
    {
        if (!Enum.TryParse<KeyCode>(name, ignoreCase: true, out var key) || key == KeyCode.None)
            throw new FormatException($"unknown key name '{name}'");
        _frames.Enqueue(s => s.SetKey(key, true));
        _frames.Enqueue(s => s.SetKey(key, false));
    }

    public void Poll(InputState state)
    {
        if (_frames.Count == 0)
        {
            Inner?.Poll(state);
            return;
        }
        _frames.Dequeue()(state);
    }

    void Pointer(InputState state, Vector2 topLeft, TouchPhase phase, bool down)
    {
        var height = World.Current.Screen.Height;
        var position = new Vector2(topLeft.X, height - topLeft.Y);
        var delta = phase == TouchPhase.Began ? Vector2.Zero : position - _lastPointer;
        _lastPointer = position;
        state.SetMousePosition(position);
        state.SetMouseButton(0, down);
        state.SetTouches([new Touch { FingerId = 0, Position = position, DeltaPosition = delta, Phase = phase, TapCount = 1 }]);
    }

    static void Release(InputState state)
    {
        state.SetMouseButton(0, false);
        state.SetTouches([]);
    }
}
