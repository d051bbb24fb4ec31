using Engine;

namespace ruvamo.runtime;

/// <summary>A component that marks its node as a debugging aid.</summary>
public class RMDebugOnlyObject : Behaviour, IRMDebugOnlyObject
{
}
