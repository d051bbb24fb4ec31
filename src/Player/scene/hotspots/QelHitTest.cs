using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// Which scene object a tap or press lands on, and how it hears of it: a ray from a camera through the screen point;
/// a hotspot on the hit node handles the gesture itself, any other node gets the by-name message. The input manager
/// asks here for every tap and press, so that hotspots and clickable objects do not depend on which camera is active.
/// </summary>
public static class QelHitTest
{
    /// <summary>The length of the ray cast for a tap or press.</summary>
    public const float RayLength = 2000f;

    /// <summary>The node the ray through the screen point hits on the given layers; none when it hits nothing.</summary>
    public static Node? NodeAt(Camera camera, Vector2 position, int mask)
    {
        var ray = camera.ScreenPointToRay(new Vector3(position, 0f));
        return World.Current.Physics.Raycast(ray, out var hit, RayLength, mask) && hit.Collider != null ? hit.Collider.Node : null;
    }

    public static void Tap(Camera camera, Vector2 position, int mask)
    {
        if (NodeAt(camera, position, mask) is not { } node) return;
        var trigger = node.GetComponent<QelTrigger>();
        if (trigger != null) trigger.OnTap();
        else node.SendMessage("OnTap", null, requireReceiver: false);
    }

    public static void Press(Camera camera, Vector2 position, int mask)
    {
        if (NodeAt(camera, position, mask) is not { } node) return;
        var trigger = node.GetComponent<QelTrigger>();
        if (trigger != null) trigger.OnPress();
        else node.SendMessage("OnPress", null, requireReceiver: false);
    }
}
