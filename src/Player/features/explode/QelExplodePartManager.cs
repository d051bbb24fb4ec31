using System.Collections;
using Engine;

namespace Qelvane;

/// <summary>
/// Moves every registered exploded-view part between its assembled and exploded pose together, along an ease-in-out
/// curve. Each trigger turns the direction round from wherever the animation stands. Lives on the root node
/// "QelExplodePartManager", kept across scene loads.
/// </summary>
public class QelExplodePartManager : Behaviour
{
    public enum AnimationDirection { Forward = 0, Reverse = 1 }

    static QelExplodePartManager? _shared;
    static List<HVExplodePart>? _explodeParts;

    float _animationTime = 1f;
    float m_animationProgress;
    AnimationDirection m_currentDirection = AnimationDirection.Reverse;
    RoutineHandle? _routine;

    /// <summary>The manager, found or created on first use.</summary>
    public static QelExplodePartManager shared
    {
        get
        {
            if (!Exists(_shared)) _shared = QelUtil.FindOrCreateSingleton<QelExplodePartManager>();
            return _shared!;
        }
    }

    /// <summary>The registered parts, in registration order.</summary>
    public static IReadOnlyList<HVExplodePart> parts => (IReadOnlyList<HVExplodePart>?)_explodeParts ?? [];

    public float animationTime => _animationTime;
    public float animationProgress => m_animationProgress;
    public AnimationDirection currentDirection => m_currentDirection;
    public bool isAnimating => _routine is { IsRunning: true };

    protected override void Awake()
    {
        if (!Exists(_shared)) _shared = this;
        m_animationProgress = 0f;
        m_currentDirection = AnimationDirection.Reverse;
    }

    protected override void OnDestroy()
    {
        if (_shared == this) _shared = null;
    }

    public static void Register(HVExplodePart part)
    {
        (_explodeParts ??= new List<HVExplodePart>()).Add(part);
    }

    public static void Unregister(HVExplodePart part) => _explodeParts?.RemoveAll(p => ReferenceEquals(p, part));

    /// <summary>Turns the animation round and runs it for <paramref name="duration"/> seconds end to end.</summary>
    public void Trigger(float duration)
    {
        // A duration of nothing (or no number) finishes the move in one frame.
        if (!float.IsFinite(duration) || duration < 1e-3f) duration = 1e-3f;
        // The progress is kept as a fraction of the animation, so a new duration does not make the parts jump.
        var fraction = _animationTime > 0f ? m_animationProgress / _animationTime : 0f;
        _animationTime = duration;
        m_animationProgress = Math.Clamp(fraction, 0f, 1f) * duration;
        m_currentDirection = m_currentDirection == AnimationDirection.Reverse ? AnimationDirection.Forward : AnimationDirection.Reverse;
        if (_routine is { IsRunning: true }) StopRoutine(_routine);
        _routine = StartRoutine(PlayExplodeAnimation());
    }

    public void ApplyExplodeOffset(float offset)
    {
        if (_explodeParts == null) return;
        foreach (var part in _explodeParts.ToArray())
        {
            if (Exists(part)) part.ApplyExplodeOffset(offset);
        }
    }

    public static float EaseInOutSine(float value) => -(MathF.Cos(MathF.PI * value) - 1f) / 2f;

    public IEnumerator PlayExplodeAnimation()
    {
        ApplyExplodeOffset(EaseInOutSine(m_animationProgress / _animationTime));
        yield return null;
        while (true)
        {
            var dt = World.Current.Time.DeltaTime;
            m_animationProgress += m_currentDirection == AnimationDirection.Forward ? dt : -dt;
            if (m_animationProgress <= 0f || m_animationProgress >= _animationTime)
            {
                m_animationProgress = Math.Clamp(m_animationProgress, 0f, _animationTime);
                ApplyExplodeOffset(EaseInOutSine(m_animationProgress / _animationTime));
                yield break;
            }
            ApplyExplodeOffset(EaseInOutSine(m_animationProgress / _animationTime));
            yield return null;
        }
    }

    static QelExplodePartManager() => ClassState.Register(ResetClassState);

    internal static void ResetClassState()
    {
        _shared = null;
        _explodeParts = null;
    }
}
