/*
 * Plays one animation state when a hotspot is activated and watches it until it has run out. The
 * first frame finds the animation player and Setup freezes its states; until then activations stop
 * at the _initialized check. After that TriggerAction claims the player in a map shared by the
 * class and starts the Play routine, which chooses the behaviour by wrap mode. Looping is handed
 * to LoopRoutine, which later activations pause and resume through isPlayingLoop. The routines set
 * _didStartAnimation, which LateUpdate needs to send reflection requests and clears once
 * isAnimationPlaying turns false.
 */
using System.Collections;
using Engine;

namespace Qelvane;

/// <summary>
/// Hotspot kind ANIMATION: an activation plays a named state of an animation player once, back and forth, as a
/// toggled loop or in alternating directions, by the clip's wrap mode or an override. While its animation runs it can
/// ask the main scene to re-render its reflection at a rate chosen by the device class.
/// </summary>
public class HVAnimationTrigger : QelTrigger
{
    public Animation? targetAnimation;
    public string? animationStateName;
    /// <summary>
    /// Passes per second, not a factor on the clip's own pace: at 0.5 a 4 s clip gets state speed 2
    /// and takes two seconds.
    /// </summary>
    public float speed = 1f;
    /// <summary>
    /// In normalised time, so 0.5 is the middle of the clip whatever its length.
    /// </summary>
    public float startAtTime;
    public bool updateMainReflectionProbe;
    public int fastDeviceUpdateRate = 10;
    public int slowDeviceUpdateRate;
    public int legacyDeviceUpdateRate;
    public WrapMode wrapModeOverride = WrapMode.Default;

    bool _initialized;
    AnimationState? _animationState;
    float _currentSpeed;
    float _updateInterval;
    float _timeElapsed;
    bool _didStartAnimation;
    public bool isFirstActivation = true;
    public bool isPlayingLoop;
    public bool everStartedLoop;
    int _reflectionUpdateRequests;

    /// <summary>
    /// Remembers which hotspot last used each player, so that a different hotspot taking over can
    /// stop it first.
    /// </summary>
    static Dictionary<Animation, HVAnimationTrigger>? _lastPlayedClipByAnimation;

    static HVAnimationTrigger() => ClassState.Register(ResetClassState);

    internal static new void ResetClassState() => _lastPlayedClipByAnimation = null;

    public static IReadOnlyDictionary<Animation, HVAnimationTrigger> lastPlayedClipByAnimation =>
        _lastPlayedClipByAnimation ??= new Dictionary<Animation, HVAnimationTrigger>();

    public override Type triggerType => Type.ANIMATION;

    public bool initialized => _initialized;

    public AnimationState? animationState => _animationState;

    /// <summary>How often this hotspot asked the main scene to re-render its reflection.</summary>
    public int reflectionUpdateRequests => _reflectionUpdateRequests;

    /// <summary>A node "HVAnimationHotspot" under the first scene root found, with an animation hotspot on it.</summary>
    public static HVAnimationTrigger Create()
    {
        var node = new Node("HVAnimationHotspot");
        var scene = World.Current.FindObjectOfType<HVScene>();
        if (scene != null) node.Transform.SetParent(scene.Transform);
        return node.AddComponent<HVAnimationTrigger>();
    }

    /// <summary>
    /// Setup puts the states on ClampForever, so the end is judged by time: a 2 s clip counts as
    /// playing until 2.2 s. The absolute value gives reversed play the same margin below zero.
    /// Without a default clip the length is 0 and the answer is false.
    /// </summary>
    public bool isAnimationPlaying
    {
        get
        {
            if (!Exists(targetAnimation) || _animationState == null) return false;
            if (_animationState.WrapMode != WrapMode.ClampForever) return targetAnimation!.IsPlaying;
            var length = targetAnimation!.Clip?.Length ?? 0f;
            return MathF.Abs(_animationState.Time) < 1.1f * length;
        }
    }

