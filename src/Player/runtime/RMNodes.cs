using System.Collections;
using System.Text;
using Engine;

namespace ruvamo.runtime;

/// <summary>
/// Scene-graph queries and edits. Children are the direct children in the engine's child order; a subtree is a
/// node with everything below it.
/// </summary>
public static class RMNodes
{
    /// <summary>Scratch list of <see cref="CollectChilds"/>; its content is only meaningful right after that call.</summary>
    public static readonly List<Transform> transforms = new();

    static RMNodes() => ClassState.Register(ResetClassState);

    internal static void ResetClassState() => transforms.Clear();

    // ---- children ----

    public static bool HasChilds(Node node) => node.Transform.ChildCount > 0;

    /// <summary>The children; an empty array for a leaf.</summary>
    public static Node[] GetChilds(Node node)
    {
        var t = node.Transform;
        var result = new Node[t.ChildCount];
        for (int i = 0; i < result.Length; i++) result[i] = t.GetChild(i).Node;
        return result;
    }

    /// <summary>The children; the node itself alone for a leaf.</summary>
    public static Node[] GetChildsOrParent(Node node) => HasChilds(node) ? GetChilds(node) : [node];

    /// <summary>The node, then each child's own recursive list (depth first, parent before children).</summary>
    public static Node[] GetChildsRecursively(Node node)
    {
        var result = new List<Node>();
        AddRecursively(node, result);
        return result.ToArray();
    }

    static void AddRecursively(Node node, List<Node> into)
    {
        into.Add(node);
        foreach (var child in node.Transform.Children) AddRecursively(child.Node, into);
    }

    /// <summary>Activates the node and every node below it.</summary>
    public static void SetActiveRecursively(Node node)
    {
        node.SetActive(true);
        foreach (var child in node.Transform.Children.ToArray()) SetActiveRecursively(child.Node);
    }

    /// <summary>The first child whose name contains the text; null when none.</summary>
    public static Node? GetChildWithName(Node node, string text)
    {
        foreach (var child in node.Transform.Children)
            if (child.Node.Name.Contains(text, StringComparison.Ordinal)) return child.Node;
        return null;
    }

    /// <summary>Children whose name contains the text; null for a leaf, empty when none matches.</summary>
    public static Node[]? GetChildsWithName(Node node, string text) =>
        Select(node, n => n.Name.Contains(text, StringComparison.Ordinal));

    public static Node? GetChildWithPrefix(Node node, string prefix)
    {
        foreach (var child in node.Transform.Children)
            if (child.Node.Name.StartsWith(prefix, StringComparison.Ordinal)) return child.Node;
        return null;
    }

    public static Node? GetChildWithPrefix(Component component, string prefix) => GetChildWithPrefix(component.Node, prefix);

    /// <summary>Children whose name begins with the prefix; null for a leaf.</summary>
    public static Node[]? GetChildsWithPrefix(Node node, string prefix) =>
        Select(node, n => n.Name.StartsWith(prefix, StringComparison.Ordinal));

    public static Node[]? GetChildsWithPrefix(Component component, string prefix) => GetChildsWithPrefix(component.Node, prefix);

    /// <summary>Children on the layer; null for a leaf.</summary>
    public static Node[]? GetChildsWithLayer(Node node, int layer) => Select(node, n => n.Layer == layer);

    /// <summary>
    /// Children whose renderer's shared material is not the given one; null for a leaf. A child without a renderer
    /// does not carry the material, so it is listed.
    /// </summary>
    public static Node[]? GetChildsWithoutMaterial(Node node, Material material) =>
        Select(node, n => !ReferenceEquals(n.GetComponent<Renderer>()?.SharedMaterial, material));

    static Node[]? Select(Node node, Func<Node, bool> match)
    {
        var t = node.Transform;
        if (t.ChildCount == 0) return null;
        var result = new List<Node>();
        foreach (var child in t.Children)
            if (match(child.Node)) result.Add(child.Node);
        return result.ToArray();
    }

