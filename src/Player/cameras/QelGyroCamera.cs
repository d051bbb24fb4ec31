using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// The first-person camera of the Ego and Cutscene contexts. It stands at a vantage point and looks around by the
/// device's rotation sensor; a fast one-finger drag, or the host, hands the view to touch steering. It moves between
/// vantage points with tweened transitions, optionally along a position path and a look-at path.
/// </summary>
public partial class QelGyroCamera : QelBaseCamera
{
    public const string ID = "QelGyroCamera";
    const string k_HeadsetTemplate = "QelGyroCamera-Headset";
    const string k_EmptyTemplate = "EmptyCamera";

    static QelGyroCamera? _shared;
    static QelGyroCamera? _created;
    static bool _touchActive;
    static bool _gazeEnabled;
    static float _transitionDurationOverride;
    static Texture2D? _gazeTexture;
    static bool _hasStartVantagePoint;
    static Vector3 _startVantagePoint = QelSensors.EyeHeight;
    static Vector3 _startVantageRotation;
    static Component? _startTrigger;

    /// <summary>Gaze hits are passed to hotspots.</summary>
    public static bool gazeInteractionEnabled;
    /// <summary>The cursor hides while it rests on an interactive hotspot.</summary>
    public static bool gazeHideOnInteraction = true;

    // How the next transition runs; the API's ego entry writes them before the camera moves.
    public static HVBezierCurve? nextTransitionPositionCurve;
    public static HVBezierCurve? nextTransitionLookAtCurve;
    public static bool nextTransitionIsForward;
    public static bool nextTransitionSkipsRotation;
    public static bool transitionsFromOtherCamera;

    /// <summary>The gyro camera that woke last; none once it is destroyed.</summary>
    public static QelGyroCamera? shared => Exists(_shared) ? _shared : null;

    /// <summary>The camera <see cref="Create"/> made; the touch switch and the start vantage point act on it.</summary>
    public static QelGyroCamera? created => Exists(_created) ? _created : null;

    public static bool hasStartVantagePoint => _hasStartVantagePoint;

    public static Vector3 startVantagePoint => _startVantagePoint;

    public static Vector3 startVantageRotation => _startVantageRotation;

    public static Component? startTrigger => Exists(_startTrigger) ? _startTrigger : null;

    /// <summary>The armed start vantage point, or none.</summary>
    public static (Vector3 position, Vector3 rotation, Component? trigger)? vantagePointOnEnable =>
        _hasStartVantagePoint ? (_startVantagePoint, _startVantageRotation, startTrigger) : null;

    // Older names of the next-transition settings, kept for their callers.
    public static bool nextTransitionForward { get => nextTransitionIsForward; set => nextTransitionIsForward = value; }
    public static bool nextTransitionKeepRotation { get => nextTransitionSkipsRotation; set => nextTransitionSkipsRotation = value; }
    public static bool nextTransitionEnteredFromOtherCamera { get => transitionsFromOtherCamera; set => transitionsFromOtherCamera = value; }

    /// <summary>Duration of vantage-point transitions; while it is 0 the camera settings' transition duration holds.</summary>
    public static float transitionDuration
    {
        get => _transitionDurationOverride == 0f ? settings.transitionDuration : _transitionDurationOverride;
        set => _transitionDurationOverride = float.IsFinite(value) && value >= 0f ? value : 0f;
    }

    /// <summary>The cursor image, the resource "gaze", loaded on first use.</summary>
    public static Texture2D? gazeTexture
    {
        get
        {
            if (!Exists(_gazeTexture)) _gazeTexture = World.Current.Resources.Load<Texture2D>("gaze");
            return Exists(_gazeTexture) ? _gazeTexture : null;
        }
    }