    /// <summary>Replaces the base first frame: no triggered actions, no button set-up here; the animation is set up.</summary>
    protected override IEnumerator FirstFrame()
    {
        // A rate of zero or less switches the reflection updates off and avoids the division; with
        // the defaults only fast devices update, every 1 / 10 = 0.1 s.
        var rate = QelApi.IsFastDevice ? fastDeviceUpdateRate : QelApi.IsSlowDevice ? slowDeviceUpdateRate : legacyDeviceUpdateRate;
        if (rate <= 0) updateMainReflectionProbe = false;
        else _updateInterval = 1f / rate;

        if (!Exists(targetAnimation)) targetAnimation = FindAnimation();
        // Looks again each frame, so a player added later is still picked up.
        while (!Exists(targetAnimation))
        {
            yield return null;
            if (!Exists(targetAnimation)) targetAnimation = FindAnimation();
        }

        var player = targetAnimation!;
        // Ending here leaves _initialized false, so later activations run only the base action.
        if (player.ClipCount == 0) yield break;
        var defaultClip = player.Clip;
        if (defaultClip != null && defaultClip.Name != animationStateName)
        {
            Setup();
            yield break;
        }
        yield return null;
        Setup();
    }

    Animation? FindAnimation() => Node.GetComponent<Animation>() ?? Node.GetComponentInChildren<Animation>(true);

    /// <summary>Freezes every state of the player at its start and shows the pose of the state to play.</summary>
    public void Setup()
    {
        // Needs an existing targetAnimation; FirstFrame makes sure of that before calling.
        var player = targetAnimation!;
        foreach (var state in player.States)
        {
            // With no name given, the first state listed becomes the one to play.
            if (string.IsNullOrEmpty(animationStateName)) animationStateName = state.Name;
            state.WrapMode = WrapMode.ClampForever;
            state.Speed = 0f;
            state.Weight = 1f;
            state.Enabled = true;
        }
        _animationState = animationStateName != null ? player[animationStateName] : null;
        if (_animationState != null)
        {
            _animationState.Weight = 1f;
            _animationState.Enabled = true;
            SetNormalizedSpeed(_animationState, 0f);
            _animationState.NormalizedTime = startAtTime;
        }
        else
        {
            Engine.Log.Error("Animation state is null: " + animationStateName, this);
        }
        if (player.Clip != null && player.Clip.Name == animationStateName)
        {
            player.Play(animationStateName!);
            player.Sample(0f);
        }
        // Set even when the state was not found: an activation then still reports, and Play ends
        // at its null check.
        _initialized = true;
    }

    public override void TriggerAction(bool byHuman)
    {
        base.TriggerAction(byHuman);
        if (!_initialized || !Exists(targetAnimation)) return;
        var map = _lastPlayedClipByAnimation ??= new Dictionary<Animation, HVAnimationTrigger>();
        // Only a change of hotspot stops the player; repeated activations of the same one carry on
        // from where its state stands, which reversing and pausing rely on.
        if (map.TryGetValue(targetAnimation!, out var last) && last != this) targetAnimation!.Stop();
        map[targetAnimation!] = this;
        StartRoutine(Play());
    }

    /// <summary>
    /// The flag is needed because _currentSpeed starts at 0, which would otherwise count as forward
    /// and make the first run go backward. With speed 1 the calls give 1, -1, 1.
    /// </summary>
    void Turn()
    {
        if (_currentSpeed < 0f || isFirstActivation)
        {
            _currentSpeed = speed;
            isFirstActivation = false;
        }
        else
        {
            _currentSpeed = -speed;
        }
    }

