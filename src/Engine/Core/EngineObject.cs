namespace Engine;

/// <summary>
/// Base of every engine object (nodes, components, assets). A destroyed object reads as none: test with
/// <see cref="Exists"/> or the implicit bool conversion, never with a null check alone.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;
    private string _name = "";

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref _nextId);
    }

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>Unique among all objects created in this process (never reused).</summary>
    public int InstanceId { get; }

    public bool IsAlive { get; private set; } = true;

    public static bool Exists(EngineObject? o) => o is not null && o.IsAlive;

    public static implicit operator bool(EngineObject? o) => Exists(o);

    /// <summary>Destroys the object at the end of the current frame (after late updates).</summary>
    public static void Destroy(EngineObject? o)
    {
        if (!Exists(o)) return;
        World? w = o!.OwnerWorld;
        if (w is null) DestroyImmediate(o);
        else w.QueueDestroy(o);
    }

    /// <summary>Destroys the object now: hooks run, lists shrink and the object reads as none before this returns.</summary>
    public static void DestroyImmediate(EngineObject? o)
    {
        if (!Exists(o)) return;
        o!.DestroyNow();
    }

    /// <summary>The world whose frame loop performs a deferred destroy; assets use the current world.</summary>
    internal virtual World? OwnerWorld => World.CurrentOrNull;

    /// <summary>Runs the object's own tear-down; the base just marks it dead.</summary>
    internal virtual void DestroyNow() => MarkDestroyed();

    internal void MarkDestroyed() => IsAlive = false;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
