using Engine;

namespace ruvamo.runtime;

/// <summary>Data filled in by the authoring editor: the node whose mesh is meant for this one. Nothing in the player reads it.</summary>
public class RMMeshAssign : Behaviour
{
    public Node? meshAsset;
}
