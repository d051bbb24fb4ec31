using Engine;

namespace ruvamo.runtime;

/// <summary>A component that marks its node as meant for the authoring editor only.</summary>
public class RMIdeOnlyObject : Behaviour, IRMIdeOnlyObject
{
}
