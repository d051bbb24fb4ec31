/*
 * Stores an axis-aligned box as centre and half-size, from which Size, Min and Max are derived.
 * Edits to a corner and growth around points go through SetMinMax, which rebuilds both stored
 * values. The queries compare corners and count the surface as part of the box. They expect
 * non-negative extents, which neither the constructor nor the setters enforce.
 */
using System.Numerics;

namespace Engine;

/// <summary>Axis-aligned box by centre and size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    private Vector3 _extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        _extents = size * 0.5f;
    }

    public Vector3 Size
    {
        readonly get => _extents * 2f;
        set => _extents = value * 0.5f;
    }

    public Vector3 Extents
    {
        readonly get => _extents;
        set => _extents = value;
    }

    public Vector3 Min
    {
        readonly get => Center - _extents;
        // Moves this corner while the opposite one stays put, so centre and size both change.
        set => SetMinMax(value, Max);
    }

    public Vector3 Max
    {
        readonly get => Center + _extents;
        set => SetMinMax(Min, value);
    }

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        _extents = (max - min) * 0.5f;
        // Relies on the half-size computed just above: min 2 and max 6 give extent 2 and centre 4.
        Center = min + _extents;
    }

    /// <summary>
    /// Both new corners are computed from the old box before SetMinMax changes it. A default box
    /// already holds the origin, so growing one keeps the origin inside.
    /// </summary>
    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));

    public void Encapsulate(Bounds b)
    {
        // Two opposite corners are enough, because the boxes share their axes.
        Encapsulate(b.Center - b._extents);
        Encapsulate(b.Center + b._extents);
    }

    /// <summary>
    /// The amount is added to the full size, half on each side: Expand(2) moves each face out by 1.
    /// </summary>
    public void Expand(float amount) => _extents += new Vector3(amount * 0.5f);

    public void Expand(Vector3 amount) => _extents += amount * 0.5f;

    /// <summary>Inside or on the surface.</summary>
    public readonly bool Contains(Vector3 p)
    {
        var min = Min;
        var max = Max;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    }

    /// <summary>Overlapping or touching.</summary>
    public readonly bool Intersects(Bounds b)
    {
        var aMin = Min; var aMax = Max; var bMin = b.Min; var bMax = b.Max;
        return aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;
    }

    /// <summary>The point of the box nearest to <paramref name="p"/> (p itself when inside).</summary>
    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, Min, Max);

    public readonly float SqrDistance(Vector3 p) => (ClosestPoint(p) - p).LengthSquared();

    public readonly bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    /// <summary>Slab test. <paramref name="distance"/> is the entry distance (0 when the origin is inside).</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        var min = Min; var max = Max;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? ray.Origin.X : axis == 1 ? ray.Origin.Y : ray.Origin.Z;
            float d = axis == 0 ? ray.Direction.X : axis == 1 ? ray.Direction.Y : ray.Direction.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            // A ray parallel to this pair of faces would divide by almost zero; it misses if it
            // starts outside them, otherwise the axis sets no limit.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            // The ray is inside the box only while inside all three slabs, hence the latest entry
            // and the earliest exit. From z = -3 along +z, a box from -1 to 1 gives entry 2 and
            // exit 4.
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        // A negative exit means the whole box lies behind the origin.
        if (tMax < 0) return false;
        distance = MathF.Max(0, tMin);
        return true;
    }

    public readonly bool Equals(Bounds o) => Center == o.Center && _extents == o._extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, _extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Center: {Center}, Extents: {_extents}";
}
