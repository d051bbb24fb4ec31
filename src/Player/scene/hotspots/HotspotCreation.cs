using Engine;

namespace Qelvane;

/// <summary>The authoring side's way to make a hotspot of a kind: a named node under the first scene root found.</summary>
internal static class HotspotCreation
{
    public static T Create<T>(string nodeName) where T : QelTrigger, new()
    {
        var node = new Node(nodeName);
        var scene = World.Current.FindObjectOfType<HVScene>();
        if (scene != null) node.Transform.SetParent(scene.Transform, false);
        return node.AddComponent<T>();
    }
}
