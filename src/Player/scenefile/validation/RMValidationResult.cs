namespace ruvamo.serializer;

/// <summary>The outcome of an authoring check of a component.</summary>
public enum RMValidationResult
{
    Valid = 0,
    HasWarnings = 1,
    Invalid = 2,
}
