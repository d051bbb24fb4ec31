/*
 * Moves the viewer either directly or by way of the host. When the wanted kind of camera is
 * already active, the gyro and isometric methods move it at once and return. Otherwise the pose
 * waits in the camera class until the host's answer brings that camera up. None of these methods
 * sets _context; they only compare it, so that no request goes out for a context already entered.
 */
using System.Numerics;

namespace Qelvane;

// The ways hotspots and cutscenes move the viewer into the gyro, touch and isometric contexts: arm the context's
// camera, then ask the host for the context (the switch itself follows the host's changeContext).
public partial class QelApi
{
    public static void GotoGyroContextWithVantagePoint(Vector3 position, Vector3 rotation, bool skipRotation,
        Engine.Component? trigger, HVBezierCurve? positionCurve, HVBezierCurve? lookAtCurve, bool forward)
    {
        // Runs before any nextTransition field is set, so the values below are written on top of
        // what the reset leaves.
        QelGyroCamera.ResetNextTransition(forward);
        if (QelBaseCamera.ActiveCamera is QelGyroCamera gyro)
        {
            QelGyroCamera.nextTransitionPositionCurve = positionCurve;
            QelGyroCamera.nextTransitionLookAtCurve = lookAtCurve;
            if (skipRotation)
            {
                // Keeping the rotation means feeding the camera its own present angles and
                // dropping the look-at curve assigned just above.
                QelGyroCamera.nextTransitionKeepRotation = true;
                rotation = Engine.QuaternionUtil.ToEuler(gyro.rotation);
                QelGyroCamera.nextTransitionLookAtCurve = null;
            }
            gyro.SetPositionFromVantagePoint(position, rotation, trigger as QelTrigger, true);
            return;
        }
        QelGyroCamera.nextTransitionEnteredFromOtherCamera = true;
        QelGyroCamera.SetVantagePointToSetOnEnable(position, rotation, trigger);
        if (_context == Context.Ego) return;
        if (trigger is HVEgoTrigger ego)
        {
            // startRequiredContext reads this flag once and clears it. A trigger with a
            // targetLayout therefore keeps the context's own layout from being set over it.
            _skipLayoutForNextContext = !string.IsNullOrEmpty(ego.targetLayout);
            ego.OnCameraEnter();
        }
        else if (trigger is QelCutscene)
        {
            _skipLayoutForNextContext = true;
        }
        requestContext(Context.Ego);
    }

    public static void GoToTouchContextWithPivot(HVCameraPivot? pivot, bool skipLayout)
    {
        if (QelBaseCamera.ActiveCamera is QelAbstractTouchCamera) return;
        QelAbstractTouchCamera.shared?.ClearAllPivots();
        if (skipLayout) _skipLayoutForNextContext = true;
        if (_context != Context.Touch) requestContext(Context.Touch);
    }

    public static void GotoIsometricContextWithTrigger(HVIsoTrigger trigger)
    {
        Engine.Log.Info("GotoIsometricContextWithTrigger: " + trigger.Node.Name);
        // Stored before the camera check, so the trigger is known whether the camera moves now or
        // starts later.
        QelIsoCamera.SetVantagePoint(trigger);
        if (QelBaseCamera.ActiveCamera is QelIsoCamera iso)
        {
            iso.SetPositionFromVantagePoint(trigger.triggerPosition, trigger.initialRotation, trigger, false);
            return;
        }
        if (_context != Context.Isometric) requestContext(Context.Isometric);
    }
}
