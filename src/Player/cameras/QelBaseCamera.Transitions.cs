using System.Numerics;
using Engine;

namespace Qelvane;

// The primitive transition: the camera is placed at a source pose at once, and an eased clock runs from 0 to 1 over
// the duration; each camera blends from the source towards its own target by the eased factor.
public abstract partial class QelBaseCamera
{
    /// <summary>Starts a transition from a pose; a negative duration means the settings' transition duration.</summary>
    public virtual void TransitionFrom(Vector3 position, Quaternion rotation, float fieldOfView, float clipFar, float duration)
    {
        if (duration < 0f) duration = settings.transitionDuration;
        _transitionTime = 0f;
        _transitionFactor = 0f;
        _transitionSourcePosition = position;
        _transitionSourceRotation = rotation;
        _transitionSourceFov = fieldOfView;
        _transitionSourceClipFar = clipFar;
        _inTransition = true;
        // A zero duration ends the transition at the next step.
        _transitionSpeed = duration > 0f ? 1f / duration : float.PositiveInfinity;
        _transitionDuration = duration;
        Transform.Position = position;
        Transform.Rotation = rotation;
    }

    /// <summary>Starts a transition from another camera's pose, field of view and far plane.</summary>
    public void TransitionFrom(QelBaseCamera fromCamera, float duration)
    {
        if (duration < 0f) duration = settings.transitionDuration;
        var fromTransform = fromCamera.Transform;
        var source = fromCamera.engineCamera;
        var own = engineCamera;
        TransitionFrom(fromTransform.Position, fromTransform.Rotation,
            source?.FieldOfView ?? own?.FieldOfView ?? 60f, source?.FarClipPlane ?? own?.FarClipPlane ?? 1000f, duration);
    }

    /// <summary>Starts a transition from a point, looking from there towards the camera's present position.</summary>
    public void TransitionFrom(Vector3 position, float duration)
    {
        if (duration < 0f) duration = settings.transitionDuration;
        var direction = Transform.Position - position;
        var look = direction.LengthSquared() > 0f ? QuaternionUtil.LookRotation(direction, Vector3.UnitY) : Transform.Rotation;
        var own = engineCamera;
        TransitionFrom(position, look, own?.FieldOfView ?? 60f, own?.FarClipPlane ?? 1000f, duration);
    }

    public void TransitionFromActive(float duration)
    {
        if (duration < 0f) duration = settings.transitionDuration;
        var active = ActiveCamera;
        if (active != null) TransitionFrom(active, duration);
    }

    void StepPrimitiveTransition()
    {
        _transitionTime = Math.Clamp(_transitionTime + _dt * _transitionSpeed, 0f, 1f);
        if (float.IsNaN(_transitionTime)) _transitionTime = 1f;
        _transitionFactor = QelCameraEase.Evaluate(settings.defaultEaseType, _transitionTime);
        if (_transitionTime >= 1f)
        {
            _inTransition = false;
            onFinishTransition();
        }
    }
}
