/*
 * Pairs an origin with a direction that is either unit length or zero, so the parameter of
 * GetPoint is a distance.
 */
using System.Numerics;

namespace Engine;

/// <summary>A half-line; the direction is normalised on construction.</summary>
public struct Ray
{
    public Vector3 Origin;
    private Vector3 _direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        // Normalising a zero vector would give NaN; zero is kept instead, and the Physics ray
        // queries reject it.
        _direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.Zero;
    }

    public Vector3 Direction
    {
        readonly get => _direction;
        set => _direction = value.LengthSquared() > 0 ? Vector3.Normalize(value) : Vector3.Zero;
    }

    public readonly Vector3 GetPoint(float distance) => Origin + _direction * distance;

    public override readonly string ToString() => $"Origin: {Origin}, Dir: {_direction}";
}
