using System.Numerics;
using Engine;

namespace Qelvane;

// Wake, enable and the per-frame steering: the rotation sensor, or touch once the user or the host asked for it.
public partial class QelGyroCamera
{
    const float k_MaxTouchPitch = 85f;
    const float k_TouchHandOverDrag = 25f;
    const float k_GyroFollow = 0.95f;
    const float k_DragDamping = 3f;

    // Sensor references.
    readonly Quaternion baseIdentity = QuaternionUtil.Euler(90f, 0f, 0f);
    readonly Quaternion baseOrientationRotationFix = QuaternionUtil.Euler(0f, 0f, 90f);
    Quaternion baseOrientation = QuaternionUtil.Euler(90f, 0f, 0f);
    Quaternion calibration = Quaternion.Identity;
    Quaternion cameraBase = Quaternion.Identity;
    Quaternion referenceRotation = Quaternion.Identity;
    Quaternion deviceRotation = Quaternion.Identity;
    /// <summary>The rotation sensor steers the view.</summary>
    public bool gyroEnabled = true;

    // View angles, offsets from the current vantage rotation.
    float _yaw, _pitch;
    Vector2 _dragSpeed;
    Quaternion _lookDirection = Quaternion.Identity;
    Vector3 _forwardDirection = Vector3.UnitZ;
    readonly float _pitchSpeed = 15f;
    readonly float _yawSpeed = 15f;

    // Limits from a first-person hotspot.
    bool _useLimits;
    float _leftPanLimit, _rightPanLimit, _tiltLimit;
    QelTrigger? _currentVantagePointTrigger;

    /// <summary>Nodes of the camera template shown only while the headset view is on.</summary>
    public Node[] headsetOnly = [];
    bool _isHeadset;
    bool _isHeadsetSetup;

    public override Quaternion rotation => _lookDirection;

    public float yaw => _yaw;

    public float pitch => _pitch;

    public Vector2 dragSpeed => _dragSpeed;

    public bool useLimits => _useLimits;

    public QelTrigger? currentVantagePointTrigger => Exists(_currentVantagePointTrigger) ? _currentVantagePointTrigger : null;

    /// <summary>The camera keeps the background colour it got when it was made.</summary>
    public override void handleEnvironment() { }

    protected override void DidAwake()
    {
        // A node made from the headset template registers under the plain id.
        if (Node.Name.Contains("-Headset", StringComparison.Ordinal))
        {
            Node.Name = Node.Name.Replace("-Headset", "");
            RegisterUnderNodeName();
        }
        base.DidAwake();
        _shared = this;
        _gazeHitLayerMask = GazeLayerMask();
        _lookDirection = Transform.Rotation;
        _forwardDirection = Transform.Forward;
        _targetPosition = Transform.Position;
        _targetRotation = Transform.Rotation;
        updateCameraSettings();
        var camera = engineCamera;
        if (camera != null && !Exists(cullingCamera)) cullingCamera = CreateCullingCamera(camera);
        handleEnvironment();
        ShowHeadsetNodes(_isHeadset);
    }

    internal static int GazeLayerMask()
    {
        var excluded = new List<int>();
        foreach (var name in new[] { "Ignore Raycast", "Ignore Gaze" })
        {
            var layer = LayerMask.NameToLayer(name);
            if (layer is >= 0 and <= 31) excluded.Add(layer);
        }
        return QelUtil.CreateExclusiveMask(excluded);
    }

    /// <summary>Clip planes from the headset settings and the first-person field of view.</summary>
    public void updateCameraSettings()
    {
        var camera = engineCamera;
        _targetClipFar = QelApi.VRFarClipOrDefault;
        if (camera == null) return;
        camera.FarClipPlane = _targetClipFar;
        var near = QelApi.VRNearClipOrDefault;
        camera.NearClipPlane = near < 0f ? 0.1f : near;
        camera.FieldOfView = settings.eyeFov;
    }

    protected override void DidEnable()
    {
        var scene = QelApi.mainScene;
        if (scene != null)
        {
            if (_hasStartVantagePoint)
            {
                SetPositionFromVantagePoint(_startVantagePoint, _startVantageRotation, startTrigger as QelTrigger, true);
                _hasStartVantagePoint = false;
            }
            else if (scene.hasDefaultEgoTrigger && scene.defaultEgoTrigger is { } first)
            {
                SetPositionFromVantagePoint(first.triggerPosition, first.initialRotation, first, false);
            }
            else
            {
                SetPositionFromVantagePoint(scene.defaultEgoVantagePoint, Vector3.Zero, null, false);
            }
        }
        base.DidEnable();
        updateCameraSettings();
        QelInputManager.OnPrimaryPan += OnDragging;
        AttachGyro();
        Node.World.Input.Gyro.Enabled = true;
        var camera = engineCamera;
        if (camera != null) camera.Enabled = true;
    }

    protected override void DidDisable()
    {
        gazeEnabled = false;
        base.DidDisable();
        if (Exists(_currentVantagePointTrigger)) _currentVantagePointTrigger!.SetActive(true);
        _currentVantagePointTrigger = null;
        QelInputManager.OnPrimaryPan -= OnDragging;
        Node.World.Input.Gyro.Enabled = false;
    }

    protected override void WillBeDestroyed()
    {
        QelInputManager.OnPrimaryPan -= OnDragging;
        base.WillBeDestroyed();
        _gaze.Destroy(immediately: true);
    }

