using Engine;

namespace Qelvane;

/// <summary>
/// Runs the kit's value tweens once per frame on a node of its own that outlives scenes, so a tween goes on when the
/// node it animates is switched off (a hiding group deactivates before its transitions have played out).
/// </summary>
public sealed class QelTweenRunner : Behaviour
{
    static QelTweenRunner? _shared;
    readonly List<QelTween> _tweens = new();

    public static QelTweenRunner shared
    {
        get
        {
            if (!Exists(_shared) || _shared!.Node.World != World.Current) _shared = QelUtil.FindOrCreateSingleton<QelTweenRunner>();
            return _shared;
        }
    }

    public int runningCount => _tweens.Count(t => t.IsRunning);

    /// <summary>Starts a tween now; it first applies a value once its delay has passed.</summary>
    public static QelTween Start(EngineObject owner, float delay, float duration, QelEaseType ease, Action<float> apply,
        Action? onComplete = null, Action? onStart = null)
    {
        var runner = shared;
        var tween = new QelTween(owner, runner.Node.World.Time.TimeSinceStart, delay, duration, ease, apply, onStart, onComplete);
        runner._tweens.Add(tween);
        return tween;
    }

    /// <summary>Cancels every running tween of that owner.</summary>
    public static void Cancel(EngineObject owner)
    {
        if (!Exists(_shared)) return;
        foreach (var tween in _shared!._tweens)
        {
            if (ReferenceEquals(tween.Owner, owner)) tween.Cancel();
        }
    }

    static QelTweenRunner() => ClassState.Register(ResetClassState);

    internal static void ResetClassState() => _shared = null;

    protected override void Update()
    {
        if (_tweens.Count == 0) return;
        var now = Node.World.Time.TimeSinceStart;
        // Tweens started from a completion step join the list and wait for the next frame.
        var count = _tweens.Count;
        for (var i = 0; i < count; i++) _tweens[i].Advance(now);
        _tweens.RemoveAll(t => !t.IsRunning);
    }
}
