using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// The orbit touch camera of the Touch context. It orbits a centre taken from the active camera pivot, turns, tilts,
/// zooms and pans with gestures, keeps motion alive with decaying inertia, lets the view overshoot its limits a little
/// and springs it back, spins by itself when the pivot asks for it and adapts its clip planes to the zoom distance.
/// Gesture handlers only store speeds; the per-frame step integrates them once per frame.
/// </summary>
public abstract partial class QelAbstractTouchCamera : QelBaseCamera
{
    public const string ID = "QelOrbitTouchCamera";
    public const string k_ID = ID;
    /// <summary>A rotation speed whose magnitude falls below this comes to rest.</summary>
    public const float k_Snap = 0.07f;
    public const float kBillboardSize = 0.05f;
    public const float kPitchMargin = 5f;
    public const float kPitchSpringiness = 15f;

    static QelAbstractTouchCamera? _shared;

    /// <summary>Request to take the view from the scene and pivot again without resetting the pose.</summary>
    public static bool updateSettingsFromPivot;

    public static QelAbstractTouchCamera? shared => Exists(_shared) ? _shared : null;

    // Orbit parameters, mostly written when the view is taken from a pivot.
    public Vector3 center;
    public Vector3 lookat;
    public float objectRadius;
    public float minDistance, maxDistance;
    public float minPitch, maxPitch;
    public float minYaw, maxYaw;
    protected bool _limitYawRange;
    public bool disableOrbitInteraction;
    public QelCameraPivotPanMode panMode = QelCameraPivotPanMode.DEFAULT;
    protected QelCameraPivotPanMode _resolvedPanMode = QelCameraPivotPanMode.DEFAULT;
    public float panAreaFactor;
    /// <summary>Adaptive clip limits; negative means: use the stored settings.</summary>
    public float minClip, maxClip;
    protected Bounds _bounds;
    protected float _distanceFactor = 1f;
    protected float _horizontalObliqueness, _verticalObliqueness;
    protected bool _viewIsOblique;
    protected bool _needsToSetObliqueMatrix;
    protected float _lastScreenWidth = -1f, _lastScreenHeight = -1f;
    /// <summary>Optional focus node of a depth-of-field effect, moved to the look-at point every frame.</summary>
    public Transform? dofFocus;

    // Pose.
    public float pitch = 45f, yaw = 45f, distance = 50f;
    protected float _startPitch = 45f, _startYaw = 45f, _startDistance = 50f;
    protected Vector3 _pannedCenter;

    // Motion state.
    protected Vector2 _rotateSpeed;
    protected Vector2 _panSpeed;
    protected float _pinchSpeed;
    protected float _distanceResistance, _distancePressure;
    protected float _relativeDistance;
    protected float _distanceMargin = 100f, _distanceSpringiness = 800f;
    protected float _pitchResistance, _pitchPressure;
    protected float _panXResistance, _panYResistance, _panZResistance, _panXPressure, _panYPressure, _panZPressure;
    protected Bounds _panBounds;
    protected bool _hadTouch, _enableAutospin;
    protected float _timeSinceLastTouch;

    // Results of the pose computation, kept between frames.
    protected Vector3 _resolvedLookat, _objectCenter, _finalCenter, _finalPosition, _finalLookat, _lookDirection;
    protected Quaternion _rotation = Quaternion.Identity;

    // Clip state.
    public float smallestNearClip, nearClip, largestSize, largestNearClip;

    static QelAbstractTouchCamera() => ClassState.Register(ResetShared);

    internal static void ResetShared()
    {
        _shared = null;
        updateSettingsFromPivot = false;
        _gazeTexture = null;
        _gazeTextureLoaded = false;
    }

    // ---- reads ----

    /// <summary>1 at or inside the start distance, 3 at the maximum distance.</summary>
    public override float zoom => 1f + 2f * MathUtil.InverseLerp(_startDistance, maxDistance, distance);

    public Vector3 pannedCenter => _pannedCenter;

    public Bounds panBounds => _panBounds;

