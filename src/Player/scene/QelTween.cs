using Engine;

namespace Qelvane;

/// <summary>
/// One running value tween: after its delay it drives a value from 0 to 1 along its curve over its duration and then
/// completes. It belongs to an owner and ends silently when the owner is gone.
/// </summary>
public sealed class QelTween
{
    readonly Action<float> _apply;
    readonly Action? _onStart;
    readonly Action? _onComplete;
    bool _started;

    internal QelTween(EngineObject owner, double startTime, float delay, float duration, QelEaseType ease,
        Action<float> apply, Action? onStart, Action? onComplete)
    {
        Owner = owner;
        StartTime = startTime;
        Delay = Math.Max(0f, delay);
        Duration = Math.Max(0f, duration);
        Ease = ease;
        _apply = apply;
        _onStart = onStart;
        _onComplete = onComplete;
    }

    public EngineObject Owner { get; }
    public double StartTime { get; }
    public float Delay { get; }
    public float Duration { get; }
    public QelEaseType Ease { get; }
    public bool IsRunning { get; private set; } = true;

    public void Cancel() => IsRunning = false;

    /// <summary>Advances to the given time; false once it has completed or was cancelled.</summary>
    internal bool Advance(double now)
    {
        if (!IsRunning) return false;
        if (!EngineObject.Exists(Owner))
        {
            IsRunning = false;
            return false;
        }
        var elapsed = (float)(now - StartTime) - Delay;
        if (elapsed < -1e-6f) return true;
        if (!_started)
        {
            _started = true;
            _onStart?.Invoke();
            if (!IsRunning) return false;
        }
        var t = Duration <= 0f ? 1f : Math.Clamp(elapsed / Duration, 0f, 1f);
        if (Duration > 0f && elapsed >= Duration - 1e-6f) t = 1f;
        _apply(QelEasing.Evaluate(Ease, t));
        if (t < 1f) return true;
        IsRunning = false;
        _onComplete?.Invoke();
        return false;
    }
}
