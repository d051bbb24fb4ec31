using Engine;

using Qelvane;

namespace Player.Tests.Runtime;

/// <summary>A component with no behaviour, to mark nodes.</summary>
public sealed class Marker : Component { }

/// <summary>A second marker kind.</summary>
public sealed class OtherMarker : Component { }

/// <summary>A behaviour counting its wake-ups, used as a singleton kind.</summary>
public sealed class SingletonProbe : Behaviour
{
    public int Awakes;

    protected override void Awake() => Awakes++;
}

static class Tree
{
    /// <summary>A node under a parent (local pose kept).</summary>
    public static Node Child(Node parent, string name, bool active = true)
    {
        var n = new Node(name, active);
        n.Transform.SetParent(parent.Transform, false);
        return n;
    }

    public static string[] Names(IEnumerable<Node>? nodes) => nodes?.Select(n => n.Name).ToArray() ?? [];
}
