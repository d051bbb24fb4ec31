using Engine;

namespace Qelvane;

/// <summary>
/// Base of the components that animate a scene group's node when a layout shows or hides the group. Authored times
/// are halved: a transition authored as one second plays in half a second.
/// </summary>
public class QelLayoutTransition : HVBaseBehaviour
{
    public const float TRANSITION_TIME_SCALE = 2.0f;

    static Random _random = new();

    protected bool _isSetup;

    /// <summary>Source of the random delays; tests give it a seed.</summary>
    internal static Random random { get => _random; set => _random = value; }

    public static float ScaledTransitionTime(float t) => t / TRANSITION_TIME_SCALE;

    /// <summary>A value drawn uniformly from the closed range 0..max.</summary>
    protected static float RandomUpTo(float max)
    {
        if (max <= 0f) return 0f;
        const long steps = 1L << 24;
        return max * (float)(_random.NextInt64(0, steps + 1) / (double)steps);
    }

    static QelLayoutTransition() => ClassState.Register(ResetClassState);

    internal static void ResetClassState() => _random = new Random();

    /// <summary>How long the way out plays; 0 here.</summary>
    public virtual float animationTime => 0f;

    public bool isSetup => _isSetup;

    public virtual void AnimateIn() => Show();

    public virtual void AnimateOut() { }

    /// <summary>
    /// Stops a way out that is still playing and puts the object back as authored and shown, so that a group shown
    /// again while it was hiding does not lose this object when the old way out completes.
    /// </summary>
    public virtual void Interrupt() { }

    /// <summary>Calls the action's method on this component after the delay (a delayed by-name call).</summary>
    public void Invoke(Action task, float time) => CallLater(task.Method.Name, time);

    public void Show()
    {
        if (!Exists(_node)) CacheNodeOf();
        _node!.SetActive(true);
    }

    protected void CacheNodeOf()
    {
        _node = Node;
        _transform = Transform;
    }
}
