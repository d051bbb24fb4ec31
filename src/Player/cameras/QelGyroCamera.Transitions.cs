/*
 * Moves the first-person view from one stand to the next and keeps the steering angles consistent
 * across the move. SetPositionFromVantagePoint works out the target pose, jumps or starts a
 * transition, then re-bases yaw and pitch on the new vantage rotation. TransitionFrom picks the
 * length and starts a tween that drives TransitionStep and ends in CompleteTransition. The
 * next-transition settings are static and are read again at every step, so they must stay
 * unchanged until arrival. While _inTransition is set, drags are ignored.
 */
using System.Numerics;
using Engine;
using ruvamo.runtime;

namespace Qelvane;

// Vantage points and the tweened transitions between them, optionally along a position path and a look-at path.
public partial class QelGyroCamera
{
    Vector3 _targetPosition;
    Quaternion _targetRotation = Quaternion.Identity;
    float _targetClipFar = 2500f;
    /// <summary>
    /// Degrees, as offsets from _startVantageRotation and not world angles; TransitionStep blends
    /// from the source pair to the target pair.
    /// </summary>
    float _sourceYaw, _sourcePitch, _targetYaw, _targetPitch;
    QelTween? _transitionTween;
    float _lastTransitionLength;

    public Vector3 targetPosition => _targetPosition;

    /// <summary>Whether the last vantage point kept the view angles the camera had.</summary>
    public bool lastVantageKeptRotation { get; private set; }

    public Quaternion targetRotation => _targetRotation;

    /// <summary>The length in seconds of the last transition started.</summary>
    public float lastTransitionLength => _lastTransitionLength;

    public override void SetPositionFromVantagePoint(Vector3 position, Vector3 rotation, QelTrigger? trigger, bool animated)
    {
        // Rejects bad input before any state changes, so the old target, the angles and the
        // one-shot skip flag survive.
        if (!IsFinite(position) || !IsFinite(rotation))
        {
            Qel.LogError("gyro camera: vantage point is not a finite position and rotation: " + position + " " + rotation, this);
            return;
        }
        _targetPosition = position;
        _targetRotation = QuaternionUtil.Euler(rotation);
        // The end of the path the walk arrives at: 1 forward, 0 backward, the same value
        // TransitionStep reaches at l = 1. A path's end point therefore replaces the position
        // passed in.
        var p = nextTransitionIsForward ? 1f : 0f;
        var positionPath = PathOrNone(nextTransitionPositionCurve);
        var lookAtPath = PathOrNone(nextTransitionLookAtCurve);
        if (positionPath != null) _targetPosition = positionPath.GetPointAt(p);
        if (lookAtPath != null) _targetRotation = LookAt(lookAtPath.GetPointAt(p) - _targetPosition, _targetRotation);

        // DidEnable calls in with the start vantage point still armed and animated true; this test
        // keeps that call from moving the node or starting a tween.
        if (!_hasStartVantagePoint)
        {
            // A running transition is redirected even for an unanimated call, because its next
            // step would overwrite a pose set directly.
            if (animated || _inTransition)
            {
                TransitionFromActive(transitionDuration);
            }
            else
            {
                Transform.Position = position;
                Transform.Rotation = QuaternionUtil.Euler(rotation);
            }
        }

        lastVantageKeptRotation = nextTransitionSkipsRotation;
        // The flag serves one vantage point only. Equal source and target angles hold the view
        // offsets still during the blend.
        if (nextTransitionSkipsRotation)
        {
            nextTransitionSkipsRotation = false;
            _targetYaw = _yaw;
            _targetPitch = _pitch;
            if (!_touchActive)
            {
                _sourceYaw = _yaw;
                _sourcePitch = _pitch;
            }
        }
        else
        {
            // Keeps the world heading while the reference changes: with an old vantage yaw of 30
            // and an offset of 20 the view faces 50, so a new vantage yaw of 90 gives an offset of
            // -40. A transition then blends that offset to 0. TransitionStep reads the fields at
            // each step, so setting them after the transition was requested still works.
            var s = _startVantageRotation;
            _startVantageRotation = QuaternionUtil.ToEuler(_targetRotation);
            _yaw = MathUtil.DeltaAngle(_startVantageRotation.Y, _yaw + s.Y);
            _pitch = MathUtil.DeltaAngle(_startVantageRotation.X, _pitch + s.X);
            _sourceYaw = _yaw;
            _sourcePitch = _pitch;
            _targetYaw = 0f;
            _targetPitch = 0f;
        }

        // Without an ego trigger, the pan limits and the current trigger of the previous stand
        // remain in force.
        if (trigger is HVEgoTrigger ego) StandAt(ego);
    }

    void StandAt(HVEgoTrigger ego)
    {
        // These limits bind touch steering only; the rotation sensor branch of MoveToPosition does
        // not read them.
        _useLimits = ego.useLimits;
        _leftPanLimit = ego.leftPanLimit;
        _rightPanLimit = ego.rightPanLimit;
        _tiltLimit = ego.tiltLimit;
        var camera = engineCamera;
        if (ego.setsFieldOfView && camera != null && float.IsFinite(ego.fieldOfView) && ego.fieldOfView > 0f)
            camera.FieldOfView = ego.fieldOfView;
        // The old trigger is switched on before the new one is switched off. In the reverse order,
        // re-entering the same trigger would leave it active under the viewer.
        if (Exists(_currentVantagePointTrigger)) _currentVantagePointTrigger!.SetActive(true);
        _currentVantagePointTrigger = ego;
        ego.SetActive(false);
        currentTrigger?.OnCameraExit();
        currentTrigger = ego;
        ego.OnCameraEnter();
    }

