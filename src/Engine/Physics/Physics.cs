using System.Numerics;

namespace Engine;

/// <summary>Ray queries against the enabled colliders on active nodes. Shapes are read from the transforms at query time.</summary>
public sealed class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = -1;

    private readonly World _world;

    internal Physics(World world) => _world = world;

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    // A collider whose shape or pose is damaged may answer with numbers that are none; such a hit is no hit.
    private static bool IsUsable(in RaycastHit h) =>
        float.IsFinite(h.Distance) && float.IsFinite(h.Point.X) && float.IsFinite(h.Point.Y) && float.IsFinite(h.Point.Z);

    /// <summary>The closest non-trigger hit within the distance on the masked layers.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        if (ray.Direction == Vector3.Zero || !(maxDistance >= 0)) return false;
        bool found = false;
        float best = maxDistance;
        // Shape tests run no user code, so the live list cannot change under the loop.
        var colliders = _world.ColliderList;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsActiveAndEnabled || c.IsTrigger) continue;
            if ((layerMask & (1 << c.Node.Layer)) == 0) continue;
            if (c.Raycast(ray, best, out var h) && h.Distance <= best && IsUsable(h))
            {
                best = h.Distance;
                hit = h;
                found = true;
            }
        }
        return found;
    }

    public bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    /// <summary>Whether anything lies on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers)
    {
        var d = end - start;
        return Raycast(new Ray(start, d), out hit, d.Length(), layerMask);
    }

    /// <summary>Every non-trigger hit, nearest first.</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = new List<RaycastHit>();
        if (ray.Direction == Vector3.Zero) return Array.Empty<RaycastHit>();
        foreach (var c in _world.ColliderList.ToArray())
        {
            if (!c.IsActiveAndEnabled || c.IsTrigger) continue;
            if ((layerMask & (1 << c.Node.Layer)) == 0) continue;
            if (c.Raycast(ray, maxDistance, out var h) && IsUsable(h)) hits.Add(h);
        }
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }
}
