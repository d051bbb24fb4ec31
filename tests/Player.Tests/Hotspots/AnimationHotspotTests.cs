/*
 * Checks how HVAnimationTrigger drives a clip on an Animation player: how each wrap mode starts,
 * reverses, pauses, rewinds and reports. Spot uses Player to put a one-clip player on the
 * hotspot's own node and steps two frames so that set-up can finish. A test then calls
 * TriggerAction, advances simulated frames at 60 a second, and reads the state's speed and
 * normalized time. The report to the host comes with a frame and not with the call, so a test must
 * step before it looks for one.
 */
using Engine;
using Xunit;

using Qelvane;

namespace Player.Tests.Hotspots;

public class AnimationHotspotTests
{
    /// <summary>A player with one clip of the length under the name, as its default clip.</summary>
    static Animation Player(Node node, string clipName, float length, WrapMode mode)
    {
        var clip = new AnimationClip { Name = clipName, WrapMode = mode };
        clip.SetCurve("", typeof(Transform), "localPosition.x", new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(length, 1f)));
        var player = node.AddComponent<Animation>();
        // The clip must stand still until the hotspot starts it; a player that started by itself
        // would shift the times the tests measure.
        player.PlayAutomatically = false;
        player.AddClip(clip, clipName);
        player.Clip = clip;
        return player;
    }

    static (HVAnimationTrigger spot, Animation player) Spot(HotspotFixture f, WrapMode clipMode, float length = 2f,
        Action<HVAnimationTrigger>? configure = null, string name = "Door")
    {
        Animation? player = null;
        var spot = f.Add<HVAnimationTrigger>(name, t =>
        {
            player = Player(t.Node, "open", length, clipMode);
            t.animationStateName = "open";
            // Runs after the state name is set, so a test can replace that name, as the one with
            // "missing" does.
            configure?.Invoke(t);
        });
        f.Step(2);
        Assert.True(spot.initialized);
        return (spot, player!);
    }

    [Fact]
    public void A_once_clip_plays_per_activation_and_is_back_at_its_start_one_second_after_the_report()
    {
        using var f = new HotspotFixture();
        var (spot, player) = Spot(f, WrapMode.Once);
        var state = player["open"]!;
        // Set-up has replaced the clip's own Once and set the speed to 0, so the state holds its
        // pose until an activation.
        Assert.Equal(WrapMode.ClampForever, state.WrapMode);
        Assert.Equal(0f, state.Speed);

        spot.TriggerAction(true);
        Assert.Empty(f.Activations);
        f.Step();
        Assert.Equal(new object?[] { 8, "Door", false }, f.Activations.Single());
        f.Seconds(0.5f);
        // The clip is 2 s long, yet 31 frames bring it to about 31/60 = 0.52, so one pass takes
        // one second here and not two.
        Assert.InRange(state.NormalizedTime, 0.45f, 0.55f);
        f.Seconds(0.5f);
        // This is the 62nd frame since the activation, just past the second. The rewind is the
        // hotspot's doing, as ClampForever alone would hold the end pose.
        f.Step();
        Assert.Equal(0f, state.NormalizedTime);
        Assert.Equal(0f, state.Speed);
    }

    [Fact]
    public void A_ping_pong_override_plays_forward_and_then_back()
    {
        using var f = new HotspotFixture();
        var (spot, player) = Spot(f, WrapMode.Once, configure: t => t.wrapModeOverride = WrapMode.PingPong);
        var state = player["open"]!;
        spot.TriggerAction(true);
        f.Step();
        Assert.Single(f.Activations);
        f.Seconds(0.9f);
        Assert.True(state.Speed > 0f);
        Assert.InRange(state.NormalizedTime, 0.85f, 0.95f);
        f.Seconds(0.2f);
        // 67 frames have run, 1.12 s, so the turn at 1 s is behind. After 97 frames, 1.62 s, the
        // time is back near 2 - 1.62 = 0.38.
        Assert.True(state.Speed < 0f);
        f.Seconds(0.5f);
        Assert.InRange(state.NormalizedTime, 0.3f, 0.75f);
    }

    [Theory]
    [InlineData(WrapMode.ClampForever)]
    [InlineData(WrapMode.Default)]
    public void Clamp_forever_and_default_clips_play_forward_backward_forward(WrapMode mode)
    {
        using var f = new HotspotFixture();
        var (spot, player) = Spot(f, mode);
        var state = player["open"]!;
        spot.TriggerAction(true);
        f.Seconds(0.5f);
        Assert.True(state.Speed > 0f);
        var forward = state.NormalizedTime;
        Assert.True(forward > 0.3f);

        // An activation turns the clip round in mid-pass instead of waiting for its end: from
        // about 0.5, a quarter of a second leads back to about 0.25.
        spot.TriggerAction(true);
        f.Seconds(0.25f);
        Assert.True(state.Speed < 0f);
        Assert.True(state.NormalizedTime < forward);

        spot.TriggerAction(true);
        f.Step(2);
        Assert.True(state.Speed > 0f);
        Assert.Equal(3, f.Activations.Count());
    }

    [Fact]
    public void A_loop_starts_pauses_and_resumes_and_restarts_after_the_clip_length()
    {
        using var f = new HotspotFixture();
        // The speed counts passes per second: 0.25 gives about 0.25 after one second. Taken
        // relative to the 2 s length it would give 0.125 and miss the 0.2 asked below.
        var (spot, player) = Spot(f, WrapMode.Loop, length: 2f, configure: t => t.speed = 0.25f);
        var state = player["open"]!;
        spot.TriggerAction(true);
        f.Seconds(1f);
        Assert.True(spot.isPlayingLoop);
        var moving = state.NormalizedTime;
        Assert.True(moving > 0.2f);

        spot.TriggerAction(true);
        f.Seconds(0.5f);
        Assert.False(spot.isPlayingLoop);
        var paused = state.NormalizedTime;
        f.Seconds(0.5f);
        Assert.Equal(paused, state.NormalizedTime);

        spot.TriggerAction(true);
        f.Seconds(0.5f);
        Assert.True(state.NormalizedTime > paused);
        // The pass ends after 2 s of playing in all and starts over from the start pose.
        f.Seconds(0.6f);
        // Played time is 1 + 0.5 + 0.6 = 2.1 s, with the paused second left out. Without the
        // restart the time would stand near 2.1 x 0.25 = 0.53.
        Assert.True(state.NormalizedTime < 0.2f, state.NormalizedTime.ToString());
    }

    [Fact]
    public void A_second_animation_hotspot_on_the_same_player_stops_the_first_s_animation()
    {
        using var f = new HotspotFixture();
        var (first, player) = Spot(f, WrapMode.ClampForever);
        // This node has no player of its own, so the hotspot is given the first one's and both
        // drive the same state.
        var second = f.Add<HVAnimationTrigger>("Other", t => { t.targetAnimation = player; t.animationStateName = "open"; });
        f.Step(2);
        first.TriggerAction(true);
        f.Seconds(0.3f);
        Assert.Same(first, HVAnimationTrigger.lastPlayedClipByAnimation[player]);
        var before = player["open"]!.Time;
        Assert.True(before > 0f);

        second.TriggerAction(true);
        // No frame is stepped here: the rewind and the change of the last-played entry happen
        // inside the call.
        Assert.Equal(0f, player["open"]!.Time);
        Assert.Same(second, HVAnimationTrigger.lastPlayedClipByAnimation[player]);
    }

    [Theory]
    [InlineData(false, false, 10)]
    [InlineData(true, false, 0)]
    public void The_reflection_is_re_rendered_at_the_device_class_rate_while_the_animation_plays(bool slow, bool legacy, int expected)
    {
        using var f = new HotspotFixture();
        f.Host.Slow = slow;
        f.Host.Legacy = legacy;
        // Comes after the host's flags and before the hotspot, so that set-up runs under the
        // chosen device class.
        QelApi.Refresh();
        var (spot, _) = Spot(f, WrapMode.ClampForever, configure: t =>
        {
            t.updateMainReflectionProbe = true;
            t.slowDeviceUpdateRate = 0;
            t.fastDeviceUpdateRate = 10;
        });
        spot.TriggerAction(true);
        f.Seconds(1f);
        // A rate of 0 turns the updates off altogether, hence exactly none.
        if (slow) Assert.Equal(0, spot.reflectionUpdateRequests);
        // About every 0.1 s: the interval must be passed, so at 60 frames a second every seventh frame.
        else Assert.InRange(spot.reflectionUpdateRequests, expected - 2, expected);
    }

    [Fact]
    public void A_state_name_the_player_lacks_is_logged_and_activations_only_report()
    {
        using var f = new HotspotFixture();
        var (spot, player) = Spot(f, WrapMode.Once, configure: t => t.animationStateName = "missing");
        Assert.True(f.w.Logs.Contains(LogLevel.Error, "Animation state is null: missing"));
        // Set-up completes even with a null state, so an activation has nothing to play but is
        // still reported.
        Assert.Null(spot.animationState);
        spot.TriggerAction(true);
        f.Seconds(0.5f);
        Assert.Single(f.Activations);
        Assert.Equal(0f, player["open"]!.Time);
    }

    [Fact]
    public void Without_an_animation_player_the_hotspot_waits_and_activations_only_run_the_base()
    {
        using var f = new HotspotFixture();
        var spot = f.Add<HVAnimationTrigger>("Bare");
        f.Seconds(0.5f);
        Assert.False(spot.initialized);
        spot.TriggerAction(true);
        f.Seconds(0.2f);
        // Without a player there is no report at all, unlike a hotspot whose state name is wrong.
        Assert.Empty(f.Activations);

        // A player that appears later is taken.
        Player(spot.Node, "open", 1f, WrapMode.Once);
        f.Step(3);
        Assert.True(spot.initialized);
        // No name was configured, so the hotspot took it from the player's state.
        Assert.Equal("open", spot.animationStateName);
    }

    [Fact]
    public void A_hotspot_without_a_named_node_plays_the_player_below_it_and_its_first_state()
    {
        using var f = new HotspotFixture();
        var spot = f.Add<HVAnimationTrigger>("Lid", t =>
        {
            var child = new Node("Mesh");
            child.Transform.SetParent(t.Transform, false);
            Player(child, "swing", 1f, WrapMode.Once);
        });
        f.Step(2);
        Assert.True(spot.initialized);
        Assert.Equal("swing", spot.animationStateName);
        Assert.NotNull(spot.targetAnimation);
        spot.TriggerAction(false);
        f.Seconds(0.5f);
        Assert.True(spot.animationState!.NormalizedTime > 0.3f);
    }

    [Fact]
    public void Disabling_resets_the_loop_so_the_next_activation_starts_a_new_one()
    {
        using var f = new HotspotFixture();
        var (spot, player) = Spot(f, WrapMode.Loop);
        spot.TriggerAction(true);
        f.Step(2);
        Assert.True(spot.everStartedLoop);
        // Disabling clears both flags at once, with no frame between. If they survived, the next
        // activation could count as a loop's second one, which pauses it.
        spot.Enabled = false;
        Assert.False(spot.everStartedLoop);
        Assert.False(spot.isPlayingLoop);
        spot.Enabled = true;
        spot.TriggerAction(true);
        f.Seconds(0.3f);
        Assert.True(spot.isPlayingLoop);
        Assert.True(player["open"]!.NormalizedTime > 0f);
    }
}
