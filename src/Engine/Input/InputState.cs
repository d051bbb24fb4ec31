using System.Numerics;

namespace Engine;

/// <summary>
/// This frame's input, fed by an <see cref="IInputSource"/> before the frame's hooks. "Down" and "Up" compare with
/// the previous frame. Positions are pixels with the origin bottom-left.
/// </summary>
public sealed class InputState
{
    private const int KeySlots = 512;
    private readonly bool[] _keys = new bool[KeySlots];
    private readonly bool[] _prevKeys = new bool[KeySlots];
    private readonly bool[] _mouse = new bool[7];
    private readonly bool[] _prevMouse = new bool[7];
    // This frame's touches are the first _touchCount entries; the buffer only grows, so feeding touches
    // every frame allocates nothing.
    private Touch[] _touches = new Touch[10];
    private int _touchCount;
    private Vector2 _mousePosition;
    private Vector2 _prevMousePosition;
    private readonly Dictionary<string, float> _axisOverrides = new(StringComparer.Ordinal);

    public Vector2 MousePosition => _mousePosition;

    /// <summary>Mouse movement since the previous frame, in pixels.</summary>
    public Vector2 MouseDelta => _mousePosition - _prevMousePosition;

    public bool MousePresent { get; set; } = true;

    public float MouseScrollDelta { get; private set; }

    public bool SimulateMouseWithTouches { get; set; } = true;

    public bool MultiTouchEnabled { get; set; } = true;

    public bool TouchSupported { get; set; }

    public Gyroscope Gyro { get; } = new();

    public Touch[] Touches => _touchCount == 0 ? Array.Empty<Touch>() : _touches.AsSpan(0, _touchCount).ToArray();

