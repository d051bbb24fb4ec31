using System.Numerics;
using Engine;

namespace Qelvane.Gestures;

/// <summary>
/// Base of the recognisers. The touch manager hands each one the pointers that went down, moved, went up or were
/// cancelled in a frame; the recogniser moves through <see cref="GestureState"/> and raises its events.
/// Friendly recognisers may run side by side; a recogniser that starts fails every non-friendly one that is still
/// only possible. A recogniser that requires another to fail waits with its recognition until that one failed.
/// </summary>
public abstract class Gesture : Behaviour
{
    static readonly List<Gesture> _enabled = [];

    // A world thrown away without disabling its behaviours would otherwise stay reachable from here, whole.
    static Gesture() => ClassState.Register(ResetClassState);

    internal static void ResetClassState() => _enabled.Clear();

    readonly List<Pointer> _activePointers = [];
    readonly HashSet<Gesture> _friends = [];
    Gesture? _requireToFail;
    bool _waitingForFailure;
    Vector2 _lastScreenPosition;

    public GestureState State { get; private set; } = GestureState.Idle;

    public GestureState PreviousState { get; private set; } = GestureState.Idle;

    /// <summary>Raised on every state change with the gesture, the previous and the new state.</summary>
    public event Action<Gesture, GestureState, GestureState>? StateChanged;

    /// <summary>Raised when a discrete recogniser recognises.</summary>
    public event Action<Gesture>? Recognized;

    /// <summary>The pointers this recogniser holds now.</summary>
    public IReadOnlyList<Pointer> ActivePointers => _activePointers;

    /// <summary>The number of pointers the gesture counts: those it holds now, or for taps the ones that made the tap.</summary>
    public virtual int NumPointers => _activePointers.Count;

    /// <summary>Centre of the held pointers; after they are gone, where they were last.</summary>
    public Vector2 ScreenPosition => _activePointers.Count > 0 ? Centre(_activePointers) : _lastScreenPosition;

    /// <summary>Centre of the held pointers before this frame's moves.</summary>
    public Vector2 PreviousScreenPosition => _activePointers.Count > 0 ? PreviousCentre(_activePointers) : _lastScreenPosition;

    /// <summary>Another recogniser that must fail before this one may recognise.</summary>
    public Gesture? RequireGestureToFail
    {
        get => Exists(_requireToFail) ? _requireToFail : null;
        set => _requireToFail = value;
    }

    /// <summary>False for recognisers that only observe the touch (press, release): nothing fails them when others start.</summary>
    protected virtual bool CanBePrevented => true;

    /// <summary>Whether this recogniser fails others when it starts.</summary>
    protected virtual bool CanPreventOthers => true;

    internal bool IsWaitingForFailure => _waitingForFailure;

    /// <summary>Lets both recognisers be recognised for the same touch.</summary>
    public void AddFriendlyGesture(Gesture other)
    {
        if (other == this) return;
        _friends.Add(other);
        other._friends.Add(this);
    }

    public bool IsFriendly(Gesture other) => _friends.Contains(other);

    /// <summary>Stops the gesture; with <paramref name="cancelPointers"/> its pointers are taken from every recogniser.</summary>
    public void Cancel(bool cancelPointers = true)
    {
        var pointers = _activePointers.ToArray();
        CancelSelf();
        if (cancelPointers && pointers.Length > 0) GestureTouchManager.For(Node.World)?.CancelPointers(pointers);
    }

    internal static IEnumerable<Gesture> EnabledIn(World world)
    {
        _enabled.RemoveAll(g => !Exists(g));
        return _enabled.Where(g => g.Node.World == world && g.IsActiveAndEnabled).ToArray();
    }

    protected override void OnEnable()
    {
        if (!_enabled.Contains(this)) _enabled.Add(this);
    }

    protected override void OnDisable()
    {
        _enabled.Remove(this);
        _activePointers.Clear();
        _waitingForFailure = false;
        if (State != GestureState.Idle) SetState(GestureState.Idle);
        ResetGesture();
    }

    // ---- fed by the touch manager ----

    internal void Press(IReadOnlyList<Pointer> pointers)
    {
        foreach (var p in pointers) _activePointers.Add(p);
        _lastScreenPosition = Centre(_activePointers);
        if (IsSettled) return;
        if (State == GestureState.Idle) SetState(GestureState.Possible);
        PointersPressed(pointers);
    }

    internal void Update(IReadOnlyList<Pointer> pointers)
    {
        var mine = pointers.Where(_activePointers.Contains).ToArray();
        if (mine.Length == 0) return;
        _lastScreenPosition = Centre(_activePointers);
        if (IsSettled) return;
        PointersUpdated(mine);
    }

