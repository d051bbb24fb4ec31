using Engine;

namespace Qelvane;

/// <summary>The image tracker's manager; made on a root node of its own when the first image tracker runs.</summary>
public sealed class ARTrackerManager : Behaviour
{
    public const string k_NodeName = "TrackerManager";

    public static ARTrackerManager Ensure()
    {
        var existing = World.Current.FindObjectsOfType<ARTrackerManager>(true).FirstOrDefault();
        if (existing != null) return existing;
        var node = new Node(k_NodeName);
        World.Current.KeepAcrossLoads(node);
        return node.AddComponent<ARTrackerManager>();
    }
}
