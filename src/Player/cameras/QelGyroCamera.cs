using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>The first-person camera of the Ego and Cutscene contexts.</summary>
public partial class QelGyroCamera : QelBaseCamera
{
    public const string ID = "QelGyroCamera";

    static QelGyroCamera? _shared;

    public static QelGyroCamera? shared => Exists(_shared) ? _shared : null;

    internal static void ResetShared()
    {
        _shared = null;
        ResetNextTransition(true);
        _vantagePointOnEnable = null;
    }

    // Settings of the next transition, written before the camera moves to a vantage point.
    public static HVBezierCurve? nextTransitionPositionCurve;
    public static HVBezierCurve? nextTransitionLookAtCurve;
    public static bool nextTransitionForward = true;
    public static bool nextTransitionKeepRotation;
    public static bool nextTransitionEnteredFromOtherCamera;

    static (Vector3 position, Vector3 rotation, Component? trigger)? _vantagePointOnEnable;

    /// <summary>The vantage point the camera takes when it is next enabled, or none.</summary>
    public static (Vector3 position, Vector3 rotation, Component? trigger)? vantagePointOnEnable => _vantagePointOnEnable;

    public static void ResetNextTransition(bool forward)
    {
        nextTransitionPositionCurve = null;
        nextTransitionLookAtCurve = null;
        nextTransitionForward = forward;
        nextTransitionKeepRotation = false;
        nextTransitionEnteredFromOtherCamera = false;
    }

    /// <summary>Remembers the vantage point for the next enabling; an existing gyro camera node is moved to the position at once.</summary>
    public static void SetVantagePointToSetOnEnable(Vector3 position, Vector3 rotation, Component? trigger)
    {
        Engine.Log.Warning("gyro camera vantage point on enable: " + position);
        _vantagePointOnEnable = (position, rotation, trigger);
        var camera = shared;
        if (camera != null) camera.Transform.Position = position;
    }

    protected override void DidAwake()
    {
        base.DidAwake();
        _shared = this;
    }

    /// <summary>Finds the active root node "QelGyroCamera" or builds it; the camera is a node of the current engine scene.</summary>
    public static QelGyroCamera Create()
    {
        var existing = Node.Find("/" + ID)?.GetComponent<QelGyroCamera>();
        return existing ?? ContextCameras.Create<QelGyroCamera>(ID);
    }
}
