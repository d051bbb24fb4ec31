using Engine;

namespace Qelvane;

// STAND-IN: the single-object operation of the generated-collider manager; the real manager replaces this file.
public static class QelCollisionManager
{
    /// <summary>Gives a renderer without a collider a mesh collider built from its own mesh.</summary>
    public static MeshCollider? AddMeshCollider(Node node)
    {
        if (node.GetComponent<Collider>() != null) return null;
        var mesh = node.GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh == null) return null;
        var collider = node.AddComponent<MeshCollider>();
        collider.SharedMesh = mesh;
        return collider;
    }
}
