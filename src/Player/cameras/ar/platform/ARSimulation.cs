using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// The stand-in for the device's AR services on a machine without a camera or tracker: the session state, the
/// detected surfaces, the viewer's pose, the recognised images, the extended-tracking quality and the camera
/// picture's colour are set from outside (host commands, scripts, tests) and read by the AR components as the
/// real services would report them.
/// </summary>
public static class ARSimulation
{
    static readonly List<ARDetectedPlane> _planes = [];
    static readonly HashSet<string> _visibleImages = new(StringComparer.Ordinal);
    static int _planeCounter;

    /// <summary>The session status; reported each frame by the live camera.</summary>
    public static ARSessionStatus status { get; set; } = ARSessionStatus.None;

    /// <summary>Why tracking was lost; meaningful while the status is LostTracking.</summary>
    public static ARLostTrackingReason lostTrackingReason { get; set; } = ARLostTrackingReason.None;

    /// <summary>Where the device is; the AR cameras' pose drivers follow it.</summary>
    public static ARPose cameraPose { get; set; } = new(Vector3.Zero, Quaternion.Identity);

    /// <summary>The average colour of what the device camera sees.</summary>
    public static Color cameraImageColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>The quality of extended tracking last reported to the image trackers.</summary>
    public static ARTrackingQuality extendedTrackingQuality { get; private set; } = ARTrackingQuality.Good;

    public static IReadOnlyList<ARDetectedPlane> planes => _planes;

    public static IReadOnlyCollection<string> visibleImages => _visibleImages;

    public static bool IsImageVisible(string name) => _visibleImages.Contains(name);

    /// <summary>Adds a detected surface through the point, turned by the yaw (degrees).</summary>
    public static ARDetectedPlane AddPlane(ARPlaneType type, Vector3 center, float yaw = 0f)
    {
        var plane = new ARDetectedPlane("plane-" + (++_planeCounter), type, new ARPose(center, ARDetectedPlane.RotationFor(type, yaw)));
        _planes.Add(plane);
        return plane;
    }

    public static bool RemovePlane(string id) => _planes.RemoveAll(p => p.id == id) > 0;

    public static void ClearPlanes() => _planes.Clear();

    /// <summary>
    /// Casts the ray against the detected surfaces, each extended to infinity, that the finding mode admits; the
    /// nearest crossing in front of the ray's origin wins. Only a tracking session finds anything.
    /// </summary>
    public static bool Raycast(Ray ray, ARPlaneFindingMode mode, out ARHit hit)
    {
        hit = default;
        if (status != ARSessionStatus.Tracking || mode == ARPlaneFindingMode.Disabled) return false;
        var found = false;
        var best = float.PositiveInfinity;
        foreach (var plane in _planes)
        {
            var vertical = plane.type == ARPlaneType.Vertical;
            if (mode == ARPlaneFindingMode.Horizontal && vertical) continue;
            if (mode == ARPlaneFindingMode.Vertical && !vertical) continue;
            var n = plane.normal;
            var denom = Vector3.Dot(ray.Direction, n);
            if (MathF.Abs(denom) < 1e-6f) continue;
            var t = Vector3.Dot(plane.centerPose.position - ray.Origin, n) / denom;
            if (t <= 0f || t >= best || !float.IsFinite(t)) continue;
            best = t;
            hit = new ARHit(new ARPose(ray.Origin + ray.Direction * t, plane.centerPose.rotation), plane, t);
            found = true;
        }
        return found;
    }

    /// <summary>The image target of that name comes into or goes out of the camera's view; running trackables see it next frame.</summary>
    public static void SetImageVisible(string name, bool visible)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (visible) _visibleImages.Add(name);
        else _visibleImages.Remove(name);
    }

    /// <summary>Reports a new extended-tracking quality to every running image tracker.</summary>
    public static void SetExtendedTrackingQuality(ARTrackingQuality quality)
    {
        var old = extendedTrackingQuality;
        extendedTrackingQuality = quality;
        foreach (var tracker in World.Current.FindObjectsOfType<ARImageTracker>())
        {
            if (tracker.Enabled && tracker.Node.ActiveInHierarchy) tracker.ReportQuality(old, quality);
        }
    }

    static ARSimulation() => ClassState.Register(ResetClassState);

    internal static void ResetClassState()
    {
        _planes.Clear();
        _visibleImages.Clear();
        _planeCounter = 0;
        status = ARSessionStatus.None;
        lostTrackingReason = ARLostTrackingReason.None;
        cameraPose = new ARPose(Vector3.Zero, Quaternion.Identity);
        cameraImageColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        extendedTrackingQuality = ARTrackingQuality.Good;
    }
}
