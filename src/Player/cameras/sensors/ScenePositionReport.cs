using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// What the on-site, in-room and isometric cameras do with the scene they follow each frame: draw it only while it is
/// nearer than 10000 units, and then tell the host where its origin lies on screen, y counted from the top.
/// </summary>
internal static class ScenePositionReport
{
    public const float k_MaxSceneDistance = 10000f;

    public static void Send(Camera camera, HVScene scene, Vector3 cameraPosition, ref bool enabled, ref Vector3 screenPosition)
    {
        var distance = Vector3.Distance(scene.position, cameraPosition);
        enabled = distance < k_MaxSceneDistance;
        camera.Enabled = enabled;
        if (!enabled) return;
        var point = camera.WorldToScreenPoint(scene.position);
        // A projection that fails (a degenerate view) must not reach the host as NaN.
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y)) return;
        screenPosition = point;
        QelApi.setScenePositionOnScreen(point.X, camera.PixelHeight - point.Y);
    }
}
