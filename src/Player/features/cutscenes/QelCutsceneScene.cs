using System.Collections;
using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// One camera stop of a cutscene: content shown while its cut is current, a vantage point and a point to look at,
/// optional paths that lead the camera on to the next stop, and an optional focus point the camera turns to while
/// it moves here.
/// </summary>
public class QelCutsceneScene : HVBaseBehaviour
{
    static readonly Vector3 k_DefaultLookDirection = new(0f, 0f, 1f);

    /// <summary>The cutscene this stop belongs to; handed to the camera as the reason of the move.</summary>
    public QelCutscene? cutscene;
    public QelCutsceneScene? nextScene;
    public QelCutsceneScene? previousScene;
    public Vector3 vantagePoint;
    public Vector3 lookAtPoint;
    public Node? focusPoint;
    /// <summary>Seconds between leaving the stop and hiding its content.</summary>
    public float hideContentDelay = 1f;
    /// <summary>Path of the camera position from this stop to the next one.</summary>
    public HVBezierCurve? vantagePointCurve;
    /// <summary>Path of the looked-at point from this stop to the next one.</summary>
    public HVBezierCurve? lookAtPointCurve;

    Vector3 _lookDirection;
    bool _hasLookDirection;
    float _distanceToNextVantagePoint = -1f;
    float _distanceToNextLookAtPoint = -1f;
    // Counts entries, so that a hiding still pending from an earlier exit does not hide the stop after it was entered again.
    int _entries;
    RoutineHandle? _focusRoutine;

    /// <summary>The unit direction from the vantage point to the look-at point; (0, 0, 1) when they coincide. Cached.</summary>
    public Vector3 lookDirection
    {
        get
        {
            if (!_hasLookDirection)
            {
                var d = lookAtPoint - vantagePoint;
                var length = d.Length();
                _lookDirection = float.IsFinite(length) && length > 1e-6f ? d / length : k_DefaultLookDirection;
                _hasLookDirection = true;
            }
            return _lookDirection;
        }
    }

    /// <summary>Forgets the cached look direction and distances, for a stop whose points were moved.</summary>
    public void ResetCachedValues()
    {
        _hasLookDirection = false;
        _distanceToNextVantagePoint = -1f;
        _distanceToNextLookAtPoint = -1f;
    }

    public bool hasVantagePointCurve => Exists(vantagePointCurve);
    public bool hasLookAtPointCurve => Exists(lookAtPointCurve);
    public bool hasNextScene => Exists(nextScene);

    public float distanceToNextVantagePoint
    {
        get
        {
            if (_distanceToNextVantagePoint < 0f)
                _distanceToNextVantagePoint = hasNextScene ? Vector3.Distance(vantagePoint, nextScene!.vantagePoint) : 0f;
            return _distanceToNextVantagePoint;
        }
    }

    public float distanceToNextLookAtPoint
    {
        get
        {
            if (_distanceToNextLookAtPoint < 0f)
                _distanceToNextLookAtPoint = hasNextScene ? Vector3.Distance(lookAtPoint, nextScene!.lookAtPoint) : 0f;
            return _distanceToNextLookAtPoint;
        }
    }

    /// <summary>The Euler angles (degrees) of the look rotation along <see cref="lookDirection"/>.</summary>
    public Vector3 lookRotation => QuaternionUtil.ToEuler(QuaternionUtil.LookRotation(lookDirection));

    /// <summary>The stop's own node (cached when it woke, else the component's node).</summary>
    Node? ownNode => Exists(_node) ? _node : Exists(this) ? Node : null;

    public new void SetActive(bool state) => ownNode?.SetActive(state);

    /// <summary>Arms the gyro camera with this stop for its next start; a gyro camera already in use is put here at once.</summary>
    public virtual void Warmup()
    {
        // A start point armed while the gyro camera runs would wait for an enable that does not come, and until then
        // the camera ignores every stop's move.
        if (QelBaseCamera.ActiveCamera is QelGyroCamera gyro && !QelGyroCamera.hasStartVantagePoint)
        {
            gyro.SetPositionFromVantagePoint(vantagePoint, lookRotation, null, false);
            return;
        }
        QelGyroCamera.SetVantagePointToSetOnEnable(vantagePoint, lookRotation, null);
    }

    /// <summary>Shows the stop and moves the camera here; forward uses the previous stop's paths, backward this stop's own.</summary>
    public virtual void OnEnter(bool forward)
    {
        _entries++;
        SetActive(true);
        HVBezierCurve? positionCurve = null, lookAtCurve = null;
        if (forward)
        {
            var previous = Exists(previousScene) ? previousScene : null;
            if (previous != null)
            {
                if (previous.hasVantagePointCurve) positionCurve = previous.vantagePointCurve;
                if (previous.hasLookAtPointCurve) lookAtCurve = previous.lookAtPointCurve;
            }
        }
        else
        {
            if (hasVantagePointCurve) positionCurve = vantagePointCurve;
            if (hasLookAtPointCurve) lookAtCurve = lookAtPointCurve;
        }
        QelApi.GotoGyroContextWithVantagePoint(vantagePoint, lookRotation, false,
            Exists(cutscene) ? cutscene : null, positionCurve, lookAtCurve, forward);
        QelApi.DidTriggerEvent(QelApi.Event.CUTSCENE_SCENE_ENTER, Node.Name);
        // A focus routine of an earlier entry would fight this one over the camera.
        if (_focusRoutine is { IsRunning: true }) StopRoutine(_focusRoutine);
        _focusRoutine = Exists(focusPoint) && IsActiveAndEnabled ? StartRoutine(_updateFocusPoint()) : null;
    }

    /// <summary>Reports the exit and hides the stop's content after the hiding delay.</summary>
    public virtual void OnExit()
    {
        QelApi.DidTriggerEvent(QelApi.Event.CUTSCENE_SCENE_EXIT, Node.Name);
        if (hideContentDelay > 0f) QelApi.Dispatch(_exit(_entries), this);
        else SetActive(false);
    }

    IEnumerator _updateFocusPoint()
    {
        while (true)
        {
            var camera = QelBaseCamera.ActiveCamera;
            if (camera == null || !camera.inTransition || !Exists(focusPoint)) yield break;
            camera.FocusOn(focusPoint!.Transform.Position);
            yield return null;
        }
    }

    IEnumerator _exit(int entries)
    {
        yield return new WaitForSeconds(hideContentDelay);
        if (Exists(this) && entries == _entries) SetActive(false);
    }
}
