namespace Engine;

/// <summary>The place in the scene where value-log views are put: under <see cref="SpawnNode"/>, or this node.</summary>
public class ValueLogCanvas : Behaviour
{
    public Node? SpawnNode { get; set; }

    public Node SpawnParent => EngineObject.Exists(SpawnNode) ? SpawnNode! : Node;

    /// <summary>A copy of <paramref name="template"/> under <paramref name="parent"/>, keeping the template's local pose.</summary>
    public static Node Spawn(Node template, Node parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(parent);
        return parent.World.Resources.Instantiate(template, parent.Transform, keepWorld: false);
    }
}