    /// <summary>Touch steering replaces the rotation sensor. Turning it on switches gaze off, turning it off switches gaze on.</summary>
    public static bool TouchActive
    {
        get => _touchActive;
        set
        {
            if (value != _touchActive)
            {
                _touchActive = value;
                if (value)
                {
                    gazeEnabled = false;
                    QelApi.DidTriggerEvent(QelApi.Event.GYRO_TOUCH_ACTIVATED, "");
                    created?.OnEnableTouch();
                }
                else
                {
                    gazeEnabled = true;
                    QelApi.DidTriggerEvent(QelApi.Event.GYRO_TOUCH_DEACTIVATED, "");
                }
            }
            if (!value) created?.AttachGyro();
        }
    }

    /// <summary>The gaze cursor runs.</summary>
    public static bool gazeEnabled
    {
        get => _gazeEnabled;
        set
        {
            _gazeEnabled = value;
            var camera = shared;
            camera?._gaze.SetShown(value);
        }
    }

    public static void ResetNextTransition(bool forward)
    {
        nextTransitionPositionCurve = null;
        nextTransitionLookAtCurve = null;
        nextTransitionIsForward = forward;
        nextTransitionSkipsRotation = false;
        transitionsFromOtherCamera = false;
    }

    /// <summary>Arms the vantage point the camera takes when it is next enabled; a created camera moves there at once.</summary>
    public static void SetVantagePointToSetOnEnable(Vector3 position, Vector3 rotation, Component? trigger)
    {
        Qel.LogWarning("SetVantagePointToSetOnEnable " + position);
        _startVantagePoint = position;
        _startVantageRotation = rotation;
        _startTrigger = trigger;
        var camera = created;
        if (camera != null) camera.Transform.Position = position;
        _hasStartVantagePoint = true;
    }

    static QelGyroCamera() => ClassState.Register(ResetShared);

    internal static void ResetShared()
    {
        _shared = null;
        _created = null;
        _touchActive = false;
        _gazeEnabled = false;
        gazeInteractionEnabled = false;
        gazeHideOnInteraction = true;
        _transitionDurationOverride = 0f;
        _gazeTexture = null;
        _hasStartVantagePoint = false;
        _startVantagePoint = QelSensors.EyeHeight;
        _startVantageRotation = Vector3.Zero;
        _startTrigger = null;
        ResetNextTransition(false);
    }

    /// <summary>
    /// Finds the active root node "QelGyroCamera" or makes it from the headset template, else the empty camera
    /// template, else from nothing; gives it an engine camera that draws over the background and the camera component.
    /// </summary>
    public static QelGyroCamera Create()
    {
        var node = Node.Find("/" + ID);
        if (node != null && !node.ActiveInHierarchy) node = null;
        var fresh = node == null;
        node ??= QelUtil.InstantiateFromResource(k_HeadsetTemplate) ?? QelUtil.InstantiateFromResource(k_EmptyTemplate);
        if (node == null) node = new Node(ID, active: false);
        // A template without the camera component waits inactive for the context machine to activate it; one that
        // carries it has woken already and stays as it is.
        else if (fresh && node.GetComponent<QelGyroCamera>() == null) node.SetActive(false);
        node.Name = ID;
        var camera = node.GetComponent<Camera>() ?? node.GetComponentInChildren<Camera>(true) ?? node.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.Depth;
        camera.BackgroundColor = QelApi.sharedApi?.backgroundColor ?? new Color(0f, 0f, 0f, 0f);
        camera.Depth = 1f;
        camera.Enabled = true;
        var gyro = node.GetComponent<QelGyroCamera>();
        if (gyro == null)
        {
            gyro = node.AddComponent<QelGyroCamera>();
            if (!node.ActiveInHierarchy) gyro.RegisterUnderNodeName();
        }
        _created = gyro;
        EnsureAudioListener(node);
        if (_hasStartVantagePoint)
        {
            node.Transform.Position = _startVantagePoint;
            node.Transform.Rotation = QuaternionUtil.Euler(_startVantageRotation);
        }
        return gyro;
    }
}
