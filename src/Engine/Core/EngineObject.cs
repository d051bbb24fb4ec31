namespace Engine;

/// <summary>
/// Base of every engine object (nodes, components, assets). A destroyed object reads as none: test with
/// <see cref="Exists"/> or the implicit bool conversion, never with a null check alone.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;
    private string _name = "";
    // The world whose live count this object is in, until it is destroyed.
    private World? _countedIn;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref _nextId);
        _countedIn = World.CurrentOrNull;
        _countedIn?.LiveObjects.Created(GetType());
    }

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>Unique among all objects created in this process (never reused).</summary>
    public int InstanceId { get; }

    /// <summary>False once destroyed, and from the moment a deferred destroy was asked for.</summary>
    public bool IsAlive => !Gone && !DestroyPending;

    /// <summary>Torn down: hooks have run and the object left every list.</summary>
    internal bool Gone { get; private set; }

    /// <summary>A deferred destroy was asked for; the tear-down follows at the end of the frame.</summary>
    internal bool DestroyPending { get; set; }

    public static bool Exists(EngineObject? o) => o is not null && o.IsAlive;

    public static implicit operator bool(EngineObject? o) => Exists(o);

    /// <summary>
    /// Destroys the object at the end of the current frame (after late updates). It reads as none from this call
    /// on and gets no further per-frame calls; its disable and destroy hooks run at the end of the frame.
    /// </summary>
    public static void Destroy(EngineObject? o)
    {
        if (!Exists(o)) return;
        World? w = o!.OwnerWorld;
        if (w is null)
        {
            DestroyImmediate(o);
            return;
        }
        o.MarkPending();
        if (o.DestroyPending) w.QueueDestroy(o);
    }

    /// <summary>Destroys the object now: hooks run, lists shrink and the object reads as none before this returns.</summary>
    public static void DestroyImmediate(EngineObject? o)
    {
        if (o is null || o.Gone) return;
        o.DestroyNow();
    }

    /// <summary>Flags the object (and what it owns) as going; overridden by nodes and behaviours.</summary>
    internal virtual void MarkPending() => DestroyPending = true;

    /// <summary>The world whose frame loop performs a deferred destroy; assets use the current world.</summary>
    internal virtual World? OwnerWorld => World.CurrentOrNull;

    /// <summary>Runs the object's own tear-down; the base just marks it dead.</summary>
    internal virtual void DestroyNow() => MarkDestroyed();

    internal void MarkDestroyed()
    {
        _countedIn?.LiveObjects.Destroyed(GetType());
        _countedIn = null;
        Gone = true;
        DestroyPending = false;
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