    public QelCameraPivotPanMode resolvedPanMode => _resolvedPanMode;

    public Vector2 rotateSpeed => _rotateSpeed;

    public Vector2 panSpeed => _panSpeed;

    public float pinchSpeed => _pinchSpeed;

    public float relativeDistance => _relativeDistance;

    public float distanceFactor => _distanceFactor;

    public bool autospinEnabled => _enableAutospin;

    public static bool forceAutospin => QelApi.ForceCameraAutoSpin;

    public static bool ShowPanIndicator => QelApi.ShowPanIndicator;

    public bool resolvedEnablePan => _resolvedPanMode != QelCameraPivotPanMode.DEFAULT;

    public bool enableCameraPanVolume =>
        _resolvedPanMode is QelCameraPivotPanMode.HORIZONTAL_DUAL_AXIS or QelCameraPivotPanMode.VERTICAL_DUAL_AXIS;

    public bool shouldShowPanIndicator => _resolvedPanMode == QelCameraPivotPanMode.HORIZONTAL_DUAL_AXIS && ShowPanIndicator;

    public static float k_ZoomSpeed => settings.zoomSpeed;
    public static float k_YawSpeed => settings.yawSpeed;
    public static float k_PitchSpeed => settings.pitchSpeed;
    public static float k_PanSpeed => settings.panSpeed;

    public override bool usesPrimitiveTransitions => true;

    public bool isPreview => Node.Name == "@previewCamera";

    public float verticalObliqueness
    {
        get => _verticalObliqueness;
        set
        {
            _verticalObliqueness = value;
            _needsToSetObliqueMatrix = true;
            _viewIsOblique = _verticalObliqueness != 0f || _horizontalObliqueness != 0f;
        }
    }

    public float horizontalObliqueness
    {
        get => _horizontalObliqueness;
        set
        {
            _horizontalObliqueness = value;
            _needsToSetObliqueMatrix = true;
            _viewIsOblique = _verticalObliqueness != 0f || _horizontalObliqueness != 0f;
        }
    }

    /// <summary>Mouse-wheel zoom input, for apps that read it themselves.</summary>
    public float getScrollInput()
    {
        if (!controlEnabled || disableOrbitInteraction || InputBlockedByUi()) return 0f;
        float value;
        try
        {
            value = Node.World.Input.GetAxis("Mouse ScrollWheel") * 8f;
        }
        catch (ArgumentException)
        {
            return 0f;
        }
        if (value != 0f) _hadTouch = true;
        return value;
    }

    public void ResumeAutospin()
    {
        _hadTouch = false;
        _timeSinceLastTouch = 0f;
        _enableAutospin = true;
    }

    /// <summary>Scales the orbit (limits, distance, ring radius, centre and look-at offset) by a factor.</summary>
    public void Scale(float factor)
    {
        minDistance *= factor;
        maxDistance *= factor;
        distance *= factor;
        objectRadius *= factor;
        center *= factor;
        lookat *= factor;
    }

    // ---- per-frame step ----

