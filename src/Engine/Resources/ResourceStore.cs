using System.Numerics;

namespace Engine;

/// <summary>
/// Named items shipped with the application: node templates (held outside the scene, so they never wake or
/// update and <see cref="Node.Find"/> never sees them), materials, textures, meshes, shaders and other assets.
/// </summary>
public sealed class ResourceStore
{
    private readonly World _world;
    private readonly Dictionary<string, Node> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EngineObject> _assets = new(StringComparer.Ordinal);

    internal ResourceStore(World world) => _world = world;

    /// <summary>Creates an empty template root (never part of the scene) and registers it under the name.</summary>
    public Node CreateTemplate(string name)
    {
        var n = new Node(_world, name, true, NodeSpace.Template);
        _templates[name] = n;
        return n;
    }

    /// <summary>
    /// Moves a node tree out of the scene and keeps it as a template. Its components see a deactivation (their
    /// disable hooks run if they had woken); they never update while they are a template.
    /// </summary>
    public void RegisterTemplate(string name, Node root)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!EngineObject.Exists(root)) throw new ArgumentException("template root is destroyed", nameof(root));
        root.MoveOutOfScene(NodeSpace.Template);
        _templates[name] = root;
    }

    public Node? GetTemplate(string name) =>
        name is not null && _templates.TryGetValue(name, out var n) && EngineObject.Exists(n) ? n : null;

    public void Register(string name, EngineObject asset)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(asset);
        if (asset is Node n)
        {
            RegisterTemplate(name, n);
            return;
        }
        _assets[name] = asset;
    }

    public bool Remove(string name) => _assets.Remove(name) | _templates.Remove(name);

    /// <summary>The item of that name if it is a live <typeparamref name="T"/>; none otherwise (wrong kind included).</summary>
    public T? Load<T>(string name) where T : EngineObject
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_assets.TryGetValue(name, out var a) && a is T t && EngineObject.Exists(a)) return t;
        if (_templates.TryGetValue(name, out var n) && EngineObject.Exists(n))
        {
            if (n is T tn) return tn;
        }
        if (typeof(T) == typeof(Shader) || typeof(T) == typeof(EngineObject))
        {
            if (ShaderRegistry.Find(name) is T s) return s;
        }
        return null;
    }

    /// <summary>A component of the template of that name (on its root node), without instantiating.</summary>
    public T? LoadComponent<T>(string name) where T : class => GetTemplate(name)?.GetComponent<T>();

    public IEnumerable<string> Names => _templates.Keys.Concat(_assets.Keys);

    /// <summary>Copies the tree; the copy's root gets "(Clone)" appended and wakes as soon as it is placed in the scene.</summary>
    public Node Instantiate(Node template, Transform? parent = null, bool keepWorld = true)
    {
        var copy = CloneDetached(template);
        copy.Name = template.Name + "(Clone)";
        Place(copy, parent, keepWorld);
        return copy;
    }

    /// <summary>Copies the tree at a world position and rotation, optionally under a parent (world pose kept).</summary>
    public Node Instantiate(Node template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = CloneDetached(template);
        copy.Name = template.Name + "(Clone)";
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalRotation = rotation;
        Place(copy, parent, true);
        return copy;
    }

    /// <summary>Instantiates the template of that name; none when there is none.</summary>
    public Node? Instantiate(string templateName, Transform? parent = null)
    {
        var t = GetTemplate(templateName);
        return t is null ? null : Instantiate(t, parent);
    }

    private Node CloneDetached(Node template)
    {
        if (!EngineObject.Exists(template)) throw new ArgumentException("cannot instantiate a destroyed node", nameof(template));
        return Cloner.CloneTree(template, _world);
    }

    private void Place(Node copy, Transform? parent, bool keepWorld)
    {
        if (parent is not null && EngineObject.Exists(parent))
        {
            if (!keepWorld)
            {
                // Local values of the template become local values under the parent.
                var lp = copy.Transform.LocalPosition;
                var lr = copy.Transform.LocalRotation;
                var ls = copy.Transform.LocalScale;
                copy.Transform.SetParent(parent, false);
                copy.Transform.LocalPosition = lp;
                copy.Transform.LocalRotation = lr;
                copy.Transform.LocalScale = ls;
            }
            else
            {
                copy.Transform.SetParent(parent, true);
            }
        }
        else
        {
            copy.AttachAsSceneRoot();
            copy.RefreshActive();
        }
    }

    /// <summary>Frees what nothing references any more (for now: a full garbage collection).</summary>
    public void UnloadUnusedAssets()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    /// <summary>
    /// As <see cref="UnloadUnusedAssets"/>, but the full collection runs alongside the frames that follow (a background
    /// collection) instead of stopping this one for the whole heap: what a load asks for when it ends while drawing.
    /// </summary>
    public void UnloadUnusedAssetsInBackground() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
}
