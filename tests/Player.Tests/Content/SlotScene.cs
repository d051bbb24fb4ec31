/*
 * Builds a quad whose material shows a plain white picture, so that a test can tell whether a load
 * replaced it. The two flags leave out the slot, or only its target material, to reach the cases
 * where a load has to cope without them.
 */
using Engine;

using Qelvane;

namespace Player.Tests.Content;

/// <summary>A node with a mesh renderer, its material and an external texture slot aimed at that material.</summary>
public sealed class SlotScene
{
    public SlotScene(string name, Transform? parent = null, bool withSlot = true, bool slotHasMaterial = true)
    {
        Node = new Node(name);
        if (parent != null) Node.Transform.SetParent(parent, false);
        Material = new Material(Shader.Find("Standard")) { Name = name + " material" };
        Original = Texture2D.Solid(Color.White, "original");
        Material.MainTexture = Original;
        Node.AddComponent<MeshFilter>().SharedMesh = Primitives.Quad;
        Node.AddComponent<MeshRenderer>().SharedMaterial = Material;
        if (withSlot)
        {
            var slot = Node.AddComponent<HVExternalTexture>();
            slot.deserialized = true;
            if (slotHasMaterial) slot.targetMaterial = Material;
        }
    }

    public Node Node { get; }
    public Material Material { get; }
    public Texture2D Original { get; }

    /// <summary>
    /// Looked up on each read because a load puts a new slot component on the node; a stored
    /// reference would go stale.
    /// </summary>
    public HVExternalTexture? Slot => Node.GetComponent<HVExternalTexture>();

    /// <summary>
    /// Null when there is no slot as well as when the slot has no picture yet.
    /// </summary>
    public Texture2D? Shown => Slot?.highresTexture;
}
