using Engine;

namespace ruvamo.runtime;

/// <summary>Marks a component as meant for development builds only.</summary>
public interface IRMDebugOnlyObject
{
}

/// <summary>Base of components that exist for debugging only; it adds no behaviour.</summary>
public class RMDebugOnlyObject : Behaviour, IRMDebugOnlyObject
{
}
