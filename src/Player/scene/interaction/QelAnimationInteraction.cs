using System.Collections;
using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// One-finger drags scrub one animation of the node's (or the first descendant's) animation player. The drag sets a
/// speed that decays after the finger stops, so the animation coasts; the time is clamped to a window or wraps around.
/// All the player's states play frozen on their own layers, so only the scrubbed one moves.
/// </summary>
public class QelAnimationInteraction : Behaviour
{
    /// <summary>Normalised animation time per pixel of drag and second.</summary>
    public const float k_DeviceFactor = 0.025f;

    const float k_Decay = 3f;

    public string animationStateName = "";
    public float axisTime;
    public float interactionSpeed = 1f;
    public float minAnimationTime;
    public float maxAnimationTime = 1f;
    /// <summary>Wrap the time into [0, 1) instead of clamping it to the window.</summary>
    public bool repeatAnimation;
    /// <summary>The vertical drag drives the time instead of the horizontal one.</summary>
    public bool useYAxis;

    bool _isSetup;
    Engine.Animation? _animation;
    AnimationState? _animationState;
    Vector2 _dragSpeed;
    readonly Vector2 _vector2Zero = Vector2.Zero;
    bool _waitStarted;
    bool _subscribed;

    public bool isSetup => _isSetup;

    public Vector2 dragSpeed => _dragSpeed;

    public AnimationState? animationState => _animationState;

    protected override IEnumerator? StartRoutine() => WaitForClips();

    IEnumerator WaitForClips()
    {
        _waitStarted = true;
        _animation = Node.GetComponent<Engine.Animation>() ?? Node.GetComponentInChildren<Engine.Animation>(true);
        if (!Exists(_animation))
        {
            Qel.LogError(Node.Path + "[" + GetType().Name + "] no animation player on or below the node, drags are ignored", this);
            yield break;
        }
        while (!(Exists(_animation) && _animation!.ClipCount > 0)) yield return null;
        Setup();
    }

    /// <summary>Every state of the player on its own layer, mixing, holding its last pose, frozen and playing.</summary>
    public void Setup()
    {
        if (!Exists(_animation)) return;
        var states = _animation!.States;
        for (var i = 0; i < states.Count; i++)
        {
            var state = states[i];
            state.Layer = i;
            state.BlendMode = AnimationBlendMode.Blend;
            state.WrapMode = WrapMode.ClampForever;
            state.Speed = 0f;
            _animation.Play(state.Name);
        }
        _animationState = _animation.GetState(animationStateName ?? "");
        if (_animationState == null)
            Qel.LogError(Node.Path + "[" + GetType().Name + "] no animation named \"" + animationStateName + "\"", this);
        _isSetup = true;
    }

    /// <summary>The one-finger pan of the frame, in pixels.</summary>
    public void OnDragging(Vector2 delta)
    {
        if (QelApi.controlIsBlocked || !_isSetup || World.Current.Input.TouchCount > 1) return;
        if (!float.IsFinite(delta.X) || !float.IsFinite(delta.Y)) return;
        _dragSpeed = delta;
    }

    protected override void Update()
    {
        if (!_isSetup) return;
        var dt = World.Current.Time.DeltaTime;
        _dragSpeed = Vector2.Lerp(_dragSpeed, _vector2Zero, Math.Clamp(dt * k_Decay, 0f, 1f));
        var drag = useYAxis ? _dragSpeed.Y : _dragSpeed.X;
        var speed = float.IsFinite(interactionSpeed) ? interactionSpeed : 0f;
        var time = (float.IsFinite(axisTime) ? axisTime : 0f) + dt * k_DeviceFactor * drag * speed;
        if (repeatAnimation)
        {
            time -= MathF.Floor(time);
            if (time >= 1f) time = 0f;
        }
        else
        {
            // A window set the wrong way round must not throw every frame: the upper limit wins.
            time = MathF.Min(MathF.Max(time, minAnimationTime), maxAnimationTime);
        }
        axisTime = time;
        if (_animationState != null) _animationState.NormalizedTime = axisTime;
    }

    protected override void OnEnable()
    {
        if (!_isSetup && _waitStarted) StartRoutine(WaitForClips());
        HVScene.AddInteractiveFeature(this);
        if (_subscribed) return;
        QelInputManager.OnPrimaryPan += OnDragging;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        HVScene.RemoveInteractiveFeature(this);
        if (!_subscribed) return;
        QelInputManager.OnPrimaryPan -= OnDragging;
        _subscribed = false;
    }
}
