/*
 * Fades a node by tweening its material's _Color between the authored colour and the same colour
 * at zero alpha. AnimateIn and AnimateOut call Setup themselves when Start has not run yet, so
 * both ends of the fade are known before a tween begins. While disableTriggered is set a way out
 * is pending or playing: both methods then return at once, and Interrupt is the call that brings
 * the object back early.
 */
using Engine;

namespace Qelvane;

/// <summary>Fades its object's material colour in when its group is shown and out when hidden.</summary>
public class HVLayoutFadeTransition : QelLayoutTransition
{
    public const float kAnimationDuration = 1f;
    const string k_ColorProperty = "_Color";

    Renderer? _renderer;
    Color _colorTarget;
    Color _colorSource;
    QelTween? _tween;
    public bool disableTriggered;
    public float baseDelay = 0.25f;
    public float randomDelay;
    public float outDelay = 0.25f;
    public float speedIn = 1f;
    public float speedOut = 1f;

    /// <summary>
    /// Draws a new random share at each read, so AnimateIn reads it once and gives the same value
    /// to Show and to the tween.
    /// </summary>
    public float delay => baseDelay + RandomUpTo(randomDelay);

    /// <summary>
    /// Measures the way out, wait plus fade: 0.25 + 1 = 1.25 before scaling with the default
    /// values.
    /// </summary>
    public override float animationTime => ScaledTransitionTime(outDelay + speedOut);

    /// <summary>The authored colour taken at set-up.</summary>
    public Color targetColor => _colorTarget;

    protected override void DidCreate()
    {
        CacheNodeOf();
        _renderer = Node.GetComponent<Renderer>();
        if (_renderer == null)
        {
            Qel.LogWarning("removed animation from object, RENDERER MISSING. " + Node.Name, this);
            DestroyImmediate(this);
            return;
        }
        if (_renderer.SharedMaterial == null)
        {
            Qel.LogWarning("removed animation from object, MATERIAL MISSING. " + Node.Name, this);
            DestroyImmediate(this);
        }
    }

    protected override void Start()
    {
        if (!_isSetup) Setup();
    }

    /// <summary>False when the object has nothing to fade (its node never woke and lacks a renderer or material).</summary>
    bool Setup()
    {
        if (!Exists(_node)) CacheNodeOf();
        if (!Exists(_renderer)) _renderer = Node.GetComponent<Renderer>();
        var material = _renderer?.SharedMaterial;
        if (material == null) return false;
        _colorTarget = material.GetColor(k_ColorProperty);
        // Only the alpha differs, so the hue holds during the fade: (1, 0.5, 0, 0.8) gives (1,
        // 0.5, 0, 0).
        _colorSource = new Color(_colorTarget.R, _colorTarget.G, _colorTarget.B, 0f);
        _isSetup = true;
        return true;
    }

    void SetColor(Color color)
    {
        var material = Exists(_renderer) ? _renderer!.Material : null;
        material?.SetColor(k_ColorProperty, color);
    }

    Color CurrentColor()
    {
        var material = Exists(_renderer) ? _renderer!.Material : null;
        return material?.GetColor(k_ColorProperty) ?? _colorTarget;
    }

    public override void AnimateIn()
    {
        if (!QelApi.hasMainScene || disableTriggered) return;
        if (!_isSetup && !Setup())
        {
            // With nothing to fade, the object is shown at once, without the delay.
            Show();
            return;
        }
        SetColor(_colorSource);
        var d = ScaledTransitionTime(delay);
        Invoke(Show, d);
        _tween?.Cancel();
        var from = _colorSource;
        var to = _colorTarget;
        _tween = QelTweenRunner.Start(this, d, ScaledTransitionTime(speedIn), QelEaseType.Linear,
            k => SetColor(Color.Lerp(from, to, k)));
    }

    public override void AnimateOut()
    {
        if (disableTriggered) return;
        if (!_isSetup && !Setup()) return;
        disableTriggered = true;
        Show();
        CancelCallLater(nameof(Show));
        _tween?.Cancel();
        // Starting from the colour of the moment keeps a half-finished fade-in from jumping to
        // full opacity first.
        var from = CurrentColor();
        var to = _colorSource;
        var node = _node!;
        // BackIn dips below 0 before it rises, and the unclamped lerp keeps that dip: k = -0.1 on
        // an alpha going from 1 to 0 gives 1.1.
        _tween = QelTweenRunner.Start(this, ScaledTransitionTime(outDelay), ScaledTransitionTime(speedOut), QelEaseType.BackIn,
            k => SetColor(Color.LerpUnclamped(from, to, k)),
            () =>
            {
                node.SetActive(false);
                disableTriggered = false;
            });
    }

    public override void Interrupt()
    {
        if (!disableTriggered) return;
        // The tween must stop before the colour is restored, or its next step would overwrite it.
        _tween?.Cancel();
        _tween = null;
        disableTriggered = false;
        SetColor(_colorTarget);
        Show();
    }
}
