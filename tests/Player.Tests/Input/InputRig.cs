using System.Globalization;
using System.Numerics;
using Engine;
using Player.Tests.Support;

using Qelvane;

namespace Player.Tests.Input;

/// <summary>Plays scripted fingers into the engine's touches, one frame at a time; fingers not named stay where they are.</summary>
sealed class ScriptedTouches : IInputSource
{
    readonly Dictionary<int, Touch> _held = [];
    readonly List<Touch> _frame = [];

    public void Down(int id, float x, float y) => _frame.Add(new Touch { FingerId = id, Position = new Vector2(x, y), Phase = TouchPhase.Began });

    public void Move(int id, float x, float y)
    {
        var p = new Vector2(x, y);
        _frame.Add(new Touch { FingerId = id, Position = p, DeltaPosition = p - _held[id].Position, Phase = TouchPhase.Moved });
    }

    public void Up(int id) => _frame.Add(new Touch { FingerId = id, Position = _held[id].Position, Phase = TouchPhase.Ended });

    public void Poll(InputState state)
    {
        var touches = new List<Touch>();
        foreach (var t in _frame) touches.Add(t);
        foreach (var (id, t) in _held)
        {
            if (_frame.All(f => f.FingerId != id)) touches.Add(new Touch { FingerId = id, Position = t.Position, Phase = TouchPhase.Stationary });
        }
        foreach (var t in _frame)
        {
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) _held.Remove(t.FingerId);
            else _held[t.FingerId] = t;
        }
        _frame.Clear();
        state.SetTouches(touches.ToArray());
    }
}

/// <summary>Every gesture event of the input manager as text, in the order raised.</summary>
sealed class GestureLog
{
    public List<string> Events { get; } = [];

    public GestureLog()
    {
        QelInputManager.OnTap += p => Add("Tap", p);
        QelInputManager.OnDoubleTap += () => Events.Add("DoubleTap");
        QelInputManager.OnPress += p => Add("Press", p);
        QelInputManager.OnRelease += () => Events.Add("Release");
        QelInputManager.OnPrimaryPan += d => Add("PrimaryPan", d);
        QelInputManager.OnSecondaryPan += d => Add("SecondaryPan", d);
        QelInputManager.OnScale += v => Events.Add("Scale(" + F(v) + ")");
        QelInputManager.OnRotate += v => Events.Add("Rotate(" + F(v) + ")");
        QelInputManager.OnRotate2Axis += v => Add("Rotate2Axis", v);
    }

    public IEnumerable<string> Kinds => Events.Select(e => e.Split('(')[0]);

    /// <summary>The kinds in order with repeats of the same kind in a row folded into one.</summary>
    public string Sequence
    {
        get
        {
            var folded = new List<string>();
            foreach (var k in Kinds)
                if (folded.Count == 0 || folded[^1] != k) folded.Add(k);
            return string.Join(" ", folded);
        }
    }

    void Add(string name, Vector2 v) => Events.Add(name + "(" + F(v.X) + ", " + F(v.Y) + ")");

    static string F(float v) => MathF.Round(v, 2).ToString("0.##", CultureInfo.InvariantCulture);
}

/// <summary>A fresh player world with the input manager, scripted fingers and the gesture log.</summary>
sealed class InputRig : IDisposable
{
    public InputRig(Action<World>? before = null)
    {
        Player = new PlayerWorld();
        Touches = new ScriptedTouches();
        Player.World.InputSource = Touches;
        before?.Invoke(Player.World);
        QelInputManager.Create();
        Manager = QelInputManager.shared!;
        Log = new GestureLog();
        Step(2);
    }

    public PlayerWorld Player { get; }
    public World World => Player.World;
    public ScriptedTouches Touches { get; }
    public QelInputManager Manager { get; }
    public GestureLog Log { get; }

    /// <summary>Pixels per centimetre of the test screen.</summary>
    public float Cm => World.Screen.DotsPerCentimetre;

    public void Step(int frames = 1) => Player.Step(frames);

    /// <summary>One finger down, optionally moved by (dx, dy) in one frame, then up; then half a second passes.</summary>
    public void Tap(float x, float y, float dx = 0, float dy = 0, int id = 0)
    {
        Touches.Down(id, x, y);
        Step();
        if (dx != 0 || dy != 0)
        {
            Touches.Move(id, x + dx, y + dy);
            Step();
        }
        Touches.Up(id);
        Step();
    }

    public void Dispose() => Player.Dispose();
}

/// <summary>A bare player camera with an engine camera on its node, looking along +z from (0, 0, -10).</summary>
sealed class SceneCamera : QelBaseCamera
{
    public static SceneCamera Make(string name = "SceneCamera")
    {
        var node = new Node(name, active: false);
        node.Transform.Position = new Vector3(0, 0, -10);
        node.AddComponent<Camera>();
        var camera = node.AddComponent<SceneCamera>();
        node.SetActive(true);
        QelBaseCamera.ActiveCamera = camera;
        return camera;
    }
}

/// <summary>An input source followed by extra per-frame input (held keys, buttons).</summary>
sealed class ComposedInput(IInputSource first, Action<InputState> then) : IInputSource
{
    public void Poll(InputState state)
    {
        first.Poll(state);
        then(state);
    }
}
