using Engine;

namespace ruvamo.runtime;

/// <summary>Data filled in by the authoring editor: assets kept with the node. Nothing in the player reads it.</summary>
public class RMResourceContainer : Behaviour
{
    public List<EngineObject?> assets = [];
}