    // ---- components in a subtree (inactive nodes included) ----

    public static bool HasChildsWithComponent<T>(Node node) where T : class =>
        node.GetComponentInChildren<T>(includeInactive: true) is not null;

    /// <summary>Every T in the component's subtree, in the engine's search order.</summary>
    public static T[] GetChildsWithComponent<T>(Component component) where T : class =>
        component.Node.GetComponentsInChildren<T>(includeInactive: true);

    /// <summary>Every T in the component's subtree whose node name contains the text.</summary>
    public static T[] GetChildsWithComponent<T>(Component component, string text) where T : Component =>
        Array.FindAll(GetChildsWithComponent<T>(component), c => c.Node.Name.Contains(text, StringComparison.Ordinal));

    /// <summary>The node of every T in the subtree (a node with two T is listed twice).</summary>
    public static Node[] GetChildsWithComponent<T>(Node node) where T : Component =>
        Array.ConvertAll(node.GetComponentsInChildren<T>(includeInactive: true), c => c.Node);

    public static Node[] GetChildsWithComponent<T>(Node node, string text) where T : Component =>
        Array.FindAll(GetChildsWithComponent<T>(node), n => n.Name.Contains(text, StringComparison.Ordinal));

    /// <summary>The first T on the node, then below it in child order; null when none.</summary>
    public static T? GetComponentInAsset<T>(Node node) where T : class =>
        node.GetComponentInChildren<T>(includeInactive: true);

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

    // ---- edits ----

    /// <summary>Puts every child of source under target, world pose kept.</summary>
    public static void MoveChilds(Node? source, Node? target)
    {
        if (source is null) throw new NullReferenceException("source empty");
        if (target is null) throw new NullReferenceException("target empty");
        foreach (var child in source.Transform.Children.ToArray())
        {
            // The target itself, or a child that holds the target, cannot go under the target.
            if (target.Transform.IsChildOf(child)) continue;
            child.SetParent(target.Transform, true);
        }
    }

    /// <summary>Puts every node of source's subtree that carries a T (source included) under target, world pose kept.</summary>
    public static void MoveChildsWithComponent<T>(Node? source, Node? target) where T : Component
    {
        if (source is null) throw new NullReferenceException("source empty");
        if (target is null) throw new NullReferenceException("target empty");
        var carriers = new List<Node>();
        foreach (var c in source.GetComponentsInChildren<T>(includeInactive: true))
            if (!carriers.Contains(c.Node)) carriers.Add(c.Node);
        foreach (var node in carriers)
        {
            if (target.Transform.IsChildOf(node.Transform)) continue;
            node.Transform.SetParent(target.Transform, true);
        }
    }

    /// <summary>Destroys the children at once.</summary>
    public static void DeleteChilds(Node node) => RMTransforms.DeleteChilds(node.Transform);

    /// <summary>Deactivates every child, then activates the node itself.</summary>
    public static void DisableChilds(Node node)
    {
        foreach (var child in node.Transform.Children.ToArray()) child.Node.SetActive(false);
        node.SetActive(true);
    }

    /// <summary>Sets every node of the list active or inactive and returns the state; a null list does nothing.</summary>
    public static bool ToggleGroup(IEnumerable<Node?>? nodes, bool state)
    {
        if (nodes is null) return state;
        foreach (var n in nodes.ToArray())
            if (EngineObject.Exists(n)) n!.SetActive(state);
        return state;
    }

    /// <summary>Destroys every node of the list at once.</summary>
    public static void DeleteNodes(IEnumerable<Node?>? nodes)
    {
        if (nodes is null) return;
        foreach (var n in nodes.ToArray()) EngineObject.DestroyImmediate(n);
    }

    public static void SetMaterialToRenderers(IEnumerable<MeshRenderer?>? renderers, Material material)
    {
        if (renderers is null) return;
        foreach (var r in renderers)
            if (EngineObject.Exists(r)) r!.SharedMaterial = material;
    }

