using System.Numerics;

namespace Engine;

/// <summary>A plane dot(Normal, p) + Distance = 0 with a unit normal.</summary>
public struct Plane
{
    public Vector3 Normal;
    public float Distance;

    public Plane(Vector3 normal, Vector3 point)
    {
        Normal = Vector3.Normalize(normal);
        Distance = -Vector3.Dot(Normal, point);
    }

    public Plane(Vector3 normal, float distance)
    {
        Normal = Vector3.Normalize(normal);
        Distance = distance;
    }

    public readonly float GetDistanceToPoint(Vector3 p) => Vector3.Dot(Normal, p) + Distance;

    public readonly bool GetSide(Vector3 p) => GetDistanceToPoint(p) > 0;

    public readonly Vector3 ClosestPointOnPlane(Vector3 p) => p - Normal * GetDistanceToPoint(p);

    /// <summary>
    /// Distance along the ray to the plane. False when the ray is parallel (enter = 0) or the plane lies behind
    /// the origin (enter is then negative).
    /// </summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        float d = Vector3.Dot(ray.Direction, Normal);
        float o = -Vector3.Dot(ray.Origin, Normal) - Distance;
        if (MathF.Abs(d) < 1e-12f)
        {
            enter = 0;
            return false;
        }
        enter = o / d;
        return enter > 0;
    }
}
