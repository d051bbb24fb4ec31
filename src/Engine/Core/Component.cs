using System.Numerics;

namespace Engine;

/// <summary>Something attached to a node. Its name is the node's name; its tag is the node's tag.</summary>
public abstract class Component : EngineObject
{
    private Node? _node;

    public Node Node => _node ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node");

    internal Node? NodeOrNull => _node;

    public Transform Transform => Node.Transform;

    public string Tag
    {
        get => Node.Tag;
        set => Node.Tag = value;
    }

    public override string Name
    {
        get => _node?.Name ?? base.Name;
        set
        {
            if (_node is not null) _node.Name = value;
            else base.Name = value;
        }
    }

    internal override World? OwnerWorld => _node?.World;

    internal void AttachTo(Node node) => _node = node;

    /// <summary>Called once when added through AddComponent (not when cloned), before it wakes.</summary>
    internal virtual void OnAdded() { }

    /// <summary>Called when the component's node becomes active in the hierarchy (or it is added to an active node).</summary>
    internal virtual void OnNodeActivated() { }

    /// <summary>Called when the component's node stops being active in the hierarchy.</summary>
    internal virtual void OnNodeDeactivated() { }

    /// <summary>Runs the destroy hooks; the node removes the component from its list afterwards.</summary>
    internal virtual void TearDown() { }

    internal override void MarkPending()
    {
        if (this is Transform && _node is { } n && !n.DestroyPending)
        {
            Log.Error("A node's Transform cannot be destroyed; destroy the node instead", n);
            return;
        }
        DestroyPending = true;
        // No further per-frame calls; the disable and destroy hooks follow at the end of the frame.
        if (this is Behaviour b && _node is { } node) node.World.Unregister(b);
    }

    internal override void DestroyNow()
    {
        if (_node is null)
        {
            MarkDestroyed();
            return;
        }
        _node.DestroyComponentNow(this);
    }

    public bool CompareTag(string tag) => Node.CompareTag(tag);

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    public T[] GetComponents<T>() where T : class => Node.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => Node.GetComponentInParent<T>(includeInactive);

    public void SendMessage(string method, object? arg = null, bool requireReceiver = true) => Node.SendMessage(method, arg, requireReceiver);

    public void BroadcastMessage(string method, object? arg = null, bool requireReceiver = true) => Node.BroadcastMessage(method, arg, requireReceiver);

    public void SendMessageUpwards(string method, object? arg = null, bool requireReceiver = true) => Node.SendMessageUpwards(method, arg, requireReceiver);

    /// <summary>Shorthand for the node's world position.</summary>
    internal Vector3 WorldPosition => Transform.Position;
}
