namespace Qelvane;

/// <summary>
/// A value tween a camera runs on its own clock: it hands the eased progress 0..1 to its step over its duration and
/// then completes. The camera advances its tweens once per frame.
/// </summary>
public sealed class QelCameraTween
{
    readonly Action<float> _step;
    readonly Action? _onComplete;
    float _elapsed;

    public QelCameraTween(float duration, QelCameraEaseType ease, Action<float> step, Action? onComplete = null)
    {
        Duration = duration > 0f && float.IsFinite(duration) ? duration : 0f;
        Ease = ease;
        _step = step;
        _onComplete = onComplete;
    }

    public float Duration { get; }
    public QelCameraEaseType Ease { get; }
    public bool IsRunning { get; private set; } = true;

    /// <summary>Stops the tween where it stands; its completion does not run.</summary>
    public void Cancel() => IsRunning = false;

    /// <summary>Moves the clock on by dt; false once the tween has ended.</summary>
    public bool Advance(float dt)
    {
        if (!IsRunning) return false;
        _elapsed += dt;
        var t = Duration <= 0f ? 1f : Math.Clamp(_elapsed / Duration, 0f, 1f);
        _step(QelCameraEase.Evaluate(Ease, t));
        if (t < 1f) return IsRunning;
        IsRunning = false;
        _onComplete?.Invoke();
        return false;
    }
}
