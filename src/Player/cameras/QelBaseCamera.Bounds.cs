using System.Numerics;
using Engine;

namespace Qelvane;

// Background camera and bounds helpers shared by the cameras.
public abstract partial class QelBaseCamera
{
    /// <summary>
    /// Builds the background camera of a camera: a child one depth below that draws no layer and clears with the sky,
    /// while the given camera then clears depth only and draws over it.
    /// </summary>
    public static Camera CreateCullingCamera(Camera camera)
    {
        var name = camera.Node.Name + "_culling";
        var node = QelUtil.InstantiateFromResource("EmptyCamera") ?? new Node(name);
        node.Name = name;
        node.Transform.SetParent(camera.Transform, false);
        node.Transform.LocalPosition = Vector3.Zero;
        node.Transform.LocalRotation = Quaternion.Identity;
        var culling = node.GetComponent<Camera>() ?? node.AddComponent<Camera>();
        culling.CullingMask = 0;
        culling.ClearFlags = CameraClearFlags.Skybox;
        culling.Depth = camera.Depth - 1f;
        culling.BackgroundColor = camera.BackgroundColor;
        culling.FieldOfView = camera.FieldOfView;
        camera.ClearFlags = CameraClearFlags.Depth;
        return culling;
    }

    /// <summary>The 8 corners: min, max, then the six mixed corners in a fixed order.</summary>
    public static Vector3[] VerticesForBounds(Bounds b)
    {
        var min = b.Min;
        var max = b.Max;
        return
        [
            min, max,
            new Vector3(min.X, min.Y, max.Z), new Vector3(min.X, max.Y, min.Z), new Vector3(max.X, min.Y, min.Z),
            new Vector3(min.X, max.Y, max.Z), new Vector3(max.X, min.Y, max.Z), new Vector3(max.X, max.Y, min.Z),
        ];
    }

    /// <summary>The corner farthest from the position; the first in corner order on ties.</summary>
    public static Vector3 GetFarthestPointToBounds(Bounds bounds, Vector3 position)
    {
        var corners = VerticesForBounds(bounds);
        var best = corners[0];
        var bestDistance = Vector3.DistanceSquared(best, position);
        for (var i = 1; i < corners.Length; i++)
        {
            var d = Vector3.DistanceSquared(corners[i], position);
            if (d > bestDistance)
            {
                bestDistance = d;
                best = corners[i];
            }
        }
        return best;
    }

    /// <summary>The greatest distance from the camera to a corner of the pivot's rendered bounds; the corner is kept.</summary>
    public float GetFarthestDistanceToBounds(QelRenderedObject pivot)
    {
        var position = Transform.Position;
        positionOnSceneBounds = GetFarthestPointToBounds(pivot.resolvedRenderedBounds, position);
        return Vector3.Distance(position, positionOnSceneBounds);
    }

    /// <summary>The distance from the camera to the closest point of the pivot's rendered bounds; 0 inside.</summary>
    public float GetClosestDistanceToBounds(QelRenderedObject pivot)
    {
        var bounds = pivot.resolvedRenderedBounds;
        var position = Transform.Position;
        var closest = Vector3.Clamp(position, bounds.Min, bounds.Max);
        return Vector3.Distance(position, closest);
    }

    /// <summary>Development views only: the player draws no debug lines.</summary>
    public static void DrawBounds(Bounds bounds) => Qel.Log("bounds " + bounds.Center + " " + bounds.Size);
}
