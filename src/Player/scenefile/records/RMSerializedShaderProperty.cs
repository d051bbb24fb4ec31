namespace ruvamo.serializer;

/// <summary>Describes one material property while material payloads are written; no layout of its own.</summary>
public sealed class RMSerializedShaderProperty : IEquatable<RMSerializedShaderProperty>
{
    public RMSerializedShaderProperty(string name, RMSerializedShaderPropertyType type, HVExternalMaterialPropertyType hint)
    {
        this.name = name;
        this.type = type;
        // Unsupported properties are still offered as colours to external slots.
        this.hint = hint == HVExternalMaterialPropertyType.UNSUPPORTED ? HVExternalMaterialPropertyType.COLOR : hint;
    }

    public string name { get; set; }

    public RMSerializedShaderPropertyType type { get; set; }

    public HVExternalMaterialPropertyType hint { get; set; }

    public bool Equals(RMSerializedShaderProperty? other) => other is not null && other.name == name && other.type == type;

    public override bool Equals(object? obj) => obj is RMSerializedShaderProperty p && Equals(p);

    public override int GetHashCode() => HashCode.Combine(name, type);

    public override string ToString() => "[RMSerializedShaderProperty] name=" + name + " type=" + type;
}