    protected override bool runsOwnTransitions => true;

    public override void TransitionFrom(Vector3 position, Quaternion rotation, float fieldOfView, float clipFar, float duration)
    {
        if (duration < 0f || !float.IsFinite(duration)) duration = settings.transitionDuration;
        base.TransitionFrom(position, rotation, fieldOfView, clipFar, duration);
        // MoveToPosition usually returns before its damping line during a transition, so a
        // leftover drag would go on turning the view after arrival.
        _dragSpeed = Vector2.Zero;

        var positionPath = PathOrNone(nextTransitionPositionCurve);
        float length;
        if (positionPath != null)
        {
            positionPath.close = false;
            // With path length 10, speed 2 and duration 1, a normalised path takes 10 / (2 * 1) =
            // 5 seconds, any other 2 * 1 = 2 seconds.
            length = positionPath.normalizedSpeed
                ? positionPath.length / (positionPath.speed * duration)
                : positionPath.speed * duration;
            // A path speed of 0 would give a transition that never ends (or a NaN clock): take the plain duration.
            if (!float.IsFinite(length) || length < 0f) length = duration;
        }
        else
        {
            // The duration is a minimum that holds up to the reference distance and grows in
            // proportion beyond it: at twice that distance, 2 seconds become 4.
            length = MathF.Max(Vector3.Distance(position, _targetPosition) * duration / k_ReferenceDistanceForSpeed, duration);
            if (!float.IsFinite(length)) length = duration;
        }

        if (transitionsFromOtherCamera)
        {
            engineCamera?.ResetWorldToCameraMatrix();
            _yaw = 0f;
            _pitch = 0f;
        }
        _inTransition = true;
        var lookAtPath = PathOrNone(nextTransitionLookAtCurve);
        if (lookAtPath != null) lookAtPath.close = false;

        // A new transition takes over from a running one: two tweens would fight over the pose and each would report
        // its own arrival.
        _transitionTween?.Cancel();
        _lastTransitionLength = length;
        // The tween itself runs linearly since SineInOut does the easing; another ease type here
        // would ease twice.
        _transitionTween = QelTweenRunner.Start(this, 0f, length, QelEaseType.Linear,
            l => TransitionStep(SineInOut(l)), CompleteTransition);
    }

    /// <summary>Sine ease in and out.</summary>
    public static float SineInOut(float t) => 0.5f * (1f - MathF.Cos(MathF.PI * Math.Clamp(t, 0f, 1f)));

    /// <summary>
    /// One step at eased progress l. The direction only says which way the paths are walked; the blends of position,
    /// view angles, field of view and far plane always run from the source to the target, so the camera arrives.
    /// </summary>
    void TransitionStep(float l)
    {
        if (!Exists(this)) return;
        // A backward walk mirrors only the path parameter: l = 0.25 samples the path at 0.75.
        var p = nextTransitionIsForward ? l : 1f - l;
        var positionPath = PathOrNone(nextTransitionPositionCurve);
        var lookAtPath = PathOrNone(nextTransitionLookAtCurve);
        // At the end the target is taken as it is, so rounding in the blend cannot leave the
        // camera slightly off.
        var position = positionPath != null
            ? positionPath.GetPointAt(p)
            : l >= 1f ? _targetPosition : RMMathS.Vector3Lerp(_transitionSourcePosition, _targetPosition, l);
        Transform.Position = position;
        Transform.Rotation = lookAtPath != null
            ? LookAt(lookAtPath.GetPointAt(p) - position, Transform.Rotation)
            : Quaternion.Normalize(Quaternion.Lerp(_transitionSourceRotation, _targetRotation, l));
        _pitch = RMMathS.Lerp(_sourcePitch, _targetPitch, l);
        _yaw = RMMathS.Lerp(_sourceYaw, _targetYaw, l);
        // MoveToPosition may be skipped during the move, so both are refreshed here: the gaze ray
        // uses _lookDirection, and OnEnableTouch takes over from _forwardDirection.
        _lookDirection = Transform.Rotation;
        _forwardDirection = Transform.Forward;
        var camera = engineCamera;
        if (camera == null) return;
        camera.FieldOfView = RMMathS.Lerp(_transitionSourceFov, settings.eyeFov, l);
        camera.FarClipPlane = RMMathS.Lerp(_transitionSourceClipFar, _targetClipFar, l);
    }

    void CompleteTransition()
    {
        // State is cleared before the arrival is reported, so a listener that starts another
        // transition does not have its tween or flags wiped afterwards.
        _transitionTween = null;
        if (!Exists(this)) return;
        _inTransition = false;
        transitionsFromOtherCamera = false;
        onFinishTransition();
    }

    public override void onFinishTransition()
    {
        base.onFinishTransition();
        QelApi.DidTriggerEvent(QelApi.Event.TRANSITION_FINISHED, "");
    }

    /// <summary>
    /// Turns a destroyed path into a real null, so callers need only a null test.
    /// </summary>
    static HVBezierCurve? PathOrNone(HVBezierCurve? path) => Exists(path) ? path : null;

    /// <summary>The look rotation of a direction; a zero direction keeps the fallback.</summary>
    static Quaternion LookAt(Vector3 direction, Quaternion fallback) =>
        direction.LengthSquared() > 1e-12f && IsFinite(direction) ? QuaternionUtil.LookRotation(direction) : fallback;

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
