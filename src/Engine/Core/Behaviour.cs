using System.Collections;

namespace Engine;

/// <summary>
/// A component with an enabled flag and life-cycle hooks. The engine calls each hook (the most-derived override)
/// in this order:
/// <list type="number">
/// <item><c>Awake</c> once, synchronously inside <c>AddComponent</c> when the node is active in the hierarchy,
/// else when the node first becomes active.</item>
/// <item><c>OnEnable</c> right after <c>Awake</c> when enabled, and each time the behaviour is enabled or its node
/// becomes active. A behaviour that deactivates its node (or is destroyed) in <c>Awake</c> gets no <c>OnEnable</c>.</item>
/// <item><c>Start</c> (or the routine from <c>StartRoutine()</c>) once, at the start of the first frame in which it is
/// enabled on an active node, before that frame's updates.</item>
/// <item>Each frame: <c>Update</c> (all), then routines waiting for the next frame or for seconds and due delayed
/// calls, then <c>LateUpdate</c> (all), then deferred destroys and a requested scene change, then rendering
/// (<c>OnPreRender</c>/<c>OnPostRender</c> around it), the GUI pass (<c>OnGUI</c>), then end-of-frame routines.</item>
/// <item><c>OnDisable</c> when disabled or the node deactivates; destroying runs <c>OnDisable</c> (when enabled)
/// and then <c>OnDestroy</c> (when it woke).</item>
/// </list>
/// Only behaviours that override <c>Update</c>, <c>LateUpdate</c> or <c>OnGUI</c> are visited by those passes.
/// Hooks that throw are logged with their stack; the frame and the other behaviours go on.
/// Routines end when the behaviour is disabled, its node deactivates or it is destroyed, and never resume.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Live;
    internal bool Started;
    internal readonly int[] HookSlots = { -1, -1, -1, -1, -1 };
    internal List<RoutineHandle>? Routines;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Gone || NodeOrNull is not { } node || !Awoken || !node.ActiveInHierarchy) return;
            if (value) GoLive();
            else GoDead();
        }
    }

    /// <summary>Enabled and on a node that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Live && IsAlive;

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void Start() { }

    /// <summary>Return a routine to run as the start hook (started at the start point, after <c>Start</c>).</summary>
    protected internal virtual IEnumerator? StartRoutine() => null;

    protected internal virtual void Update() { }

    protected internal virtual void LateUpdate() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnGUI() { }

    protected internal virtual void OnPreRender() { }

    protected internal virtual void OnPostRender() { }

    protected internal virtual void OnApplicationPause(bool paused) { }

    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Engine-side set-up of built-in behaviours (registries), before the user's <c>OnEnable</c>.</summary>
    internal virtual void EngineEnable() { }

    /// <summary>Engine-side tear-down of built-in behaviours, before the user's <c>OnDisable</c>.</summary>
    internal virtual void EngineDisable() { }

    internal override void OnNodeActivated()
    {
        if (!Awoken)
        {
            Awoken = true;
            try { Awake(); }
            catch (Exception e) { Log.Exception(e, this); }
            if (!IsAlive || !Node.ActiveInHierarchy) return;
        }
        if (_enabled) GoLive();
    }

    internal override void OnNodeDeactivated() => GoDead();

    internal override void TearDown()
    {
        GoDead();
        if (Awoken)
        {
            try { OnDestroy(); }
            catch (Exception e) { Log.Exception(e, this); }
        }
        Node.World.CancelCallLater(this, null);
    }

    private void GoLive()
    {
        if (Live) return;
        Live = true;
        var world = Node.World;
        // Per-frame lists take a behaviour from its start point on; before that it only waits for its start.
        if (Started) world.Register(this);
        else world.QueueStart(this);
        try { EngineEnable(); }
        catch (Exception e) { Log.Exception(e, this); }
        try { OnEnable(); }
        catch (Exception e) { Log.Exception(e, this); }
    }

    private void GoDead()
    {
        if (!Live) return;
        Live = false;
        var world = Node.World;
        world.Unregister(this);
        StopAllRoutines();
        try { EngineDisable(); }
        catch (Exception e) { Log.Exception(e, this); }
        try { OnDisable(); }
        catch (Exception e) { Log.Exception(e, this); }
    }

    // ---- routines ----

    /// <summary>Starts a routine owned by this behaviour; its first step runs before this returns.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var h = new RoutineHandle(this, routine);
        if (!IsAlive || !Live)
        {
            Log.Error($"Routine couldn't be started because the behaviour {GetType().Name} is inactive, disabled or destroyed", this);
            h.MarkFinished();
            return h;
        }
        (Routines ??= new List<RoutineHandle>()).Add(h);
        h.Advance();
        return h;
    }

    /// <summary>Starts the routine returned by the parameterless (or one-argument) method of that name.</summary>
    public RoutineHandle StartRoutine(string methodName, object? arg = null)
    {
        var e = MessageDispatcher.InvokeForRoutine(this, methodName, arg);
        if (e is null)
        {
            Log.Error($"Routine '{methodName}' couldn't be started: {GetType().Name} has no such method returning IEnumerator", this);
            var h = new RoutineHandle(this, EmptyRoutine());
            h.MarkFinished();
            return h;
        }
        var started = StartRoutine(e);
        started.MethodName = methodName;
        return started;
    }

    private static IEnumerator EmptyRoutine()
    {
        yield break;
    }

    public void StopRoutine(RoutineHandle? handle)
    {
        if (handle is null || handle.Owner != this) return;
        handle.Stop();
    }

    /// <summary>Stops the routines started by name with this method name.</summary>
    public void StopRoutine(string methodName)
    {
        if (Routines is null) return;
        foreach (var r in Routines.ToArray())
            if (r.MethodName == methodName) r.Stop();
    }

    public void StopAllRoutines()
    {
        if (Routines is null || Routines.Count == 0) return;
        var all = Routines.ToArray();
        Routines.Clear();
        // Mark all ended first, so none of them is resumed as the waiter of another.
        foreach (var r in all) r.MarkFinished();
        foreach (var r in all) r.ResumeWaiters();
    }

    internal void ForgetRoutine(RoutineHandle h) => Routines?.Remove(h);

    // ---- delayed by-name calls ----

    /// <summary>Calls the method of that name on this behaviour after <paramref name="seconds"/> of scaled time.</summary>
    public void CallLater(string method, float seconds) => Node.World.ScheduleCallLater(this, method, seconds, -1f);

    /// <summary>Calls the method after <paramref name="seconds"/>, then every <paramref name="repeatSeconds"/>.</summary>
    public void CallRepeating(string method, float seconds, float repeatSeconds) => Node.World.ScheduleCallLater(this, method, seconds, repeatSeconds);

    /// <summary>Cancels pending delayed calls of that method, or all of this behaviour's when null.</summary>
    public void CancelCallLater(string? method = null) => Node.World.CancelCallLater(this, method);

    public bool IsCallLaterPending(string method) => Node.World.IsCallLaterPending(this, method);

    public bool IsCallLaterPending() => Node.World.IsCallLaterPending(this, null);
}