    protected override void DidUpdate()
    {
        var headset = QelApi._headsetEnabled;
        if (headset != _isHeadset || !_isHeadsetSetup)
        {
            _isHeadset = headset;
            ShowHeadsetNodes(headset);
            if (headset && !gyroEnabled)
            {
                AttachGyro();
                Node.World.Input.Gyro.Enabled = true;
            }
            _isHeadsetSetup = true;
        }
        if (!_isHeadset) gazeEnabled = false;
        base.DidUpdate();
        MoveToPosition();
        UpdateGaze();
    }

    void ShowHeadsetNodes(bool on)
    {
        foreach (var node in headsetOnly)
        {
            if (Exists(node)) node.SetActive(on);
        }
    }

    public override void MoveToPosition()
    {
        if (_inTransition && (_touchActive || !transitionsFromOtherCamera)) return;
        var t = Node.World.Time.DeltaTime;
        var k = k_DeviceFactor;
        if (_touchActive)
        {
            _yaw = (_yaw - _dragSpeed.X * _yawSpeed * t * k) % 360f;
            if (_useLimits) _yaw = Math.Clamp(_yaw, Math.Min(_leftPanLimit, _rightPanLimit), Math.Max(_leftPanLimit, _rightPanLimit));
            var tilt = _useLimits ? MathF.Abs(_tiltLimit) : k_MaxTouchPitch;
            _pitch = Math.Clamp(_pitch + _dragSpeed.Y * _pitchSpeed * t * k, -tilt, tilt);
            _lookDirection = QuaternionUtil.Euler(_pitch + _startVantageRotation.X, _yaw + _startVantageRotation.Y, 0f);
            Transform.Rotation = _lookDirection;
        }
        else if (!Node.World.Input.Gyro.Available)
        {
            // A machine without a rotation sensor holds the view where the vantage point put it until touch takes over.
            _forwardDirection = Transform.Forward;
            _lookDirection = Transform.Rotation;
        }
        else if (gyroEnabled)
        {
            var q = ConvertRotation(referenceRotation * Node.World.Input.Gyro.Attitude);
            deviceRotation = cameraBase * q;
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, deviceRotation, k_GyroFollow);
            _forwardDirection = ViewDirectionThroughScreenCentre();
            _lookDirection = QuaternionUtil.LookRotation(_forwardDirection);
        }
        _dragSpeed *= 1f - k_DragDamping * t;
    }

    /// <summary>From the sensor's right-handed frame into the engine's left-handed one.</summary>
    public static Quaternion ConvertRotation(Quaternion q) => new(q.X, q.Y, -q.Z, -q.W);

    Vector3 ViewDirectionThroughScreenCentre()
    {
        var camera = engineCamera;
        if (camera == null) return Transform.Forward;
        var screen = Node.World.Screen;
        var direction = camera.ScreenPointToRay(new Vector3(screen.Width / 2f, screen.Height / 2f, 0f)).Direction;
        return direction.LengthSquared() > 1e-12f && float.IsFinite(direction.X) ? direction : Transform.Forward;
    }

    /// <summary>Re-references the sensor so that the device's present heading maps onto the node's present heading.</summary>
    public void AttachGyro()
    {
        gyroEnabled = true;
        baseOrientation = baseOrientationRotationFix * baseIdentity;
        var v = Vector3.Transform(new Vector3(0f, 0f, -1f), Node.World.Input.Gyro.Attitude);
        calibration = v.X == 0f && v.Y == 0f
            ? Quaternion.Identity
            : QuaternionUtil.FromToRotation(Vector3.Transform(Vector3.UnitY, baseOrientationRotationFix), new Vector3(v.X, v.Y, 0f));
        var f = Transform.Forward;
        cameraBase = f.X == 0f && f.Z == 0f ? Quaternion.Identity : QuaternionUtil.FromToRotation(Vector3.UnitZ, new Vector3(f.X, 0f, f.Z));
        referenceRotation = Quaternion.Inverse(baseOrientation) * Quaternion.Inverse(calibration);
    }

    /// <summary>
    /// Hands the view to touch steering where it looks now. The view angles are offsets from the vantage rotation, so
    /// they are taken relative to it; the view does not jump at the hand-over.
    /// </summary>
    public void OnEnableTouch()
    {
        engineCamera?.ResetWorldToCameraMatrix();
        if (Exists(cullingCamera)) cullingCamera!.ResetWorldToCameraMatrix();
        Transform.Rotation = QuaternionUtil.LookRotation(_forwardDirection);
        var e = Transform.EulerAngles;
        _yaw = MathUtil.DeltaAngle(_startVantageRotation.Y, e.Y);
        _pitch = MathUtil.DeltaAngle(_startVantageRotation.X, e.X);
        _lookDirection = Transform.Rotation;
    }

    /// <summary>One-finger pan. A fast drag hands the view to touch steering; a drag never hands it back.</summary>
    public void OnDragging(Vector2 delta)
    {
        if (!controlEnabled) return;
        Steer(delta);
    }

    /// <summary>Keys turn the view as a drag would; they are not tied to where the pointer is.</summary>
    public void OnKeyTurn(Vector2 delta)
    {
        if (QelApi.controlIsBlocked) return;
        Steer(delta);
    }

    void Steer(Vector2 delta)
    {
        if (_isHeadset || _inTransition) return;
        if (!float.IsFinite(delta.X) || !float.IsFinite(delta.Y)) return;
        _dragSpeed = delta;
        if (!_touchActive && delta.Length() > k_TouchHandOverDrag)
        {
            TouchActive = true;
            gyroEnabled = false;
        }
    }
}
