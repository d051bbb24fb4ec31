/*
 * Animates a node's local scale between its authored value and a collapsed one. Setup records the
 * authored scale once, from Start or from the first animation, whichever comes earlier. AnimateOut
 * raises disableTriggered until its tween ends and the node is deactivated; during that time
 * AnimateIn does nothing, and Interrupt cancels the shrinking and restores the full size.
 */
using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>Grows its object from nothing (or from a flat plate) when its group is shown and shrinks it when hidden.</summary>
public class HVLayoutGrowTransition : QelLayoutTransition
{
    public const float kAnimationDuration = 1f;

    /// <summary>
    /// Both easings are static, so changing one affects every grow transition until ResetClassState
    /// runs.
    /// </summary>
    public static QelEaseType OnEnableEasing = QelEaseType.CubicOut;
    public static QelEaseType OnDisableEasing = QelEaseType.CubicIn;

    Vector3 _scale;
    Vector3 _animateInStartScale;
    QelTween? _tween;
    public bool disableTriggered;
    public bool animateYScaleOnly;
    public float baseDelay = 0.25f;
    public float randomDelay;

    public float delay => baseDelay + RandomUpTo(randomDelay);

    public override float animationTime => ScaledTransitionTime(kAnimationDuration);

    /// <summary>The authored local scale taken at set-up.</summary>
    public Vector3 authoredScale => _scale;

    static HVLayoutGrowTransition() => ClassState.Register(ResetClassState);

    internal static new void ResetClassState()
    {
        OnEnableEasing = QelEaseType.CubicOut;
        OnDisableEasing = QelEaseType.CubicIn;
    }

    protected override void Start()
    {
        if (!_isSetup) Setup();
    }

    /// <summary>
    /// Has to run before a tween touches the scale: the value read here is what AnimateIn grows to
    /// and Interrupt restores.
    /// </summary>
    void Setup()
    {
        CacheNodeOf();
        _scale = _transform!.LocalScale;
        _isSetup = true;
    }

    /// <summary>
    /// An authored scale of (2, 3, 4) collapses to (2, 0, 4) with animateYScaleOnly, otherwise to
    /// (0, 0, 0).
    /// </summary>
    Vector3 CollapsedScale() => animateYScaleOnly ? new Vector3(_scale.X, 0f, _scale.Z) : Vector3.Zero;

    public override void AnimateIn()
    {
        if (disableTriggered) return;
        if (!_isSetup) Setup();
        _animateInStartScale = CollapsedScale();
        // Collapsed before the wait, so the object is not at full size when Show runs and the
        // growth starts.
        _transform!.LocalScale = _animateInStartScale;
        var d = ScaledTransitionTime(delay);
        Invoke(Show, d);
        _tween?.Cancel();
        var from = _animateInStartScale;
        var to = _scale;
        var transform = _transform;
        _tween = QelTweenRunner.Start(this, d, animationTime, OnEnableEasing,
            k => transform.LocalScale = Vector3.Lerp(from, to, k));
    }

    public override void AnimateOut()
    {
        if (disableTriggered)
        {
            LogError("blocked");
            return;
        }
        if (!_isSetup) Setup();
        _animateInStartScale = CollapsedScale();
        Qel.Log(Node.Name + ": AnimateOut()");
        disableTriggered = true;
        Show();
        // A way in still waiting or playing would fight the way out.
        CancelCallLater(nameof(Show));
        _tween?.Cancel();
        var transform = _transform!;
        // Shrinking starts from the present scale, so an object that is only half grown does not
        // jump to full size first.
        var from = transform.LocalScale;
        var to = _animateInStartScale;
        _tween = QelTweenRunner.Start(this, delay, animationTime, OnDisableEasing,
            k => transform.LocalScale = Vector3.Lerp(from, to, k),
            () =>
            {
                // The hidden node keeps its collapsed scale; the next AnimateIn grows it back to
                // the authored one.
                transform.Node.SetActive(false);
                disableTriggered = false;
            });
    }

    public override void Interrupt()
    {
        if (!disableTriggered) return;
        _tween?.Cancel();
        _tween = null;
        disableTriggered = false;
        // AnimateOut ran Setup before it raised the flag, so the transform and the authored scale
        // are known here.
        _transform!.LocalScale = _scale;
        Show();
    }
}