    /// <summary>The node's own renderer gets the material; with includeChildren every mesh renderer of the active subtree too.</summary>
    public static void SetMaterialToRenderers(Node node, Material material, bool includeChildren)
    {
        var own = node.GetComponent<Renderer>();
        if (own is not null) own.SharedMaterial = material;
        if (!includeChildren) return;
        foreach (var r in node.GetComponentsInChildren<MeshRenderer>(includeInactive: false)) r.SharedMaterial = material;
    }

    /// <summary>A new material of the named shader, in the colour, becomes the node's renderer's shared material.</summary>
    public static void PutColorOn(Node node, Color color, string shaderName)
    {
        var renderer = node.GetComponent<Renderer>();
        if (renderer is null)
        {
            Log.Error($"PutColorOn: {node.Path} has no renderer", node);
            return;
        }
        var shader = Shader.Find(shaderName);
        if (shader is null)
        {
            Log.Error($"PutColorOn: there is no shader named \"{shaderName}\"", node);
            return;
        }
        renderer.SharedMaterial = new Material(shader) { Color = color };
    }

    // ---- solid-colour textures ----

    /// <summary>A w x h texture of one colour, without mip maps, no longer readable from the CPU.</summary>
    public static Texture2D CreateTexture(int width, int height, Color color, bool alpha)
    {
        var texture = new Texture2D(width, height, alpha ? TextureFormat.RGBA32 : TextureFormat.RGB24, mipChain: false);
        var pixels = new Color[width * height];
        Array.Fill(pixels, color);
        texture.SetPixels(pixels);
        texture.Apply(updateMipmaps: false, makeNoLongerReadable: true);
        return texture;
    }

    public static Texture2D CreateTexture(int width, int height, Color color) => CreateTexture(width, height, color, false);

    /// <summary>A size x size grey of the white level; with an alpha channel exactly when alpha &lt; 1.</summary>
    public static Texture2D CreateTexture(float white, float alpha, int size) =>
        CreateTexture(size, size, new Color(white, white, white, alpha), alpha < 1f);

    public static Texture2D CreateTexture(float r, float g, float b, float alpha, int size) =>
        CreateTexture(size, size, new Color(r, g, b, alpha), alpha < 1f);

    // ---- text ----

    /// <summary>The items' texts with the delimiter between them; nested lists are written the same way.</summary>
    public static string ArrayToString<T>(IEnumerable<T>? list, string delimiter) => Join(list, delimiter ?? "");

    static string Join(IEnumerable? list, string delimiter)
    {
        if (list is null) return "";
        var items = list.Cast<object?>().ToList();
        var sb = new StringBuilder();
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item is IEnumerable nested and not string) sb.Append(Join(nested, delimiter));
            else if (item is not null) sb.Append(item);
            if (i < items.Count - 1) sb.Append(delimiter);
        }
        return sb.ToString();
    }

    /// <summary>"/" and the name of each node from the root down; the empty text for no node.</summary>
    public static string GetNodePath(Node? node)
    {
        if (node is null) return "";
        var path = "/" + node.Name;
        for (var t = node.Transform.Parent; t is not null; t = t.Parent) path = "/" + t.Node.Name + path;
        return path;
    }

    public static string GetNodePath(Component? component) =>
        component is null || !EngineObject.Exists(component) ? "" : GetNodePath(component.Node);

    /// <summary>Every active node of the loaded scene, depth first, as one text.</summary>
    public static string PrintNodesInScene(string delimiter)
    {
        var nodes = new List<Node>();
        foreach (var root in World.Current.RootNodes)
            AddActive(root, nodes);
        return ArrayToString(nodes, delimiter);
    }

    static void AddActive(Node node, List<Node> into)
    {
        if (!node.ActiveInHierarchy) return;
        into.Add(node);
        foreach (var child in node.Transform.Children) AddActive(child.Node, into);
    }
}
