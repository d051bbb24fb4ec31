namespace ruvamo.debug;

/// <summary>Marks a development-only object.</summary>
public interface IRMDebugOnlyObject
{
}
