using System.Numerics;
using Engine;

namespace Qelvane.Gestures;

/// <summary>
/// Turns the pointer sources' touches into pointers once per frame and hands them to the recognisers behind the
/// enabled layers: first the pointers that went down, then those that moved, then those that went up or were
/// cancelled; then the recognisers' timers run.
/// </summary>
public sealed class GestureTouchManager : Behaviour
{
    static readonly List<GestureTouchManager> _managers = [];

    // A world thrown away without disabling its behaviours would otherwise stay reachable from here, whole.
    static GestureTouchManager() => ClassState.Register(ResetClassState);

    internal static void ResetClassState() => _managers.Clear();

    readonly Dictionary<int, Pointer> _pointers = [];
    readonly HashSet<int> _cancelledFingers = [];
    int _processedFrame = -1;

    /// <summary>Off here: no layer made from the scene camera.</summary>
    public bool CreateCameraLayer;

    /// <summary>Off here: recognisers send no messages by name.</summary>
    public bool UseSendMessage;

    public int PointersCount => _pointers.Count;

    public IEnumerable<Pointer> Pointers => _pointers.Values;

    public float DotsPerCentimetre => Node.World.Screen.DotsPerCentimetre;

    /// <summary>The enabled manager of the world, if any.</summary>
    public static GestureTouchManager? For(World world)
    {
        _managers.RemoveAll(m => !Exists(m));
        foreach (var m in _managers)
            if (m.Node.World == world && m.IsActiveAndEnabled) return m;
        return null;
    }

    protected override void OnEnable()
    {
        if (!_managers.Contains(this)) _managers.Add(this);
    }

    protected override void OnDisable()
    {
        _managers.Remove(this);
        if (_pointers.Count > 0) CancelPointers(_pointers.Values.ToArray());
    }

    protected override void Update() => ProcessFrameOnce();

    /// <summary>
    /// Reads this frame's touches unless that was done already in this frame. A reader whose per-frame step runs
    /// before this component's asks first, so that the gestures of a frame's touches reach it in that same frame.
    /// </summary>
    internal void ProcessFrameOnce()
    {
        var frame = Node.World.Time.FrameCount;
        if (frame == _processedFrame) return;
        _processedFrame = frame;
        ProcessFrame();
    }

    /// <summary>Reads this frame's touches and feeds the recognisers.</summary>
    internal void ProcessFrame()
    {
        var touches = ReadTouches();
        float now = Node.World.Time.UnscaledTimeSinceStart;
        var pressed = new List<Pointer>();
        var updated = new List<Pointer>();
        var released = new List<Pointer>();
        var cancelled = new List<Pointer>();
        var seen = new HashSet<int>();

        foreach (var p in _pointers.Values) p.PreviousPosition = p.Position;

        foreach (var t in touches)
        {
            seen.Add(t.FingerId);
            bool ends = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            if (_cancelledFingers.Contains(t.FingerId))
            {
                // A cancelled finger stays ignored until it is lifted.
                if (ends || t.Phase == TouchPhase.Began && !_pointers.ContainsKey(t.FingerId)) _cancelledFingers.Remove(t.FingerId);
                if (ends || t.Phase != TouchPhase.Began) continue;
            }
            if (t.Phase == TouchPhase.Began && _pointers.Remove(t.FingerId, out var stale)) cancelled.Add(stale);
            if (!_pointers.TryGetValue(t.FingerId, out var pointer))
            {
                if (ends) continue;
                pointer = new Pointer(t.FingerId, t.Position, now);
                _pointers[t.FingerId] = pointer;
                pressed.Add(pointer);
                continue;
            }
            if (pointer.Position != t.Position)
            {
                pointer.Position = t.Position;
                updated.Add(pointer);
            }
            if (t.Phase == TouchPhase.Ended) released.Add(pointer);
            else if (t.Phase == TouchPhase.Canceled) cancelled.Add(pointer);
        }
        // Fingers that vanished without an end count as cancelled.
        foreach (var (id, pointer) in _pointers)
            if (!seen.Contains(id) && !cancelled.Contains(pointer)) cancelled.Add(pointer);
        foreach (var id in _cancelledFingers.ToArray())
            if (!seen.Contains(id)) _cancelledFingers.Remove(id);
        foreach (var p in released) _pointers.Remove(p.Id);
        foreach (var p in cancelled) _pointers.Remove(p.Id);

        var gestures = Recognisers();
        if (pressed.Count > 0) foreach (var g in gestures) g.Press(pressed);
        if (updated.Count > 0) foreach (var g in gestures) g.Update(updated);
        if (released.Count > 0) foreach (var g in gestures) g.Release(released, cancelled: false);
        if (cancelled.Count > 0) foreach (var g in gestures) g.Release(cancelled, cancelled: true);
        foreach (var g in gestures) g.Tick(now);
    }

    /// <summary>Takes the pointers from every recogniser; their fingers are ignored until lifted.</summary>
    internal void CancelPointers(IReadOnlyList<Pointer> pointers)
    {
        var live = pointers.Where(p => _pointers.TryGetValue(p.Id, out var q) && q == p).ToArray();
        foreach (var p in live)
        {
            _pointers.Remove(p.Id);
            _cancelledFingers.Add(p.Id);
        }
        if (live.Length == 0) return;
        foreach (var g in Recognisers()) g.Release(live, cancelled: true);
    }

    /// <summary>A recogniser started: every other one that is only possible and not friendly with it fails.</summary>
    internal void Started(Gesture gesture)
    {
        foreach (var other in Recognisers())
            if (other != gesture) other.PreventedBy(gesture);
    }

    Gesture[] Recognisers()
    {
        return FullscreenLayer.AnyGlobalIn(Node.World) ? Gesture.EnabledIn(Node.World).ToArray() : [];
    }

    Touch[] ReadTouches()
    {
        return StandardPointerInput.FirstIn(Node.World)?.Read() ?? [];
    }

    /// <summary>Centre of the given pointers.</summary>
    public static Vector2 Centre(IReadOnlyList<Pointer> pointers) => Gesture.Centre(pointers);
}
