/*
 * Checks how mesh colliders are put on building nodes and taken off again. One test drives the
 * static AddMeshCollider on a lone node with varying meshes and earlier colliders. The other runs
 * Add and Remove on a small node tree and reads generatedColliders, the list that ties the two
 * together: Add records what it makes there, and Remove takes those colliders away and sets the
 * list back to null, so the box collider that was there before survives.
 */
using Engine;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Features.Buildings;

public class CollisionManagerTests
{
    [Theory]
    [InlineData("box", true, false)]
    [InlineData("sphere", true, false)]
    [InlineData("none", true, true)]
    [InlineData("none", false, false)]
    [InlineData("mesh", true, true)]
    public void AddMeshCollider_makes_or_refreshes_a_mesh_collider_unless_another_kind_is_there(string existing, bool hasMesh, bool made)
    {
        using var w = new PlayerWorld();
        var node = new Node("n");
        if (hasMesh) node.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube;
        MeshCollider? old = null;
        switch (existing)
        {
            case "box": node.AddComponent<BoxCollider>(); break;
            case "sphere": node.AddComponent<SphereCollider>(); break;
            // The old collider starts with the sphere mesh, so finding the cube on it afterwards
            // proves that the mesh was taken anew from the filter.
            case "mesh": old = node.AddComponent<MeshCollider>(); old.SharedMesh = Primitives.Sphere; break;
        }
        var collider = QelCollisionManager.AddMeshCollider(node);
        Assert.Equal(made, collider != null);
        if (collider != null)
        {
            Assert.Same(Primitives.Cube, collider.SharedMesh);
            if (old != null) Assert.Same(old, collider);
        }
        // An existing mesh collider is reused, so the count stays 1; a box or sphere blocks a new
        // one and leaves 0.
        Assert.Equal(existing == "mesh" || made ? 1 : 0, node.GetComponents<MeshCollider>().Length);
        Assert.Null(QelCollisionManager.AddMeshCollider(null));
    }

    [Fact]
    public void Add_covers_active_renderers_without_collider_and_Remove_takes_exactly_those_away()
    {
        using var w = new PlayerWorld();
        var root = BuildingRig.Box("root", null);
        var plain = BuildingRig.Box("plain", root);
        var boxed = BuildingRig.Box("boxed", root);
        boxed.AddComponent<BoxCollider>();
        var hidden = BuildingRig.Box("hidden", root);
        hidden.SetActive(false);
        var manager = root.AddComponent<QelCollisionManager>();

        manager.Add();
        Assert.Equal(["root", "plain"], manager.generatedColliders!.Select(c => c.Node.Name));
        Assert.Null(hidden.GetComponent<Collider>());
        Assert.IsType<BoxCollider>(boxed.GetComponent<Collider>());

        // A second call adds the newly shown renderer and keeps the earlier ones listed.
        hidden.SetActive(true);
        manager.Add();
        Assert.Equal(["root", "plain", "hidden"], manager.generatedColliders!.Select(c => c.Node.Name));

        manager.Remove();
        Assert.Null(manager.generatedColliders);
        Assert.Null(root.GetComponent<Collider>());
        Assert.Null(plain.GetComponent<Collider>());
        Assert.Null(hidden.GetComponent<Collider>());
        Assert.NotNull(boxed.GetComponent<BoxCollider>());
        // The list is already null here, and a further Remove must still pass without throwing.
        manager.Remove();
    }
}