    protected override void DidUpdate()
    {
        // The gestures of this frame's touches first, so that their speeds move this frame's picture.
        TakeThisFramesGestures();
        base.DidUpdate();
        var dt = _dt;
        var world = Node.World;

        // Oblique projection upkeep: once a view was taken the projection is rebuilt every frame.
        if (_viewIsOblique)
        {
            var screen = world.Screen;
            if (screen.Width != _lastScreenWidth || screen.Height != _lastScreenHeight)
            {
                _needsToSetObliqueMatrix = true;
                _lastScreenWidth = screen.Width;
                _lastScreenHeight = screen.Height;
            }
        }
        if (_needsToSetObliqueMatrix) setObliqueMatrix();

        if (_customViewportUpdated && engineCamera is { } viewportCamera) viewportCamera.Rect = viewport;

        // Yaw.
        yaw += _rotateSpeed.X * k_YawSpeed * dt * k_DeviceFactor;
        yaw %= 360f;
        if (_limitYawRange) yaw = MathUtil.Clamp(yaw, minYaw, maxYaw);
        _rotateSpeed.X = Snap(MathUtil.Lerp(_rotateSpeed.X, 0f, dt * 2.5f) * (1f - _pitchResistance));

        // Pitch with its rubber band.
        pitch -= _rotateSpeed.Y * k_PitchSpeed * dt * k_DeviceFactor;
        if (pitch > maxPitch)
        {
            _pitchResistance = MathUtil.InverseLerp(maxPitch, maxPitch + kPitchMargin, pitch);
            _pitchPressure = -_pitchResistance * dt * kPitchSpringiness;
        }
        else if (pitch < minPitch)
        {
            _pitchResistance = MathUtil.InverseLerp(minPitch, minPitch - kPitchMargin, pitch);
            _pitchPressure = _pitchResistance * dt * kPitchSpringiness;
        }
        else
        {
            _pitchResistance = 0f;
            _pitchPressure = 0f;
        }
        pitch = MathUtil.Clamp(pitch + _pitchPressure, MathF.Max(-k_MaxPitch, minPitch - kPitchMargin),
            MathF.Min(k_MaxPitch, maxPitch + kPitchMargin));
        _rotateSpeed.Y = Snap(MathUtil.Lerp(_rotateSpeed.Y, 0f, dt * 2.5f) * (1f - _pitchResistance));

        StepPan(dt);
        _panSpeed = new Vector2(MathUtil.Lerp(_panSpeed.X, 0f, dt * 3f), MathUtil.Lerp(_panSpeed.Y, 0f, dt * 3f));

        // Zoom with its rubber band: outside the limits the distance goes back to the limit and the pressure pushes it out.
        distance -= _pinchSpeed * k_ZoomSpeed * dt * k_DeviceFactor * _distanceFactor;
        var margin = _distanceMargin * _distanceFactor;
        var strength = _distanceSpringiness * _distanceFactor;
        if (distance > maxDistance)
        {
            _distanceResistance = MathUtil.InverseLerp(maxDistance, maxDistance + margin, distance);
            _distancePressure = -_distanceResistance * dt * strength;
        }
        else if (distance < minDistance)
        {
            _distanceResistance = MathUtil.InverseLerp(minDistance, minDistance - margin, distance);
            _distancePressure = _distanceResistance * dt * strength;
        }
        else
        {
            _distanceResistance = 0f;
            _distancePressure = 0f;
        }
        distance = MathUtil.Clamp(distance, minDistance, maxDistance) - _distancePressure;
        _relativeDistance = MathUtil.InverseLerp(minDistance, maxDistance, distance);
        _pinchSpeed = MathUtil.Lerp(_pinchSpeed, 0f, dt * 5f) * (1f - _distanceResistance);

        if (_inTransition) return;
        var scene = activeScene;
        var active = activePivot;
        if (scene == null || active == null) return;

        var rendered = active.resolvedRenderedBounds;
        if (!rendered.Equals(_bounds))
        {
            _bounds = rendered;
            _panBounds = new Bounds(center, active.resolvedInteractiveBounds.Size * panAreaFactor);
        }

        StepAutospin(world);
    }

    static float Snap(float speed) => MathF.Abs(speed) < k_Snap ? 0f : speed;

