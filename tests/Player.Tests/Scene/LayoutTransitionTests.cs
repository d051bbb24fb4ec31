/*
 * Checks the timing of the transitions that play when a layout shows or hides a group, first
 * through a whole scene and then on bare QelSceneGroup controllers and single components. A hide
 * starts the transitions at once and switches the group node off after 1.2 times the longest
 * animationTime; a show switches the node on first and then plays them in. Time advances by
 * stepping frames of 1/60 s, so frame counts are chosen to fall just before and just after each
 * expected moment.
 */
using System.Numerics;
using Engine;
using Player.Tests.Support;
using Xunit;
using static Player.Tests.Scene.SceneFixtures;

using Qelvane;

namespace Player.Tests.Scene;

public class LayoutTransitionTests
{
    /// <summary>
    /// The size a finished grow must restore. It differs from one, so a box reset to unit scale
    /// would not pass for a restored one.
    /// </summary>
    static readonly Vector3 Authored = new(2, 2, 2);

    /// <summary>A ready scene with one group holding a box; layout 0 "shown" shows it, "hidden" hides it.</summary>
    static (HVScene scene, Node group, Node box) Loaded(PlayerWorld w, Action<Node> addTransition)
    {
        // The box and its transition are in place before the first frame, because that is when the
        // scene builds its group controllers and these collect the transitions.
        w.StartPlayer();
        var scene = NewScene("Stage", 1, Layout("shown", true), Layout("hidden", false));
        var group = scene.groups[0]!;
        var box = Box("Box", group, Vector3.Zero, Authored);
        addTransition(box);
        w.Step(3);
        Assert.True(scene.isReady);
        Assert.True(group.ActiveSelf);
        return (scene, group, box);
    }

    static HVLayoutGrowTransition Grow(Node box, float baseDelay = 0.25f)
    {
        var grow = box.AddComponent<HVLayoutGrowTransition>();
        grow.baseDelay = baseDelay;
        return grow;
    }

    /// <summary>
    /// Compares by distance with a tolerance of 0.001, since animated scales carry rounding errors.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).Length() < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void Transition_times_are_halved()
    {
        // Grow reports 0.5 s and fade 0.625 s, which is half of 1.25 s. The group's switch-off
        // times further down follow from these two values.
        using var w = new PlayerWorld();
        Assert.Equal(0.5f, QelLayoutTransition.ScaledTransitionTime(1f));
        var node = Box("Box", null, Vector3.Zero, Vector3.One);
        Assert.Equal(0.5f, node.AddComponent<HVLayoutGrowTransition>().animationTime);
        Assert.Equal(0.625f, node.AddComponent<HVLayoutFadeTransition>().animationTime);
    }

    /// <summary>
    /// The authored scale is 2, so linear easing gives 1 at half time. CubicOut gives 1 - 0.5³ =
    /// 0.875 of it, which is 1.75.
    /// </summary>
    [Theory]
    [InlineData(QelEaseType.Linear, 1.0f)]
    [InlineData(QelEaseType.CubicOut, 1.75f)]
    public void A_shown_group_is_half_grown_at_half_the_transition_time(QelEaseType easing, float halfScale)
    {
        using var w = new PlayerWorld();
        HVLayoutGrowTransition.OnEnableEasing = easing;
        var (scene, group, box) = Loaded(w, b => Grow(b, baseDelay: 0.5f));
        scene.SetLayoutWithName("hidden");
        // 90 frames are 1.5 s, longer than the 0.5 s delay plus the 0.5 s shrink, so the show
        // below starts from a finished hide.
        w.Step(90);
        Assert.False(group.ActiveSelf);
        Assert.False(box.ActiveSelf);

        // In: 0.25 s delay (half of 0.5), then 0.5 s of growth.
        scene.SetLayoutWithName("shown");
        Assert.True(group.ActiveSelf);
        Near(Vector3.Zero, box.Transform.LocalScale);
        // The 0.25 s delay ends at frame 15, so frames 14 and 16 bracket the moment the box is
        // switched on. Frame 30 is halfway through the growth and frame 45 is its end.
        w.Step(14);
        Assert.False(box.ActiveSelf);
        w.Step(2);
        Assert.True(box.ActiveSelf);
        w.Step(14);
        Near(new Vector3(halfScale), box.Transform.LocalScale);
        w.Step(15);
        Near(Authored, box.Transform.LocalScale);
    }

