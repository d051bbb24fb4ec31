/*
 * Covers an interaction that turns drag movement into the normalised time of one animation state.
 * A drag sets a speed, and each frame then decays that speed and adds it to axisTime, which is
 * clamped or wrapped and written to the state. Most tests get a ready interaction from Make, which
 * needs a live PlayerWorld because it runs a frame on World.Current. Others build the node by hand
 * to look at the time before setup has succeeded, or at a node where it cannot succeed.
 */
using System.Numerics;
using Engine;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Interaction;

public class AnimationInteractionTests
{
    /// <summary>A drag interaction on "Door" scrubbing "open"; the animation player sits on the node itself or on a child.</summary>
    static QelAnimationInteraction Make(Action<QelAnimationInteraction>? configure = null, bool playerOnChild = false, params string[] clips)
    {
        // No clips given means the default pair, so a test that needs a player without clips has
        // to build its node itself.
        if (clips.Length == 0) clips = ["open", "blink"];
        var (animated, _) = Animated.Node("Leaf", clips);
        Node node;
        if (playerOnChild)
        {
            // The parent is created inactive, so activating the child below does not start
            // anything until the whole node is switched on.
            node = new Node("Door", active: false);
            animated.Transform.SetParent(node.Transform, false);
            animated.SetActive(true);
        }
        else
        {
            node = animated;
        }
        var interaction = node.AddComponent<QelAnimationInteraction>();
        interaction.animationStateName = "open";
        // Settings are applied while the node is still inactive, so the interaction already has
        // them when it first runs.
        configure?.Invoke(interaction);
        node.SetActive(true);
        // One frame lets the interaction find its player and state, so callers receive it set up.
        World.Current.RunFrames(1);
        return interaction;
    }

    /// <summary>
    /// The decay comes before the time is advanced: 100 * 0.95 = 95, then 95 * 0.025 / 60 is about
    /// 0.0396. The vertical 40 pixels have no effect, because the horizontal axis drives the time
    /// by default.
    /// </summary>
    [Fact]
    public void A_drag_of_100_pixels_decays_to_95_and_advances_the_time_by_about_0_04_in_one_frame()
    {
        using var w = new PlayerWorld();
        var interaction = Make();
        interaction.OnDragging(new Vector2(100f, 40f));
        w.Step();
        Near.Equal(95f, interaction.dragSpeed.X, 1e-3f);
        Near.Equal(95f * 0.025f / 60f, interaction.axisTime, 1e-6f);
        Near.Equal(interaction.axisTime, interaction.animationState!.NormalizedTime, 1e-6f);
    }

