using System.Numerics;

namespace Qelvane;

// Gesture handlers: they only store speeds, which the per-frame step turns into motion and lets decay.
public abstract partial class QelAbstractTouchCamera
{
    public virtual bool isPrimaryTouchActive() => InputTouchCount() < 2;

    public virtual bool isSecondaryTouchActive() => InputTouchCount() >= 2;

    /// <summary>One-finger drag: orbits, or pans where the stored setting gives one finger to panning.</summary>
    public virtual void OnPrimaryPan(Vector2 delta)
    {
        if (!controlEnabled) return;
        if (disableOrbitInteraction && _resolvedPanMode == QelCameraPivotPanMode.DEFAULT) return;
        if (QelApi.PrimaryInputUsedForPan)
        {
            switch (_resolvedPanMode)
            {
                case QelCameraPivotPanMode.HORIZONTAL_DUAL_AXIS:
                case QelCameraPivotPanMode.VERTICAL_DUAL_AXIS:
                    _panSpeed = delta;
                    _hadTouch = true;
                    return;
                case QelCameraPivotPanMode.VERTICAL_SINGLE_AXIS:
                    _rotateSpeed.X = delta.X;
                    _panSpeed.Y = delta.Y * 1.5f;
                    _hadTouch = true;
                    return;
            }
        }
        if (HVScene.HasInteractiveFeatures) return;
        _rotateSpeed = delta;
        _hadTouch = true;
    }

    /// <summary>Two-finger drag: turns the yaw unless orbiting is off, and pans in a pan mode.</summary>
    public virtual void OnSecondaryPan(Vector2 delta)
    {
        if (!controlEnabled) return;
        if (!disableOrbitInteraction)
        {
            _rotateSpeed.X = delta.X;
            _hadTouch = true;
        }
        if (_resolvedPanMode != QelCameraPivotPanMode.DEFAULT)
        {
            _panSpeed = delta;
            _hadTouch = true;
        }
    }

    /// <summary>Two-finger twist and vertical drag; ignored while the camera pans fast.</summary>
    public virtual void OnRotate(Vector2 delta)
    {
        if (!controlEnabled) return;
        if (_panSpeed.LengthSquared() > 10f) return;
        _rotateSpeed = delta;
    }

    /// <summary>Pinch: spreading the fingers gives a negative magnitude and moves the camera closer.</summary>
    public virtual void OnScale(float magnitude)
    {
        if (!controlEnabled) return;
        _hadTouch = true;
        _pinchSpeed += -2f * magnitude;
    }

    public virtual void OnRelease() { }
}
