/*
 * Turns a hotspot's flat coordinates into a place around the viewer and writes triggers and events
 * to the log. HVBasic360Geometry.drawHotspots calls AnnotationPositionToCartesian with values
 * already clamped to -1 to 1; convertRange makes angles of them and Rotate turns those into
 * positions. The statics keep no state.
 */
using System.Globalization;
using System.Numerics;

namespace Qelvane;

// The listener only logs; and the statics that place hotspots around the viewer.
public partial class HVBasic360Manager
{
    const float k_HotspotDistance = 1.5f;

    /// <summary>(x, y) from -1 to 1 to a point on a vertical cylinder of radius 1.5 around the centre.</summary>
    public static Vector3 AnnotationPositionToCartesian(Vector2 annotationPosition)
    {
        var yaw = convertRange(annotationPosition.X, [-1f, 1f], [-180f, 180f]);
        var pitch = convertRange(annotationPosition.Y, [-1f, 1f], [-90f, 90f]);
        var ab = Rotate(new Vector2(0f, k_HotspotDistance), -yaw);
        var c = Rotate(new Vector2(0f, k_HotspotDistance), -pitch);
        // The coordinates work out as (1.5 sin yaw, 1.5 sin pitch, 1.5 cos yaw). So (0, 0) lies
        // straight ahead at (0, 0, 1.5), (0.5, 0) has yaw 90 and lies at (1.5, 0, 0), and x of -1
        // and 1 meet behind the viewer.
        return new Vector3(ab.X, c.X, ab.Y);
    }

    /// <summary>
    /// Linear and without clamping: 0.5 gives 1.5 * 360 / 2 - 180 = 90, and 2 would give 360. The
    /// two input ends must differ, or it divides by zero.
    /// </summary>
    public static float convertRange(float value, float[] inputRange, float[] outputRange) =>
        (value - inputRange[0]) * (outputRange[1] - outputRange[0]) / (inputRange[1] - inputRange[0]) + outputRange[0];

    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        // The factor is pi / 180; positive angles turn from +x towards +y.
        var r = degrees * 0.017453292f;
        var (sin, cos) = MathF.SinCos(r);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    public void didActivateTrigger(QelTrigger.Type triggerType, string triggerId, bool layoutChange) =>
        Qel.Log("Did Activate Trigger: " + triggerType + " - " + triggerId);

    public void didTriggerEvent(QelApi.Event eventCode, string? param)
    {
        var name = Enum.IsDefined(eventCode) ? eventCode.ToString() : ((int)eventCode).ToString(CultureInfo.InvariantCulture);
        Qel.Log("Did Trigger Event: " + name + " - " + param);
    }

    public void didLoadScene(string sceneId) { }
    public void didUnloadScene(string sceneId) { }
    public void didCompleteSceneLoad() { }
    public void didChangeParam(QelApi.Param paramCode, float value) { }
    public void didTriggerEventWithNumber(QelApi.Event eventCode, float param) { }
    public void didReceiveError(QelApi.Error errorCode, string? message) { }
    public void didPausePlayer() { }
    public void willHidePlayer() { }
    public void didChangeNavigation() { }
    public void didChangeLayout(string newLayoutName) { }
    public void didFindTrackable(string trackable) { }
    public void didEnterContext(QelApi.Context context) { }
    public void didExitContext(QelApi.Context context) { }
}
