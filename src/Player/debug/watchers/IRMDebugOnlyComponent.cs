namespace ruvamo.debug;

/// <summary>Marks a development-only component.</summary>
public interface IRMDebugOnlyComponent
{
}