    internal void Release(IReadOnlyList<Pointer> pointers, bool cancelled)
    {
        var mine = pointers.Where(_activePointers.Contains).ToArray();
        if (mine.Length == 0) return;
        _lastScreenPosition = Centre(_activePointers);
        foreach (var p in mine) _activePointers.Remove(p);
        if (!IsSettled)
        {
            if (cancelled) PointersCancelled(mine);
            else PointersReleased(mine);
        }
        if (_activePointers.Count == 0 && IsSettled && !_waitingForFailure) ToIdle();
    }

    internal void Tick(float time)
    {
        if (State is GestureState.Possible or GestureState.Began or GestureState.Changed) Elapsed(time);
    }

    /// <summary>Fails this recogniser when another, not friendly, has started.</summary>
    internal void PreventedBy(Gesture other)
    {
        if (!CanBePrevented || IsFriendly(other)) return;
        if (State != GestureState.Possible) return;
        Fail();
    }

    // ---- for the recognisers ----

    protected virtual void PointersPressed(IReadOnlyList<Pointer> pointers) { }
    protected virtual void PointersUpdated(IReadOnlyList<Pointer> pointers) { }
    protected virtual void PointersReleased(IReadOnlyList<Pointer> pointers) { }
    protected virtual void PointersCancelled(IReadOnlyList<Pointer> pointers) => CancelSelf();
    protected virtual void Elapsed(float time) { }
    protected virtual void ResetGesture() { }

    protected static float Now => World.Current.Time.UnscaledTimeSinceStart;

    protected float DotsPerCentimetre => Node.World.Screen.DotsPerCentimetre;

    /// <summary>Continuous gestures: Possible to Began.</summary>
    protected void Begin()
    {
        SetState(GestureState.Began);
        if (CanPreventOthers) GestureTouchManager.For(Node.World)?.Started(this);
    }

    protected void Change() => SetState(GestureState.Changed);

    protected void End()
    {
        SetState(GestureState.Ended);
        if (_activePointers.Count == 0) ToIdle();
    }

    /// <summary>Discrete gestures: recognises now, or once the required recogniser has failed.</summary>
    protected void TryRecognize()
    {
        var other = RequireGestureToFail;
        if (other != null && other.State == GestureState.Possible)
        {
            _waitingForFailure = true;
            other.StateChanged -= RequiredChanged;
            other.StateChanged += RequiredChanged;
            return;
        }
        if (other != null && other.State is GestureState.Recognized or GestureState.Began or GestureState.Changed)
        {
            Fail();
            return;
        }
        RecognizeNow();
    }

    protected void Fail()
    {
        StopWaiting();
        SetState(GestureState.Failed);
        if (_activePointers.Count == 0) ToIdle();
    }

    void CancelSelf()
    {
        StopWaiting();
        _activePointers.Clear();
        if (State is GestureState.Idle) return;
        SetState(GestureState.Cancelled);
        ToIdle();
    }

    void RequiredChanged(Gesture other, GestureState previous, GestureState state)
    {
        if (!_waitingForFailure) return;
        if (state is GestureState.Failed or GestureState.Cancelled or GestureState.Idle)
        {
            StopWaiting();
            RecognizeNow();
        }
        else if (state is GestureState.Recognized or GestureState.Began)
        {
            Fail();
        }
    }

    void StopWaiting()
    {
        if (!_waitingForFailure) return;
        _waitingForFailure = false;
        if (RequireGestureToFail is { } other) other.StateChanged -= RequiredChanged;
    }

    void RecognizeNow()
    {
        SetState(GestureState.Recognized);
        if (CanPreventOthers) GestureTouchManager.For(Node.World)?.Started(this);
        Recognized?.Invoke(this);
        if (_activePointers.Count == 0 && State == GestureState.Recognized) ToIdle();
    }

    bool IsSettled => State is GestureState.Ended or GestureState.Failed or GestureState.Cancelled || _waitingForFailure;

    void ToIdle()
    {
        SetState(GestureState.Idle);
        ResetGesture();
    }

    void SetState(GestureState state)
    {
        if (state == State) return;
        PreviousState = State;
        State = state;
        StateChanged?.Invoke(this, PreviousState, state);
    }

    internal static Vector2 Centre(IReadOnlyList<Pointer> pointers)
    {
        if (pointers.Count == 0) return Vector2.Zero;
        var sum = Vector2.Zero;
        foreach (var p in pointers) sum += p.Position;
        return sum / pointers.Count;
    }

    internal static Vector2 PreviousCentre(IReadOnlyList<Pointer> pointers)
    {
        if (pointers.Count == 0) return Vector2.Zero;
        var sum = Vector2.Zero;
        foreach (var p in pointers) sum += p.PreviousPosition;
        return sum / pointers.Count;
    }
}
