/*
 * Carries four floats between scene file bytes and the engine's vector and colour types, comparing
 * by value over all four.
 */
using System.Numerics;

namespace ruvamo.serializer;

/// <summary>Four floats x, y, z, w: a vector or a colour as scene files store them (16 bytes).</summary>
public sealed class RMSerializedVector : IEquatable<RMSerializedVector>
{
    public const int ByteSize = 16;

    public float x;
    public float y;
    public float z;
    public float w;

    public RMSerializedVector()
    {
    }

    public RMSerializedVector(float x, float y, float z, float w = 0f)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public RMSerializedVector(Vector3 v) : this(v.X, v.Y, v.Z, 0f)
    {
    }

    public RMSerializedVector(Engine.Color c) : this(c.R, c.G, c.B, c.A)
    {
    }

    /// <summary>
    /// Drops w, so a colour's alpha is lost on this path.
    /// </summary>
    public Vector3 ToVector3() => new(x, y, z);

    public Engine.Color ToColor() => new(x, y, z, w);

    /// <summary>
    /// Takes the components in the order Write emits them; if a read throws partway, the earlier
    /// components are already overwritten.
    /// </summary>
    public void Read(RMDataReader reader)
    {
        x = reader.ReadSingle();
        y = reader.ReadSingle();
        z = reader.ReadSingle();
        w = reader.ReadSingle();
    }

    public void Write(RMDataWriter writer)
    {
        writer.Write(x);
        writer.Write(y);
        writer.Write(z);
        writer.Write(w);
    }

    /// <summary>
    /// float.Equals, unlike ==, counts NaN as equal to NaN, so a vector holding NaN still equals
    /// itself.
    /// </summary>
    public bool Equals(RMSerializedVector? other) =>
        other is not null && x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);

    public override bool Equals(object? obj) => obj is RMSerializedVector v && Equals(v);

    /// <summary>
    /// Changing a field while the vector is a dictionary key makes its entry unfindable.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(x, y, z, w);

    public override string ToString() => $"({x}, {y}, {z}, {w})";
}
