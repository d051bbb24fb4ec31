using System.Numerics;
using Engine;

namespace ruvamo.runtime;

/// <summary>Transform helpers: children by name, deleting children, and placing things on the ground by a downward ray.</summary>
public static class RMTransforms
{
    /// <summary>Scratch list that <see cref="CollectChilds"/> appends to; callers clear it when they need a fresh list.</summary>
    public static readonly List<Transform> transforms = new();

    const float RayHeight = 100f;
    const float RayLength = 200f;

    static RMTransforms() => ClassState.Register(ResetClassState);

    internal static void ResetClassState() => transforms.Clear();

    /// <summary>Child transforms whose name contains the text; null when there are no children.</summary>
    public static Transform[]? GetChildsWithName(Transform transform, string text)
    {
        if (transform.ChildCount == 0) return null;
        var result = new List<Transform>();
        foreach (var child in transform.Children)
            if (child.Node.Name.Contains(text, StringComparison.Ordinal)) result.Add(child);
        return result.ToArray();
    }

    /// <summary>The T of each child whose name contains the text (children without one are skipped); null when there are no children.</summary>
    public static T[]? GetChildsWithName<T>(Component transformOrComponent, string text) where T : class
    {
        var transform = transformOrComponent.Transform;
        if (transform.ChildCount == 0) return null;
        var result = new List<T>();
        foreach (var child in transform.Children)
        {
            if (!child.Node.Name.Contains(text, StringComparison.Ordinal)) continue;
            var c = child.Node.GetComponent<T>();
            if (c is not null) result.Add(c);
        }
        return result.ToArray();
    }

    /// <summary>Destroys the node of the first child at once until none is left.</summary>
    public static void DeleteChilds(Transform transform)
    {
        while (transform.ChildCount > 0)
        {
            var first = transform.GetChild(0);
            EngineObject.DestroyImmediate(first.Node);
            // A child already being torn down (called from its own destroy hook) stays listed; stop rather than spin.
            if (transform.ChildCount > 0 && ReferenceEquals(transform.GetChild(0), first)) break;
        }
    }

    /// <summary>Destroys at once every child node whose tag equals the tag.</summary>
    public static void DeleteChildsWithTag(Transform transform, string tag)
    {
        foreach (var child in transform.Children.ToArray())
            if (child.Node.CompareTag(tag)) EngineObject.DestroyImmediate(child.Node);
    }

    /// <summary>Appends every node below the transform, depth first, to <see cref="transforms"/> (no duplicate check, never cleared).</summary>
    public static void CollectChilds(Transform transform)
    {
        foreach (var child in transform.Children)
        {
            transforms.Add(child);
            CollectChilds(child);
        }
    }

    // ---- ground placement ----

    /// <summary>The point lifted so the bounds' bottom sits on the ground below, plus the offset; unchanged without ground.</summary>
    public static Vector3 PlaceOnGround(Vector3 point, int layerMask, Bounds bounds, float offset)
    {
        if (!CastDown(new Vector3(point.X, RayHeight, point.Z), layerMask, out var hit)) return point;
        return new Vector3(point.X, hit.Point.Y + MathF.Abs(bounds.Min.Y - point.Y) + offset, point.Z);
    }

    /// <summary>The point on the ground below, plus the offset; unchanged without ground. The ray starts at world height 100.</summary>
    public static Vector3 PlaceOnGround(Vector3 point, int layerMask, float offset)
    {
        if (!CastDown(new Vector3(point.X, RayHeight, point.Z), layerMask, out var hit)) return point;
        return new Vector3(point.X, hit.Point.Y + offset, point.Z);
    }

    /// <summary>Moves the transform onto the ground below it (cast from 100 above it), plus the offset.</summary>
    public static void PlaceOnGround(Transform transform, int layerMask, float offset)
    {
        var position = transform.Position;
        if (CastDown(position + new Vector3(0, RayHeight, 0), layerMask, out var hit))
            position.Y = hit.Point.Y + offset;
        transform.Position = position;
    }

    public static void PlaceOnGround(Transform transform, int layerMask) => PlaceOnGround(transform, layerMask, 0f);

    /// <summary>Onto the ground of any layer (the exclusive mask of no layers).</summary>
    public static void PlaceOnGround(Transform transform) => PlaceOnGround(transform, ~0, 0f);

    static bool CastDown(Vector3 origin, int layerMask, out RaycastHit hit) =>
        World.Current.Physics.Raycast(new Ray(origin, -Vector3.UnitY), out hit, RayLength, layerMask);
}
