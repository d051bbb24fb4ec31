namespace ruvamo.serializer;

/// <summary>Material property kinds, stored as one byte in material payloads.</summary>
public enum RMSerializedShaderPropertyType : byte
{
    TEX2D = 0,
    RANGE = 1,
    COLOR = 2,
    RECT = 3,
    CUBE = 4,
    FLOAT = 5,
    VECTOR = 6,
    NUMBER = 7,
}