    /// <summary>
    /// At the rate of the single drag test, 3000 pixels are worth about 1.19 of normalised time in
    /// one frame, more than the widest window, so the limits come into play at once. For the
    /// reversed window 0.8 to 0.3, the result 0.3 means that the upper limit has the last word.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0f, 1f, 3000f, 1f)] // past the end: held at the window's top
    [InlineData(false, false, 0.2f, 0.6f, 3000f, 0.6f)]
    [InlineData(false, false, 0.2f, 0.6f, -3000f, 0.2f)]
    [InlineData(false, true, 0f, 1f, 3000f, -1f)] // with repeat the time wraps to the start (-1: anywhere in [0, 1))
    [InlineData(true, false, 0f, 1f, 3000f, 0f)] // driven by the vertical drag: a horizontal drag does nothing
    [InlineData(false, false, 0.8f, 0.3f, 3000f, 0.3f)] // a window the wrong way round gives its top limit, without throwing
    public void The_time_is_held_in_its_window_or_wraps(bool useYAxis, bool repeat, float min, float max, float dx, float expected)
    {
        using var w = new PlayerWorld();
        var interaction = Make(i => (i.useYAxis, i.repeatAnimation, i.minAnimationTime, i.maxAnimationTime) = (useYAxis, repeat, min, max));
        var wrapped = false;
        for (var frame = 0; frame < 40; frame++)
        {
            interaction.OnDragging(new Vector2(dx, 0f));
            var before = interaction.axisTime;
            w.Step();
            // The drag in the repeating row is positive, so a smaller time than before can come
            // only from wrapping.
            if (interaction.axisTime < before) wrapped = true;
        }
        if (expected >= 0f) Near.Equal(expected, interaction.axisTime, 1e-6f);
        else
        {
            Assert.True(wrapped, "the time came round to the start");
            Assert.InRange(interaction.axisTime, 0f, 0.99999f);
        }
        Assert.DoesNotContain(w.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_vertical_drag_drives_the_time_when_asked()
    {
        using var w = new PlayerWorld();
        var interaction = Make(i => i.useYAxis = true);
        interaction.OnDragging(new Vector2(0f, 100f));
        w.Step();
        Near.Equal(95f * 0.025f / 60f, interaction.axisTime, 1e-6f);
    }

    /// <summary>
    /// Blink comes first in the clip list, so the named state must be found by name and not by
    /// position. The player sits on a child, which also proves the search below the interaction's
    /// own node.
    /// </summary>
    [Fact]
    public void Every_state_plays_frozen_on_its_own_layer_and_only_the_named_one_moves()
    {
        using var w = new PlayerWorld();
        var interaction = Make(playerOnChild: true, clips: ["blink", "open", "close"]);
        Assert.True(interaction.isSetup);
        var player = interaction.Node.GetComponentInChildren<Engine.Animation>()!;
        Assert.Equal([0, 1, 2], player.States.Select(s => s.Layer));
        Assert.All(player.States, s =>
        {
            Assert.True(s.Enabled);
            // At speed zero the states do not advance by themselves, so movement seen in "open"
            // after ten frames comes from the drag.
            Assert.Equal(0f, s.Speed);
            Assert.Equal(WrapMode.ClampForever, s.WrapMode);
        });
        Assert.Equal("open", interaction.animationState!.Name);
        interaction.OnDragging(new Vector2(400f, 0f));
        w.Step(10);
        Assert.True(player["open"]!.NormalizedTime > 0f);
        Assert.Equal(0f, player["blink"]!.Time);
        Assert.Equal(0f, player["close"]!.Time);
    }

    /// <summary>
    /// Setup is tried again in later frames and not just at the start: three frames pass without a
    /// clip, and one frame after the clip is added the interaction is ready. A drag made before
    /// that must not be saved up.
    /// </summary>
    [Fact]
    public void It_waits_for_a_clip_and_ignores_drags_until_then()
    {
        using var w = new PlayerWorld();
        var (node, player) = Animated.Node("Door");
        var interaction = node.AddComponent<QelAnimationInteraction>();
        interaction.animationStateName = "open";
        node.SetActive(true);
        w.Step(3);
        interaction.OnDragging(new Vector2(100f, 0f));
        w.Step();
        Assert.False(interaction.isSetup);
        Assert.Equal(0f, interaction.axisTime);
        player.AddClip(Animated.Clip("open", "x"), "open");
        w.Step();
        Assert.True(interaction.isSetup);
    }

    [Fact]
    public void Drags_are_ignored_with_two_fingers_down_or_control_blocked_and_real_pans_reach_it_while_enabled()
    {
        using var d = new DragRig();
        var interaction = Make();
        d.rig.Touches.Down(5, 100, 100);
        d.rig.Touches.Down(6, 200, 100);
        // A frame has to pass before the two touches count as down, and again after they are
        // lifted.
        d.Step();
        interaction.OnDragging(new Vector2(100f, 0f));
        // No frame runs between the call and this check, so a zero speed means the drag was
        // refused and not that it decayed.
        Assert.Equal(Vector2.Zero, interaction.dragSpeed);
        d.rig.Touches.Up(5);
        d.rig.Touches.Up(6);
        d.Step();
        QelApi.controlIsBlocked = true;
        interaction.OnDragging(new Vector2(100f, 0f));
        Assert.Equal(Vector2.Zero, interaction.dragSpeed);
        // The flag is static, so it has to be cleared before the real pans below can get through.
        QelApi.controlIsBlocked = false;

        Assert.True(HVScene.HasInteractiveFeatures);
        // From here the movement comes from simulated touches and not from direct OnDragging
        // calls, which tests that the interaction is connected to the pan input.
        d.Drag(150f, 0f);
        d.Lift();
        Assert.True(interaction.axisTime > 0f);

        interaction.Enabled = false;
        Assert.False(HVScene.HasInteractiveFeatures);
        var kept = interaction.axisTime;
        d.Drag(150f, 0f, x: 100);
        d.Lift();
        // The exact match also rules out time added from speed left over from the first pan.
        Assert.Equal(kept, interaction.axisTime);
    }

    /// <summary>
    /// Six frames run and still a single error is logged, so the failed search must not be reported
    /// again every frame.
    /// </summary>
    [Fact]
    public void Without_an_animation_player_it_reports_once_and_stays_idle()
    {
        using var w = new PlayerWorld();
        var interaction = new Node("Empty").AddComponent<QelAnimationInteraction>();
        w.Step(5);
        interaction.OnDragging(new Vector2(100f, 0f));
        w.Step();
        Assert.False(interaction.isSetup);
        Assert.Single(w.Logs.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("no animation player"));
    }
}
