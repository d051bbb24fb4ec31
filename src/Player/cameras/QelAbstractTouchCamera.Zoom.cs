using System.Numerics;
using Engine;

namespace Qelvane;

// Zoom onto a point and the double-tap zoom, both as tweens on the camera's own clock.
public abstract partial class QelAbstractTouchCamera
{
    readonly List<QelCameraTween> _tweens = new();
    QelCameraTween? _transitionTween;
    bool _allowDoubleTapGesture = true;

    /// <summary>Whether the double-tap handler is subscribed; enabling the camera subscribes it whatever the value.</summary>
    public bool allowDoubleTapGesture
    {
        get => _allowDoubleTapGesture;
        set
        {
            if (value) SubscribeDoubleTap();
            else UnsubscribeDoubleTap();
            _allowDoubleTapGesture = value;
        }
    }

    public bool hasRunningTweens => _tweens.Count > 0;

    protected QelCameraTween StartTween(float duration, QelCameraEaseType ease, Action<float> step, Action? onComplete = null)
    {
        var tween = new QelCameraTween(duration, ease, step, onComplete);
        _tweens.Add(tween);
        return tween;
    }

    void AdvanceTweens(float dt)
    {
        if (_tweens.Count == 0) return;
        // Tweens started by a completion wait for the next frame.
        var count = _tweens.Count;
        for (var i = 0; i < count; i++) _tweens[i].Advance(dt);
        _tweens.RemoveAll(t => !t.IsRunning);
    }

    /// <summary>
    /// Turns the camera to the side of the point and, with a zoom of 0..1, moves between the distance limits
    /// (1 the nearest); a zoom of -1 or less leaves the distance. In a pan mode the centre pans to the point.
    /// </summary>
    public override void ZoomOn(Vector3 point, float zoom, bool undo)
    {
        if (undo) SaveAttitude();
        var horizontal = point - new Vector3(_objectCenter.X, point.Y, _objectCenter.Z);
        var targetYaw = horizontal.LengthSquared() > 0f
            ? MathUtil.Repeat(QuaternionUtil.ToEuler(QuaternionUtil.LookRotation(horizontal, Vector3.UnitY)).Y, 360f)
            : yaw;
        var startYaw = yaw;
        var startPan = _pannedCenter;
        // The pan moves the centre over the point on the horizontal plane and keeps its height.
        var targetPan = new Vector3(point.X - _objectCenter.X, _pannedCenter.Y, point.Z - _objectCenter.Z);
        var pans = _resolvedPanMode != QelCameraPivotPanMode.DEFAULT;
        var zooms = zoom > -1f;
        var startDistance = distance;
        var targetDistance = MathUtil.LerpUnclamped(minDistance, maxDistance, 1f - Math.Clamp(zoom, 0f, 1f));
        StartTween(settings.transitionDuration, settings.defaultEaseType, t =>
        {
            yaw = MathUtil.LerpAngle(startYaw, targetYaw, t);
            if (pans && _resolvedPanMode != QelCameraPivotPanMode.DEFAULT) _pannedCenter = Vector3.Lerp(startPan, targetPan, Math.Clamp(t, 0f, 1f));
            if (zooms) distance = MathUtil.LerpUnclamped(startDistance, targetDistance, t);
        });
    }

    /// <summary>Zoomed in (below a quarter of the range) zooms out to the maximum, otherwise in to the minimum, over 0.5 s.</summary>
    public virtual void OnDoubleTap()
    {
        if (!controlEnabled) return;
        if (_transitionTween != null)
        {
            _transitionTween.Cancel();
            _transitionTween = null;
        }
        var start = distance;
        var target = _relativeDistance < 0.25f ? maxDistance : minDistance;
        _transitionTween = StartTween(0.5f, QelCameraEaseType.easeInQuart,
            t => distance = MathUtil.Lerp(start, target, MathF.Sin(t * MathF.PI / 2f)),
            () => _transitionTween = null);
    }
}
