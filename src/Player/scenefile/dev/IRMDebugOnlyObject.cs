namespace ruvamo.runtime;

/// <summary>Marks an object that exists only for debugging.</summary>
public interface IRMDebugOnlyObject
{
}
