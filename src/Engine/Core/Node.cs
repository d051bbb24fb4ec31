namespace Engine;

/// <summary>
/// A scene-graph node: name, active flag, layer, tag, a transform and components. A new node is a root of the
/// current world's scene.
/// </summary>
public sealed class Node : EngineObject
{
    /// <summary>
    /// Bumped whenever a node is renamed, re-parented or destroyed or gains or loses a component, so caches of
    /// path lookups (animation bindings) know when to look again.
    /// </summary>
    internal static int StructureVersion;

    public override string Name
    {
        get => base.Name;
        set
        {
            base.Name = value;
            StructureVersion++;
        }
    }

    private readonly List<Component> _components = new();
    private bool _activeSelf;
    private bool _activeInHierarchy;
    private int _layer;
    private string _tag = "Untagged";
    private bool _destroying;
    internal NodeSpace Space;

    public Node(string name = "Node", bool active = true)
        : this(World.Current, name, active, NodeSpace.Scene)
    {
    }

    internal Node(World world, string name, bool active, NodeSpace space)
    {
        World = world;
        Name = name;
        _activeSelf = active;
        Space = space;
        Transform = new Transform();
        Transform.AttachTo(this);
        _components.Add(Transform);
        if (space == NodeSpace.Scene) world.AddRoot(this);
        _activeInHierarchy = ComputeActive();
    }

    public World World { get; }

    internal override World? OwnerWorld => World;

    public Transform Transform { get; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>Activates or deactivates the node; hooks of the components below run before this returns.</summary>
    public void SetActive(bool value)
    {
        if (Gone || _activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    /// <summary>Layer number 0..31; other values are refused with an error.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
            {
                Log.Error($"A node's layer must be in 0..31, not {value}", this);
                return;
            }
            _layer = value;
        }
    }

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool IsStatic { get; set; }

    public bool CompareTag(string tag) => _tag == tag;

    /// <summary>Kept when the scene is replaced (root nodes only; set through <see cref="World.KeepAcrossLoads"/>).</summary>
    public bool KeepAcrossLoads { get; internal set; }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>"/" + name for each node from the root down.</summary>
    public string Path
    {
        get
        {
            if (Transform.Parent is null) return "/" + Name;
            var parts = new Stack<string>();
            for (var t = Transform; t is not null; t = t.Parent) parts.Push(t.Node.Name);
            return "/" + string.Join("/", parts);
        }
    }

    internal bool IsInScene
    {
        get
        {
            var root = Transform.Root.Node;
            return root.Space == NodeSpace.Scene;
        }
    }

    // ---- activation ----

    private bool ComputeActive()
    {
        if (!_activeSelf || _destroying || Gone) return false;
        var p = Transform.Parent;
        return p is null ? Space == NodeSpace.Scene : p.Node._activeInHierarchy;
    }

    internal void RefreshActive()
    {
        bool now = ComputeActive();
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        if (now)
        {
            foreach (var c in _components.ToArray())
            {
                if (!_activeInHierarchy) return; // a hook deactivated us again
                if (c.IsAlive) c.OnNodeActivated();
            }
        }
        else
        {
            foreach (var c in _components.ToArray())
            {
                if (_activeInHierarchy) return;
                if (!c.Gone) c.OnNodeDeactivated();
            }
        }
        foreach (var child in Transform.ChildList.ToArray())
        {
            if (_activeInHierarchy != now) return;
            if (!child.Gone) child.Node.RefreshActive();
        }
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        if (typeof(T) == typeof(Transform)) return (T)(Component)Transform;
        return (T)Attach(new T());
    }

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        if (type == typeof(Transform)) return Transform;
        var c = (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException("cannot create " + type.Name));
        return Attach(c);
    }

    private Component Attach(Component c)
    {
        if (Gone) throw new InvalidOperationException($"cannot add a component to the destroyed node '{Name}'");
        c.AttachTo(this);
        _components.Add(c);
        StructureVersion++;
        try { c.OnAdded(); }
        catch (Exception e) { Log.Exception(e, c); }
        if (_activeInHierarchy) c.OnNodeActivated();
        return c;
    }

