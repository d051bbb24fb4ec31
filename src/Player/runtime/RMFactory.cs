using System.Numerics;
using Engine;

namespace ruvamo.runtime;

/// <summary>
/// Instantiation of templates, given or looked up by id in the engine's resource store. Every new node is named
/// like its template: the engine's "(Clone)" suffix is removed wherever it occurs.
/// </summary>
public static class RMFactory
{
    const string CloneSuffix = "(Clone)";

    static ResourceStore Store => World.Current.Resources;

    static Node Named(Node instance)
    {
        instance.Name = instance.Name.Replace(CloneSuffix, "");
        return instance;
    }

    static Node Clone(Node template) => Named(Store.Instantiate(template));

    static Node Clone(Node template, Vector3 position, Quaternion rotation) => Named(Store.Instantiate(template, position, rotation));

    static Node CloneAt(Node template, Transform? location) =>
        EngineObject.Exists(location) ? Clone(template, location!.Position, location.Rotation) : Clone(template);

    // ---- from a template ----

    /// <summary>The new node; null (with an error) when the object is not a node template.</summary>
    public static Node? InstantiateNode(EngineObject template)
    {
        if (template is Node node) return InstantiateNode(node);
        Log.Error($"Cannot instantiate {template?.GetType().Name ?? "null"}: a node template is needed");
        return null;
    }

    public static Node InstantiateNode(Node template) => Clone(template);

    /// <summary>The new node at the location's world position and rotation.</summary>
    public static Node InstantiateNode(Node template, Transform location) => CloneAt(template, location);

    /// <summary>The new node at the location, then put under the parent with its world pose kept; its T or null.</summary>
    public static T? InstantiateNode<T>(Node template, Transform location, Transform parent) where T : class
    {
        var node = CloneAt(template, location);
        node.Transform.SetParent(parent, true);
        return node.GetComponent<T>();
    }

    public static Component? InstantiateNodeWithComponent(Node template, Type componentType) =>
        Clone(template).GetComponent(componentType);

    public static Component? InstantiateNodeWithComponent(EngineObject template, Type componentType) =>
        InstantiateNode(template)?.GetComponent(componentType);

    public static Component? InstantiateNodeWithComponent(Node template, Transform location, Type componentType) =>
        CloneAt(template, location).GetComponent(componentType);

    /// <summary>Null for a null template; else the new node's T or null.</summary>
    public static T? InstantiateNodeWithComponent<T>(Node? template) where T : class
    {
        if (!EngineObject.Exists(template)) return null;
        return Clone(template!).GetComponent<T>();
    }

    // ---- from the resource store ----

    /// <summary>The stored template itself (not a copy); null when none is stored under the id.</summary>
    public static Node? GetResource(string resourceId) => Store.GetTemplate(resourceId);

    /// <summary>The stored template's component of that type (no copy), or null.</summary>
    public static Component? GetResourceWithComponent(string resourceId, Type componentType) =>
        GetResource(resourceId)?.GetComponent(componentType);

    /// <summary>The template stored under the id instantiated; null when the store has no template of that id.</summary>
    public static Node? InstantiateFromResource(string resourceId)
    {
        var template = GetResource(resourceId);
        return template is null ? null : Clone(template);
    }

    public static Node? InstantiateFromResource(string resourceId, Transform location)
    {
        var template = GetResource(resourceId);
        return template is null ? null : CloneAt(template, location);
    }

    public static Node? InstantiateFromResource(string resourceId, Vector3 position, Quaternion rotation)
    {
        var template = GetResource(resourceId);
        return template is null ? null : Clone(template, position, rotation);
    }

    /// <summary>An empty id means the class name of T; null when nothing is stored; else the new node's T or null.</summary>
    public static T? InstantiateFromResource<T>(string resourceId) where T : class
    {
        if (string.IsNullOrEmpty(resourceId)) resourceId = typeof(T).Name;
        return InstantiateFromResource(resourceId)?.GetComponent<T>();
    }

    public static Component? InstantiateFromResourceWithComponent(string resourceId, Type componentType) =>
        InstantiateFromResource(resourceId)?.GetComponent(componentType);

    public static Component? InstantiateFromResourceWithComponent(string resourceId, Transform location, Type componentType) =>
        InstantiateFromResource(resourceId, location)?.GetComponent(componentType);

    public static Component? InstantiateFromResourceWithComponent(string resourceId, Vector3 position, Quaternion rotation, Type componentType) =>
        InstantiateFromResource(resourceId, position, rotation)?.GetComponent(componentType);

    // ---- singletons ----

    /// <summary>
    /// The T on the root node named after T, creating the node or the component when missing. The node is kept
    /// across scene changes from then on.
    /// </summary>
    public static T FindOrCreateSingleton<T>() where T : Component, new()
    {
        string name = typeof(T).Name;
        var node = Node.Find("/" + name);
        T component;
        if (node is null)
        {
            node = new Node(name);
            component = node.AddComponent<T>();
        }
        else
        {
            component = node.GetComponent<T>() ?? node.AddComponent<T>();
        }
        node.World.KeepAcrossLoads(node);
        return component;
    }
}
