using System.Collections;
using System.Numerics;
using Engine;
using Halvern.Cloud;

namespace Qelvane;

/// <summary>
/// One-finger drags scrub two animations of the node's animation player: horizontal drags move the first (it loops
/// endlessly), vertical drags the second (it stops at its start and end). After the finger lifts the drag glides on
/// and fades out. While enabled it tells the scene that one-finger drags belong to it, so the cameras leave them alone.
/// </summary>
public class HV2AxisInteraction : DualAxisInteraction
{
    /// <summary>Normalised animation time per pixel of drag and second.</summary>
    public const float k_DeviceFactor = 0.25f;

    /// <summary>How fast the drag speed decays without new drags (per second).</summary>
    const float k_Decay = 3f;

    static HV2AxisInteraction? s_shared;

    bool _isSetup;
    bool _paused;
    Engine.Animation? _animation;
    Vector2 _dragSpeed;
    readonly Vector2 _vector2Zero = Vector2.Zero;
    AnimationState? _axis1State;
    AnimationState? _axis2State;
    bool _waitStarted;
    bool _subscribed;

    /// <summary>The interaction that started last.</summary>
    public static HV2AxisInteraction? shared => Exists(s_shared) ? s_shared : null;

    public bool isSetup => _isSetup;

    public bool paused => _paused;

    public Vector2 dragSpeed => _dragSpeed;

    public AnimationState? axis1State => _axis1State;

    public AnimationState? axis2State => _axis2State;

    static HV2AxisInteraction() => ClassState.Register(ResetClassState);

    internal static void ResetClassState() => s_shared = null;

    protected override IEnumerator? StartRoutine()
    {
        s_shared = this;
        _animation = Node.GetComponent<Engine.Animation>();
        return WaitForClips();
    }

    IEnumerator WaitForClips()
    {
        _waitStarted = true;
        if (!Exists(_animation))
        {
            Qel.LogError(Node.Path + "[" + GetType().Name + "] no animation player on the node, drags are ignored", this);
            yield break;
        }
        // Both axes need their own clip; a player with one clip is never set up.
        while (!(Exists(_animation) && _animation!.ClipCount > 1)) yield return null;
        Setup();
    }

    /// <summary>Puts the two named states on their layers, mixing, holding their last pose, frozen, and playing.</summary>
    public void Setup()
    {
        if (!Exists(_animation)) return;
        _axis1State = Prepare(axis1StateId, 0);
        _axis2State = Prepare(axis2StateId, 1);
        _isSetup = true;
        Qel.Log("Setup");
    }

    AnimationState? Prepare(string? name, int layer)
    {
        var state = name != null ? _animation!.GetState(name) : null;
        if (state == null)
        {
            Qel.LogError(Node.Path + "[" + GetType().Name + "] no animation named \"" + name + "\"", this);
            return null;
        }
        state.Layer = layer;
        state.BlendMode = AnimationBlendMode.Blend;
        state.WrapMode = WrapMode.ClampForever;
        state.Speed = 0f;
        _animation!.Play(state.Name);
        return state;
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
        if (!_isSetup || _paused) return;
        var dt = World.Current.Time.DeltaTime;
        _dragSpeed = Vector2.Lerp(_dragSpeed, _vector2Zero, Math.Clamp(dt * k_Decay, 0f, 1f));
        var d = dt * k_DeviceFactor;
        axis1Time = Wrap(Finite(axis1Time) + d * _dragSpeed.X * Finite(interaction1Speed));
        axis2Time = Math.Clamp(Finite(axis2Time) + d * _dragSpeed.Y * Finite(interaction2Speed), 0f, 1f);
        if (_axis1State != null) _axis1State.NormalizedTime = axis1Time;
        if (_axis2State != null) _axis2State.NormalizedTime = axis2Time;
    }

    /// <summary>The fractional part, also for negative values: 1.25 gives 0.25, -0.25 gives 0.75.</summary>
    internal static float Wrap(float t)
    {
        var f = t - MathF.Floor(t);
        return f >= 1f ? 0f : f;
    }

    // A speed or time authored as infinity or NaN would freeze the pose on garbage; it counts as 0.
    static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    protected override void OnEnable()
    {
        if (_isSetup) Setup();
        else if (_waitStarted) StartRoutine(WaitForClips()); // a disable ended the wait before the clips came
        HVScene.AddInteractiveFeature(this);
        _paused = false;
        if (!_subscribed)
        {
            QelInputManager.OnPrimaryPan += OnDragging;
            _subscribed = true;
        }
    }

    protected override void OnDisable()
    {
        _paused = true;
        HVScene.RemoveInteractiveFeature(this);
        if (_subscribed)
        {
            QelInputManager.OnPrimaryPan -= OnDragging;
            _subscribed = false;
        }
        _dragSpeed = Vector2.Zero;
        if (!Exists(_animation)) return;
        foreach (var state in new[] { _axis1State, _axis2State })
        {
            if (state == null) continue;
            state.Speed = 0f;
            _animation!.Stop(state.Name);
        }
        _animation!.Stop();
        _animation.Rewind();
    }
}
