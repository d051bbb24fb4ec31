using Engine;

namespace Qelvane;

/// <summary>Gives renderers without a collider a mesh collider made from their own mesh, and takes them away again.</summary>
public class QelCollisionManager : Behaviour
{
    /// <summary>Kept for authored content; the player does not read it.</summary>
    public Collider[]? existingColliders;

    public Collider[]? generatedColliders;

    /// <summary>
    /// The node's mesh collider, made or refreshed from its mesh; null when another kind of collider is there already
    /// (it stays) or the node has no mesh.
    /// </summary>
    public static MeshCollider? AddMeshCollider(Node? node)
    {
        if (!Exists(node)) return null;
        foreach (var c in node!.GetComponents<Collider>())
        {
            if (c.GetType() != typeof(MeshCollider)) return null;
        }
        var filter = node.GetComponent<MeshFilter>();
        if (filter == null) return null;
        var collider = node.GetComponent<MeshCollider>() ?? node.AddComponent<MeshCollider>();
        collider.SharedMesh = filter.SharedMesh;
        return collider;
    }

    /// <summary>Mesh colliders for every active renderer below (this node included) whose node has no collider.</summary>
    public void Add()
    {
        // Colliders of an earlier call stay listed, so that Remove still finds them.
        var made = new List<Collider>();
        if (generatedColliders != null)
        {
            foreach (var c in generatedColliders)
            {
                if (Exists(c)) made.Add(c);
            }
        }
        foreach (var renderer in Node.GetComponentsInChildren<Renderer>())
        {
            if (!renderer.IsActiveAndEnabled || renderer.Node.GetComponent<Collider>() != null) continue;
            var collider = AddMeshCollider(renderer.Node);
            if (collider != null) made.Add(collider);
        }
        generatedColliders = made.ToArray();
    }

    /// <summary>Destroys the generated colliders at once and forgets them.</summary>
    public void Remove()
    {
        if (generatedColliders == null) return;
        foreach (var c in generatedColliders)
        {
            if (Exists(c)) DestroyImmediate(c);
        }
        generatedColliders = null;
    }
}
