namespace ruvamo.serializer;

/// <summary>Marks a component that the authoring tool checks; each has its own Validate answering an <see cref="RMValidationResult"/>.</summary>
public interface IRMValidatable
{
}