    /// <summary>Adds a component without waking it (used while cloning, before the clone is placed).</summary>
    internal void AttachSilently(Component c)
    {
        c.AttachTo(this);
        _components.Add(c);
        StructureVersion++;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.IsAlive) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && c.IsAlive) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var r = new List<T>();
        foreach (var c in _components)
            if (c is T t && c.IsAlive) r.Add(t);
        return r.ToArray();
    }

    /// <summary>First match depth first: this node, then its children in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.ChildList)
        {
            var r = child.Node.GetComponentInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        CollectInChildren(r, includeInactive);
        return r.ToArray();
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && c.IsAlive) into.Add(t);
        foreach (var child in Transform.ChildList)
            child.Node.CollectInChildren(into, includeInactive);
    }

    /// <summary>First match on this node or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.Node._activeInHierarchy) continue;
            var r = t.Node.GetComponent<T>();
            if (r is not null) return r;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.Node._activeInHierarchy) continue;
            foreach (var c in t.Node._components)
                if (c is T x && c.IsAlive) r.Add(x);
        }
        return r.ToArray();
    }

    // ---- messages ----

    /// <summary>Calls the named method on every behaviour of this node, synchronously.</summary>
    public void SendMessage(string method, object? arg = null, bool requireReceiver = true)
    {
        int n = MessageDispatcher.SendTo(this, method, arg);
        if (n == 0 && requireReceiver) MessageDispatcher.ReportNoReceiver(this, method);
    }

    /// <summary>Calls the named method on this node and every active node below it, node before children.</summary>
    public void BroadcastMessage(string method, object? arg = null, bool requireReceiver = true)
    {
        int n = MessageDispatcher.Broadcast(this, method, arg);
        if (n == 0 && requireReceiver) MessageDispatcher.ReportNoReceiver(this, method);
    }

    /// <summary>Calls the named method on this node and then each ancestor.</summary>
    public void SendMessageUpwards(string method, object? arg = null, bool requireReceiver = true)
    {
        int n = 0;
        for (var t = Transform; t is not null && t.IsAlive; t = t.Parent) n += MessageDispatcher.SendTo(t.Node, method, arg);
        if (n == 0 && requireReceiver) MessageDispatcher.ReportNoReceiver(this, method);
    }

    // ---- lookup ----

    /// <summary>
    /// An active node of the current world's scene by name (any depth) or path: "A/B" finds a B that is a direct
    /// child of an A; a leading "/" anchors the first name at a root. Inactive nodes and templates are never found.
    /// </summary>
    public static Node? Find(string nameOrPath) => World.Current.FindNode(nameOrPath);

    // ---- hierarchy plumbing ----

    internal void DetachFromParentList()
    {
        var p = Transform.Parent;
        if (p is not null) p.ChildList.Remove(Transform);
        else if (Space == NodeSpace.Scene) World.RemoveRoot(this);
    }

    internal void AttachAsSceneRoot()
    {
        Space = NodeSpace.Scene;
        World.AddRoot(this);
    }

    /// <summary>Moves a root out of the scene into template or limbo space (components see a deactivation).</summary>
    internal void MoveOutOfScene(NodeSpace space)
    {
        if (Transform.Parent is not null) Transform.SetParent(null, true);
        if (Space == NodeSpace.Scene) World.RemoveRoot(this);
        Space = space;
        KeepAcrossLoads = false;
        RefreshActive();
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.Gone) return;
        if (c is Transform)
        {
            Log.Error("A node's Transform cannot be destroyed; destroy the node instead", this);
            return;
        }
        c.TearDown();
        _components.Remove(c);
        c.MarkDestroyed();
        StructureVersion++;
    }

    internal override void DestroyNow()
    {
        if (_destroying) return;
        _destroying = true;
        MarkSubtreeDestroying(this);
        // Disable pass (node before children), then the destroy hooks, then the node leaves its parent.
        RefreshActive();
        TearDownSubtree(this);
        DetachFromParentList();
        Transform.ClearParentForDestroy();
        StructureVersion++;
    }

    internal override void MarkPending()
    {
        DestroyPending = true;
        foreach (var c in _components)
            if (!c.Gone) c.MarkPending();
        foreach (var child in Transform.ChildList)
            if (!child.Gone) child.Node.MarkPending();
    }

    private static void MarkSubtreeDestroying(Node n)
    {
        n._destroying = true;
        foreach (var c in n.Transform.ChildList) MarkSubtreeDestroying(c.Node);
    }

    private static void TearDownSubtree(Node n)
    {
        foreach (var c in n._components.ToArray())
        {
            if (c.Gone) continue;
            c.TearDown();
            c.MarkDestroyed();
        }
        foreach (var child in n.Transform.ChildList.ToArray()) TearDownSubtree(child.Node);
        n._components.Clear();
        n.MarkDestroyed();
    }
}