    IEnumerator Play()
    {
        yield return null;
        ReportActivation(false);
        var state = _animationState;
        var player = targetAnimation;
        if (state == null || !Exists(player)) yield break;
        state.Weight = 1f;
        state.Enabled = true;
        // The mode is read from the player's default clip because Setup has overwritten the wrap
        // mode of the states. Default falls through to the alternating case.
        var mode = wrapModeOverride != WrapMode.Default ? wrapModeOverride : player!.Clip?.WrapMode ?? WrapMode.Default;
        switch (mode)
        {
            case WrapMode.Once:
                SetNormalizedSpeed(state, speed);
                if (!player!.IsPlaying) player.Play(state.Name);
                _didStartAnimation = true;
                ClampTime(state);
                // Length 4 at speed 2 gives state speed 8 and a wait of 0.5 s, one full pass,
                // before the rewind.
                yield return Seconds(state.Length / state.Speed);
                SetNormalizedSpeed(state, 0f);
                state.NormalizedTime = 0f;
                yield return null;
                break;
            case WrapMode.Loop:
                // One routine serves repeated activations; the first turns the flag on, the second
                // pauses, the third resumes.
                if (!everStartedLoop)
                {
                    StartRoutine(LoopRoutine());
                    everStartedLoop = true;
                }
                isPlayingLoop = !isPlayingLoop;
                yield return null;
                break;
            case WrapMode.PingPong:
                Turn();
                SetNormalizedSpeed(state, _currentSpeed);
                if (!player!.IsPlaying)
                {
                    player.Play(state.Name);
                    _didStartAnimation = true;
                }
                ClampTime(state);
                yield return Seconds(state.Length / state.Speed);
                // The second turn sends the clip back, leaving _currentSpeed negative so that the
                // next activation starts forward again.
                Turn();
                SetNormalizedSpeed(state, _currentSpeed);
                player.Play(state.Name);
                ClampTime(state);
                yield return null;
                break;
            // One direction per activation, with no wait: the state is left at its speed and the
            // next activation reverses it.
            default:
                Turn();
                SetNormalizedSpeed(state, _currentSpeed);
                if (!player!.IsPlaying) player.Play(state.Name);
                _didStartAnimation = true;
                ClampTime(state);
                yield return null;
                break;
        }
    }

    IEnumerator LoopRoutine()
    {
        while (Node.ActiveInHierarchy)
        {
            while (!isPlayingLoop) yield return null;
            var state = _animationState;
            var player = targetAnimation;
            if (state == null || !Exists(player)) yield break;
            SetNormalizedSpeed(state, speed);
            if (!player!.IsPlaying) player.Play(state.Name);
            _didStartAnimation = true;
            ClampTime(state);
            var elapsed = 0f;
            var length = player.Clip?.Length ?? 0f;
            while (elapsed <= length)
            {
                yield return null;
                elapsed += World.Current.Time.DeltaTime;
                // Paused frames add nothing to elapsed, so a pass resumes where it was held.
                while (!isPlayingLoop)
                {
                    SetNormalizedSpeed(state, 0f);
                    yield return null;
                }
                SetNormalizedSpeed(state, speed);
            }
            // The states clamp instead of wrapping, so each pass is rewound by hand.
            SetNormalizedSpeed(state, 0f);
            state.NormalizedTime = 0f;
        }
    }

    protected override void LateUpdate()
    {
        if (!_didStartAnimation) return;
        if (!isAnimationPlaying)
        {
            _didStartAnimation = false;
            return;
        }
        if (!updateMainReflectionProbe) return;
        // Time is added after the check, so requests come at least one interval apart: with 0.1 s
        // and 0.04 s frames, every third frame once running.
        if (_timeElapsed > _updateInterval)
        {
            var main = QelApi.mainScene;
            if (main != null)
            {
                _reflectionUpdateRequests++;
                // By name: the scene root re-renders its probe when it has one.
                main.SendMessage("UpdateReflection", null, false);
            }
            _timeElapsed = 0f;
        }
        _timeElapsed += World.Current.Time.DeltaTime;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Both flags go together, so the next loop activation starts a routine and turns playing
        // on, not off.
        isPlayingLoop = false;
        everStartedLoop = false;
    }

    /// <summary>Normalised speed 1 plays the whole clip in one second.</summary>
    static void SetNormalizedSpeed(AnimationState state, float normalizedSpeed) => state.Speed = normalizedSpeed * state.Length;

    /// <summary>
    /// A clamped state's time can run past the end; pulling 1.6 back to 1 lets a reversed run move
    /// at once.
    /// </summary>
    static void ClampTime(AnimationState state) => state.NormalizedTime = Math.Clamp(state.NormalizedTime, 0f, 1f);

    /// <summary>A wait in seconds; one that is not positive or not finite (a zero speed) means the next frame.</summary>
    static object? Seconds(float seconds) => float.IsFinite(seconds) && seconds > 0f ? new WaitForSeconds(seconds) : null;
}
