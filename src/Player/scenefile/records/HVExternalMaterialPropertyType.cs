namespace ruvamo.serializer;

/// <summary>How an external material slot treats a property.</summary>
public enum HVExternalMaterialPropertyType
{
    COLOR = 0,
    UNSUPPORTED = 1,
}