    [Fact]
    public void A_hidden_group_shrinks_and_goes_inactive_1_2_times_the_transition_time_later()
    {
        using var w = new PlayerWorld();
        var (scene, group, box) = Loaded(w, b => Grow(b));
        scene.SetLayoutWithName("hidden");
        Assert.True(group.ActiveSelf);

        w.Step(15);
        Near(Authored, box.Transform.LocalScale);
        // Out: 0.25 s delay (not halved), then 0.5 s; the group goes at 0.6 s, while the box is still shrinking.
        w.Step(19);
        Assert.True(group.ActiveSelf);
        Assert.True(box.Transform.LocalScale.X < 2f && box.Transform.LocalScale.X > 0f);
        // The group goes at 1.2 × 0.5 s = 0.6 s, frame 36. The check above ran at frame 34 and
        // this one runs at frame 38.
        w.Step(4);
        Assert.False(group.ActiveSelf);
        // The shrink carries on although its group is already inactive. It ends at 0.75 s, frame
        // 45, and this check is at frame 48.
        w.Step(10);
        Near(Vector3.Zero, box.Transform.LocalScale);
        Assert.False(box.ActiveSelf);
        Assert.False(box.GetComponent<HVLayoutGrowTransition>()!.disableTriggered);
    }

    [Fact]
    public void A_fade_plays_in_and_its_group_goes_inactive_0_75_s_after_hiding()
    {
        using var w = new PlayerWorld();
        var (scene, group, box) = Loaded(w, b => b.AddComponent<HVLayoutFadeTransition>().baseDelay = 0.5f);
        var renderer = box.GetComponent<MeshRenderer>()!;

        scene.SetLayoutWithName("hidden");
        // 1.2 × 0.625 s = 0.75 s is frame 45, so the checks at frames 44 and 46 bracket the
        // switch-off.
        w.Step(44);
        Assert.True(group.ActiveSelf);
        w.Step(2);
        Assert.False(group.ActiveSelf);

        scene.SetLayoutWithName("shown");
        Assert.Equal(0f, renderer.Material!.Color.A, 3);
        // The delay of 0.5 s is halved to 0.25 s on the way in, so frame 30 lies 0.25 s into the
        // fade, at half alpha. By frame 46 the material has its own colour back with full alpha.
        w.Step(30);
        Assert.Equal(0.5f, renderer.Material!.Color.A, 2);
        w.Step(16);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), renderer.Material!.Color);
        Assert.True(box.ActiveSelf);
    }

    [Fact]
    public void A_grow_in_right_after_a_grow_out_does_nothing_and_the_object_ends_hidden()
    {
        using var w = new PlayerWorld();
        var node = Box("Lone", null, Vector3.Zero, Authored);
        var grow = Grow(node);
        w.Step();
        // AnimateIn finds the grow-out under way and leaves it running, so the node ends hidden.
        // Once that has finished, a further AnimateOut is accepted without a "blocked" entry.
        grow.AnimateOut();
        grow.AnimateIn();
        w.Step(60);
        Assert.False(node.ActiveSelf);
        grow.AnimateOut();
        Assert.DoesNotContain(w.Logs.Entries, e => e.Text.EndsWith("blocked"));
    }

    [Fact]
    public void A_second_grow_out_while_one_plays_is_blocked()
    {
        using var w = new PlayerWorld();
        var grow = Grow(Box("Lone", null, Vector3.Zero, Authored));
        grow.AnimateOut();
        grow.AnimateOut();
        Assert.Contains(w.Logs.Entries, e => e.Level == LogLevel.Error && e.Text.EndsWith("blocked"));
    }

    [Fact]
    public void Growing_only_the_height_starts_from_a_flat_plate()
    {
        using var w = new PlayerWorld();
        var node = Box("Plate", null, Vector3.Zero, new Vector3(3, 2, 1));
        var grow = Grow(node);
        grow.animateYScaleOnly = true;
        // The height drops to 0 within the call, before any delay, while X and Z keep their size.
        // 60 frames leave ample time to grow back to 2.
        grow.AnimateIn();
        Assert.Equal(new Vector3(3, 0, 1), node.Transform.LocalScale);
        w.Step(60);
        Near(new Vector3(3, 2, 1), node.Transform.LocalScale);
    }

    /// <summary>
    /// Frame 18 is before the group's switch-off at frame 36. Frame 39 is after it, but still
    /// before the box finishes shrinking at frame 45, so both halves of the hide get interrupted.
    /// </summary>
    [Theory]
    [InlineData(18)]
    [InlineData(39)]
    public void A_group_shown_again_while_it_is_still_hiding_ends_visible(int framesIntoTheHide)
    {
        using var w = new PlayerWorld();
        var (scene, group, box) = Loaded(w, b => Grow(b));
        scene.SetLayoutWithName("hidden");
        w.Step(framesIntoTheHide);
        Assert.Equal(framesIntoTheHide < 36, group.ActiveSelf);

        scene.SetLayoutWithName("shown");
        // Showing the group must cancel the pending switch-off at once, or it would later turn off
        // a group that is meant to be visible.
        Assert.False(scene.groupSettings![0].hidePending);
        w.Step(120);
        Assert.True(group.ActiveSelf);
        Assert.True(box.ActiveSelf);
        Near(Authored, box.Transform.LocalScale);
    }

    [Fact]
    public void A_hide_asked_again_while_one_is_pending_keeps_the_first_deactivation_time()
    {
        using var w = new PlayerWorld();
        var group = new Node("Group");
        var transition = Child("T", group).AddComponent<RecordingTransition>();
        transition.time = 0.5f;
        var controller = new QelSceneGroup(group);
        w.StartPlayer();
        // The first hide sets the switch-off at 1.2 × 0.5 s, frame 36. The check is at frame 38;
        // had the second hide restarted the wait, the group would stay until frame 56.
        controller.Hide(false);
        w.Step(20);
        controller.Hide(false);
        Assert.Equal(["out"], transition.calls);
        w.Step(18);
        Assert.False(group.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_group_without_transitions_switches_at_once(bool suppress)
    {
        using var w = new PlayerWorld();
        var group = new Node("Plain");
        var controller = new QelSceneGroup(group);
        Assert.False(controller.hasAnimations);
        controller.Hide(suppress);
        Assert.False(group.ActiveSelf);
        controller.Show(suppress);
        Assert.True(group.ActiveSelf);
    }

    [Fact]
    public void Transitions_of_zero_time_are_played_and_the_group_goes_at_once()
    {
        using var w = new PlayerWorld();
        var group = new Node("Instant");
        var a = Child("A", group).AddComponent<RecordingTransition>();
        var b = Child("B", group).AddComponent<RecordingTransition>();
        var controller = new QelSceneGroup(group);
        // RecordingTransition reports 0 s unless told otherwise, so the wait is 1.2 × 0 and the
        // group goes within the call, after both transitions were asked to play.
        controller.Hide(false);
        Assert.False(group.ActiveSelf);
        Assert.Equal(["out"], a.calls);
        Assert.Equal(["out"], b.calls);
    }

    [Fact]
    public void A_suppressed_hide_plays_no_transition_and_goes_at_once()
    {
        using var w = new PlayerWorld();
        var group = new Node("Quick");
        var t = Child("T", group).AddComponent<RecordingTransition>();
        t.time = 1f;
        var controller = new QelSceneGroup(group);
        controller.Hide(true);
        Assert.False(group.ActiveSelf);
        Assert.Empty(t.calls);
        controller.Show(true);
        Assert.Empty(t.calls);
    }

    [Fact]
    public void The_longest_transition_decides_when_the_group_goes()
    {
        using var w = new PlayerWorld();
        w.StartPlayer();
        var group = new Node("Two");
        var inactiveChild = Child("Off", group);
        inactiveChild.SetActive(false);
        Child("A", group).AddComponent<RecordingTransition>().time = 0.5f;
        inactiveChild.AddComponent<RecordingTransition>().time = 0.8f;
        var controller = new QelSceneGroup(group);
        Assert.Equal(2, controller.animations.Count);
        controller.Hide(false);
        // The transition on the inactive child is collected too, and its 0.8 s is the longest: 1.2
        // × 0.8 = 0.96 s falls between frames 57 and 58. The other one alone would give frame 36.
        w.Step(57);
        Assert.True(group.ActiveSelf);
        w.Step(2);
        Assert.False(group.ActiveSelf);
    }

    [Fact]
    public void Applying_a_layout_to_an_already_visible_group_plays_nothing()
    {
        using var w = new PlayerWorld();
        RecordingTransition? t = null;
        var (scene, _, _) = Loaded(w, b => t = b.AddComponent<RecordingTransition>());
        // The load has already applied layout 0, so the group is visible. The empty list also
        // shows that the load itself played no transition.
        scene.layouts[0]!.Apply(false);
        Assert.Empty(t!.calls);
    }

    [Fact]
    public void A_fade_without_renderer_removes_itself()
    {
        // Two ways of having nothing to fade: no renderer at all, and a renderer without a
        // material. The component is gone as soon as AddComponent returns, with no frame in
        // between.
        using var w = new PlayerWorld();
        var node = new Node("Empty");
        node.AddComponent<HVLayoutFadeTransition>();
        Assert.Null(node.GetComponent<HVLayoutFadeTransition>());
        var bare = new Node("NoMaterial");
        bare.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube;
        bare.AddComponent<MeshRenderer>();
        bare.AddComponent<HVLayoutFadeTransition>();
        Assert.Null(bare.GetComponent<HVLayoutFadeTransition>());
    }

    [Fact]
    public void Random_delays_stay_within_the_closed_range()
    {
        using var w = new PlayerWorld();
        // A fixed seed makes the draws repeatable. Reading delay draws a new value every time,
        // hence the 200 reads; their range is as wide as randomDelay, from 0.25 to 0.75.
        QelLayoutTransition.random = new Random(7);
        var grow = Box("R", null, Vector3.Zero, Vector3.One).AddComponent<HVLayoutGrowTransition>();
        grow.randomDelay = 0.5f;
        var delays = Enumerable.Range(0, 200).Select(_ => grow.delay).ToList();
        Assert.All(delays, d => Assert.InRange(d, 0.25f, 0.75f));
        Assert.True(delays.Distinct().Count() > 100);
    }
}
