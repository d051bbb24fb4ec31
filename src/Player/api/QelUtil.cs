using System.Globalization;
using System.Numerics;
using Engine;
using ruvamo.runtime;

namespace Qelvane;

/// <summary>
/// The kit's node and component helpers: one component of a kind per node, singletons, template instantiation,
/// node paths, child lists, layer masks, recursive layer and tag setting, and solid-colour textures.
/// </summary>
public static partial class QelUtil
{
    public const int k_Background = 9;

    /// <summary>Scratch list of <see cref="CollectChilds"/>, separate from the runtime library's.</summary>
    public static readonly List<Transform> transforms = new();

    static QelUtil() => ClassState.Register(ResetClassState);

    /// <summary>Clears the class-level scratch state here and in the runtime library.</summary>
    internal static void ResetClassState()
    {
        transforms.Clear();
    }

    // ---- the runtime library's behaviour ----

    public static Node? InstantiateFromResource(string resourceId) => RMFactory.InstantiateFromResource(resourceId);

    public static T? InstantiateFromResource<T>(string resourceId) where T : class => RMFactory.InstantiateFromResource<T>(resourceId);

    public static T FindOrCreateSingleton<T>() where T : Component, new() => RMFactory.FindOrCreateSingleton<T>();

    public static Node InstantiateNode(Node template) => RMFactory.InstantiateNode(template);

    public static Node[] GetChilds(Node node) => RMNodes.GetChilds(node);

    public static Node[] GetChildsRecursively(Node node) => RMNodes.GetChildsRecursively(node);

    public static void SetActiveRecursively(Node node) => RMNodes.SetActiveRecursively(node);

    public static void DeleteChilds(Node node) => RMNodes.DeleteChilds(node);

    public static void DeleteNodes(IEnumerable<Node?>? nodes) => RMNodes.DeleteNodes(nodes);

    public static Texture2D CreateTexture(int width, int height, Color color, bool alpha) => RMNodes.CreateTexture(width, height, color, alpha);

    public static Texture2D CreateTexture(int width, int height, Color color) => RMNodes.CreateTexture(width, height, color);

    public static Texture2D CreateTexture(float white, float alpha, int size) => RMNodes.CreateTexture(white, alpha, size);

    public static Texture2D CreateTexture(float r, float g, float b, float alpha, int size) => RMNodes.CreateTexture(r, g, b, alpha, size);

    public static string GetNodePath(Node? node) => RMNodes.GetNodePath(node);

    /// <summary>Adds the transform and every transform below it to <see cref="transforms"/>, skipping those already listed.</summary>
    public static void CollectChilds(Transform transform)
    {
        if (!transforms.Contains(transform)) transforms.Add(transform);
        foreach (var child in transform.Children)
        {
            if (!transforms.Contains(child)) transforms.Add(child);
            CollectChilds(child);
        }
    }

    /// <summary>Every T on the node and on all nodes below it, in the order of <see cref="CollectChilds"/>.</summary>
    public static T[] GetComponentsInAsset<T>(Node node) where T : class
    {
        transforms.Clear();
        transforms.Add(node.Transform);
        CollectChilds(node.Transform);
        var result = new List<T>();
        foreach (var t in transforms) result.AddRange(t.Node.GetComponents<T>());
        return result.ToArray();
    }

    // ---- the kit's own ----

    /// <summary>The path of the component's node; the empty text when there is no component or node.</summary>
    public static string GetNodePath(Component? component) => RMNodes.GetNodePath(component);

    /// <summary>The node's T, added only when it has none.</summary>
    public static T AddSingleComponent<T>(Node node) where T : Component, new() =>
        node.GetComponent<T>() ?? node.AddComponent<T>();

    /// <summary>The T on the node or the nearest ancestor that has one (active or not); null when none has.</summary>
    public static T? FindComponentInParents<T>(Node node) where T : class
    {
        for (var t = node.Transform; t is not null; t = t.Parent)
        {
            var c = t.Node.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Building templates in code is not offered on this platform: always null.</summary>
    public static Node? InstantiateProgrammatically(string resourceId) => null;

    /// <summary>A mask with bit (n AND 31) set for each layer number; none gives 0.</summary>
    public static int CreateInclusiveMask(IEnumerable<int>? layers)
    {
        int mask = 0;
        if (layers is null) return mask;
        foreach (var n in layers) mask |= 1 << (n & 31);
        return mask;
    }

    /// <summary>Every layer except the listed ones; a null list gives all bits set.</summary>
    public static int CreateExclusiveMask(IEnumerable<int>? layers) => ~CreateInclusiveMask(layers);

    /// <summary>The node and every node below it get the layer (parent before children). A layer outside 0..31 changes nothing.</summary>
    public static void ApplyLayer(Node node, int layer)
    {
        if (layer is < 0 or > 31)
        {
            Qel.LogError($"ApplyLayer: no layer {layer} for {GetNodePath(node)}", node);
            return;
        }
        SetLayer(node, layer);
    }

    static void SetLayer(Node node, int layer)
    {
        node.Layer = layer;
        foreach (var child in node.Transform.Children) SetLayer(child.Node, layer);
    }

    /// <summary>As <see cref="ApplyLayer(Node,int)"/> with the layer of that name; an unknown name changes nothing.</summary>
    public static void ApplyLayer(Node node, string layerName)
    {
        int layer = LayerMask.NameToLayer(layerName);
        if (layer < 0)
        {
            Qel.LogError($"ApplyLayer: there is no layer named \"{layerName}\"", node);
            return;
        }
        SetLayer(node, layer);
    }

    /// <summary>The node and every node below it get the tag.</summary>
    public static void ApplyTag(Node node, string tag)
    {
        node.Tag = tag;
        foreach (var child in node.Transform.Children) ApplyTag(child.Node, tag);
    }

    /// <summary>The name of the layer the component's node is on.</summary>
    public static string GetName(Component component) => LayerMask.LayerToName(component.Node.Layer);

    /// <summary>The vector with five decimals per component, in the current number format.</summary>
    public static string ToDetailedString(Vector3 v) =>
        string.Format(CultureInfo.CurrentCulture, "({0:F5}, {1:F5}, {2:F5})", v.X, v.Y, v.Z);
}