    void StepPan(float dt)
    {
        Vector3 move;
        switch (_resolvedPanMode)
        {
            case QelCameraPivotPanMode.HORIZONTAL_DUAL_AXIS:
                move = TurnByYaw(new Vector3(_panSpeed.X, 0f, _panSpeed.Y), yaw);
                break;
            case QelCameraPivotPanMode.VERTICAL_SINGLE_AXIS:
                move = new Vector3(0f, -_panSpeed.Y, 0f);
                break;
            case QelCameraPivotPanMode.VERTICAL_DUAL_AXIS:
                move = TurnByYaw(new Vector3(_panSpeed.X, -_panSpeed.Y, 0f), yaw);
                break;
            default:
                return;
        }
        _pannedCenter += move * (k_PanSpeed * _distanceFactor * dt * k_DeviceFactor);
        // The pan volume is a world box around the centre, so the spring works on the panned centre in the world.
        var world = center + _pannedCenter;
        var min = _panBounds.Min;
        var max = _panBounds.Max;
        var size = _panBounds.Size;
        var springX = _resolvedPanMode != QelCameraPivotPanMode.VERTICAL_SINGLE_AXIS;
        var springY = _resolvedPanMode != QelCameraPivotPanMode.HORIZONTAL_DUAL_AXIS;
        if (springX) world.X = calculatePressure(ref world.X, max.X, min.X, ref _panXResistance, ref _panXPressure, 0.25f * size.X, kPitchSpringiness, dt);
        if (springY) world.Y = calculatePressure(ref world.Y, max.Y, min.Y, ref _panYResistance, ref _panYPressure, 0.25f * size.Y, kPitchSpringiness, dt);
        if (springX) world.Z = calculatePressure(ref world.Z, max.Z, min.Z, ref _panZResistance, ref _panZPressure, 0.25f * size.Z, kPitchSpringiness, dt);
        _pannedCenter = world - center;
    }

    /// <summary>The pan spring of one axis; the caller stores the result as the new coordinate.</summary>
    public float calculatePressure(ref float coord, float max, float min, ref float resistance, ref float pressure, float margin, float spring) =>
        calculatePressure(ref coord, max, min, ref resistance, ref pressure, margin, spring, _dt);

    static float calculatePressure(ref float coord, float max, float min, ref float resistance, ref float pressure, float margin, float spring, float dt)
    {
        var m = MathF.Max(margin, 2f);
        var c = coord;
        if (c > max)
        {
            resistance = MathUtil.InverseLerp(max, max + m, c);
            pressure = -resistance * dt * spring;
        }
        else if (c < min)
        {
            resistance = MathUtil.InverseLerp(min, min - m, c);
            pressure = resistance * dt * spring;
        }
        else
        {
            resistance = 0f;
            pressure = 0f;
        }
        return MathUtil.Clamp(c + pressure, min - m, max + m);
    }

    void StepAutospin(World world)
    {
        var resolved = resolvedPivot;
        if (resolved == null || !(resolved.cameraAutospinEnabled || forceAutospin))
        {
            _enableAutospin = false;
            return;
        }
        if (_hadTouch)
        {
            _timeSinceLastTouch = 0f;
            _hadTouch = false;
            _enableAutospin = false;
        }
        var frame = world.Time.DeltaTime;
        if (resolved.enableCameraAutospinResume)
        {
            if (_rotateSpeed.LengthSquared() < 1f && _pinchSpeed < 0.0001f)
            {
                _timeSinceLastTouch += frame;
                if (_timeSinceLastTouch > resolved.cameraAutospinResumeDelay) _enableAutospin = true;
            }
            else
            {
                _timeSinceLastTouch = 0f;
            }
        }
        if (forceAutospin) _enableAutospin = true;
        else if (!_enableAutospin) return;
        yaw += resolved.cameraAutospinSpeed * k_YawSpeed * frame * QelApi.CameraAutoSpinSpeed;
    }

    /// <summary>Turns a vector about the vertical axis by the yaw in degrees.</summary>
    public static Vector3 TurnByYaw(Vector3 v, float yawDegrees)
    {
        var r = yawDegrees * MathUtil.Deg2Rad;
        var c = MathF.Cos(r);
        var s = MathF.Sin(r);
        return new Vector3(v.X * c + v.Z * s, v.Y, -v.X * s + v.Z * c);
    }

    // ---- closing step ----

    protected override void LateUpdate()
    {
        AdvanceTweens(Node.World.Time.DeltaTime);
        var camera = engineCamera;
        if (!QelApi.hasMainScene)
        {
            if (camera != null) camera.Enabled = false;
            return;
        }
        TakeViewIfNeeded();
        UpdatePanIndicator();
        if (InputHasTouch()) _hadTouch = true;
        MoveToPosition();
        UpdateClip();
    }
}
