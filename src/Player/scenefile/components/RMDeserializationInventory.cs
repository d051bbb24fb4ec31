/*
 * Ties loaded assets to the lifetime of a node: Create puts them on a holder node under the given
 * parent, and the holder's OnDestroy destroys them.
 */
using Engine;

namespace ruvamo.serializer;

/// <summary>The assets of one prop load; destroying it (with the prop) destroys them.</summary>
public class RMDeserializationInventory : Behaviour
{
    public EngineObject[] assets = Array.Empty<EngineObject>();

    public static RMDeserializationInventory? Create(IReadOnlyDictionary<int, EngineObject> assetsByHash, Node? parent)
    {
        var node = new Node("DeserializationInventory");
        if (parent is not null) node.Transform.SetParent(parent.Transform, false);
        var inventory = node.AddComponent<RMDeserializationInventory>();
        // Copies the values, so assets added to the dictionary later are not owned here.
        inventory.assets = assetsByHash.Values.ToArray();
        return inventory;
    }

    protected override void OnDestroy()
    {
        // The Exists check skips assets already destroyed, including one listed under two hashes.
        foreach (var asset in assets)
            if (Exists(asset)) DestroyImmediate(asset);
        assets = Array.Empty<EngineObject>();
    }
}