    public int TouchCount => _touchCount;

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touchCount) throw new ArgumentOutOfRangeException(nameof(index), $"touch {index} of {_touchCount}");
        return _touches[index];
    }

    public bool AnyKey
    {
        get
        {
            foreach (var k in _keys) if (k) return true;
            foreach (var m in _mouse) if (m) return true;
            return false;
        }
    }

    public bool GetMouseButton(int button) => (uint)button < (uint)_mouse.Length && _mouse[button];

    public bool GetMouseButtonDown(int button) => (uint)button < (uint)_mouse.Length && _mouse[button] && !_prevMouse[button];

    public bool GetMouseButtonUp(int button) => (uint)button < (uint)_mouse.Length && !_mouse[button] && _prevMouse[button];

    public bool GetKey(KeyCode key) => Slot(key) is int i && _keys[i];

    public bool GetKeyDown(KeyCode key) => Slot(key) is int i && _keys[i] && !_prevKeys[i];

    public bool GetKeyUp(KeyCode key) => Slot(key) is int i && !_keys[i] && _prevKeys[i];

    private static int? Slot(KeyCode key)
    {
        int i = (int)key;
        return (uint)i < KeySlots ? i : null;
    }

    private static readonly HashSet<string> AxisNames = new(StringComparer.Ordinal) { "Horizontal", "Vertical", "Mouse X", "Mouse Y", "Mouse ScrollWheel", "Mouse Wheel" };
    private static readonly HashSet<string> ButtonNames = new(StringComparer.Ordinal) { "Fire1", "Fire2", "Fire3", "Jump", "Submit", "Cancel", "Shift", "Run" };

    public static bool IsAxisDefined(string name) => name is not null && AxisNames.Contains(name);

    public static bool IsButtonDefined(string name) => name is not null && ButtonNames.Contains(name);

    /// <summary>
    /// Named axes: "Horizontal" (A/D, arrows), "Vertical" (W/S, arrows), "Mouse X", "Mouse Y" (pixels * 0.1),
    /// "Mouse ScrollWheel" and its alias "Mouse Wheel". A value set with <see cref="SetAxis"/> wins.
    /// Reading an axis that is not set up throws <see cref="ArgumentException"/>.
    /// </summary>
    public float GetAxis(string name)
    {
        if (_axisOverrides.TryGetValue(name, out var v)) return v;
        switch (name)
        {
            case "Horizontal":
                return (GetKey(KeyCode.D) || GetKey(KeyCode.RightArrow) ? 1f : 0f) - (GetKey(KeyCode.A) || GetKey(KeyCode.LeftArrow) ? 1f : 0f);
            case "Vertical":
                return (GetKey(KeyCode.W) || GetKey(KeyCode.UpArrow) ? 1f : 0f) - (GetKey(KeyCode.S) || GetKey(KeyCode.DownArrow) ? 1f : 0f);
            case "Mouse X":
                return MouseDelta.X * 0.1f;
            case "Mouse Y":
                return MouseDelta.Y * 0.1f;
            case "Mouse ScrollWheel":
            case "Mouse Wheel":
                return MouseScrollDelta;
            default:
                throw new ArgumentException($"Input axis {name} is not set up", nameof(name));
        }
    }

    public float GetAxisRaw(string name)
    {
        float v = GetAxis(name);
        return name is "Horizontal" or "Vertical" ? MathF.Sign(v) : v;
    }

    /// <summary>
    /// Named buttons: "Fire1" (left control, mouse 0), "Fire2", "Fire3", "Jump", "Submit", "Cancel", "Shift" and
    /// "Run" (either shift). Reading a button that is not set up throws <see cref="ArgumentException"/>.
    /// </summary>
    public bool GetButton(string name) => ButtonState(name, Phase.Held);

    public bool GetButtonDown(string name) => ButtonState(name, Phase.Down);

    public bool GetButtonUp(string name) => ButtonState(name, Phase.Up);

    private enum Phase { Held, Down, Up }

    private bool Key(KeyCode k, Phase p) => p switch { Phase.Held => GetKey(k), Phase.Down => GetKeyDown(k), _ => GetKeyUp(k) };

    private bool Mouse(int b, Phase p) => p switch { Phase.Held => GetMouseButton(b), Phase.Down => GetMouseButtonDown(b), _ => GetMouseButtonUp(b) };

    // No delegates: buttons are read every frame.
    private bool ButtonState(string name, Phase p) => name switch
    {
        "Fire1" => Key(KeyCode.LeftControl, p) || Mouse(0, p),
        "Fire2" => Key(KeyCode.LeftAlt, p) || Mouse(1, p),
        "Fire3" => Key(KeyCode.LeftShift, p) || Mouse(2, p),
        "Jump" => Key(KeyCode.Space, p),
        "Submit" => Key(KeyCode.Return, p) || Key(KeyCode.KeypadEnter, p),
        "Cancel" => Key(KeyCode.Escape, p),
        "Shift" or "Run" => Key(KeyCode.LeftShift, p) || Key(KeyCode.RightShift, p),
        _ => throw new ArgumentException($"Input button {name} is not set up", nameof(name)),
    };

    // ---- feeding (backend / scripts) ----

    /// <summary>Called by the world at the start of each frame: the current state becomes the previous one.</summary>
    internal void BeginFrame()
    {
        Array.Copy(_keys, _prevKeys, KeySlots);
        Array.Copy(_mouse, _prevMouse, _mouse.Length);
        _prevMousePosition = _mousePosition;
        MouseScrollDelta = 0;
        // Ended and cancelled touches last one frame; the others become stationary unless fed again.
        int kept = 0;
        for (int i = 0; i < _touchCount; i++)
        {
            var t = _touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            t.Phase = TouchPhase.Stationary;
            t.DeltaPosition = Vector2.Zero;
            _touches[kept++] = t;
        }
        _touchCount = kept;
    }

    public void SetMousePosition(Vector2 position) => _mousePosition = position;

    public void SetMouseButton(int button, bool down)
    {
        if ((uint)button < (uint)_mouse.Length) _mouse[button] = down;
    }

    public void SetKey(KeyCode key, bool down)
    {
        if (Slot(key) is int i) _keys[i] = down;
    }

    public void AddScroll(float delta) => MouseScrollDelta += delta;

    /// <summary>Replaces this frame's touches.</summary>
    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        if (touches.Length > _touches.Length) _touches = new Touch[Math.Max(touches.Length, _touches.Length * 2)];
        touches.CopyTo(_touches);
        _touchCount = touches.Length;
    }

    /// <summary>Forces a named axis to a value until cleared with null.</summary>
    public void SetAxis(string name, float? value)
    {
        if (value is { } v) _axisOverrides[name] = v;
        else _axisOverrides.Remove(name);
    }

    /// <summary>Releases every key, button and touch (e.g. when the window loses focus).</summary>
    public void ResetInputAxes()
    {
        Array.Clear(_keys);
        Array.Clear(_mouse);
        _touchCount = 0;
        _axisOverrides.Clear();
    }
}
