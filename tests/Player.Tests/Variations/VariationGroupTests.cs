/*
 * Follows an HVVariationGroup from its entry in the static group list through its first frame to
 * being shown and hidden. Group from VariationFixtures marks its groups as read from a file, so
 * tests of the first-frame decision add the component by hand instead. Tests with transitions add
 * the parts first, then call Reenable so that the group finds them, and only then show or hide it.
 * Time passes only through w.Step, which lets the tests place the end of a hide within a few
 * frames.
 */
using Engine;
using Player.Tests.Scene;
using Player.Tests.Support;
using Xunit;
using static Player.Tests.Variations.VariationFixtures;

using Qelvane;

namespace Player.Tests.Variations;

/// <summary>A group's registration, its first frame, and how it is shown and hidden with its transitions.</summary>
public class VariationGroupTests
{
    static readonly Color Red = new(1f, 0f, 0f, 1f);

    // A group gathers its transitions when it is enabled.
    static void Reenable(HVVariationGroup group)
    {
        // Parts added after the group was created were not there when it was first enabled.
        // Without this off and on, the group would hide at once, as if it had no transitions.
        group.Enabled = false;
        group.Enabled = true;
    }

    [Fact]
    public void An_enabled_group_is_listed_twice_a_hidden_one_once_and_a_destroyed_one_not_at_all()
    {
        using var w = new PlayerWorld();
        var group = Group("Chair");
        Assert.Equal(2, HVVariationGroup.groups.Count(g => g == group));

        // Hiding the node takes away one of the two entries. The one that stays is what lets
        // SetGroup find a hidden group by name.
        group.Node.SetActive(false);
        Assert.Equal(1, HVVariationGroup.groups.Count(g => g == group));
        // Still found by name while hidden.
        Assert.True(QelVariationManager.shared.SetGroup("Chair"));

        EngineObject.DestroyImmediate(group.Node);
        Assert.DoesNotContain(group, HVVariationGroup.groups);
    }

    [Fact]
    public void The_list_can_be_dropped_and_replaced()
    {
        using var w = new PlayerWorld();
        var group = Group("Chair");
        HVVariationGroup.ClearGroups();
        Assert.Empty(HVVariationGroup.groups);
        // Overwriting takes the given list as it is, so the group appears once here and not twice
        // as after being enabled.
        HVVariationGroup.OverwriteGroups([group]);
        Assert.Same(group, Assert.Single(HVVariationGroup.groups));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_group_made_in_a_scene_decides_at_its_first_frame_whether_it_is_shown(bool activateOnStart, bool shown)
    {
        using var w = new PlayerWorld();
        var node = new Node("Chair");
        var group = node.AddComponent<HVVariationGroup>();
        // The value must be set before the first step, because that frame reads it.
        group.activateOnStart = activateOnStart;
        w.Step();
        Assert.Equal(shown, node.ActiveSelf);
        Assert.Equal(shown ? group : null, QelVariationManager.activeGroup);
        Assert.Equal(shown, w.Logs.Entries.Any(e => e.Text == "Chair.ActivateOnStart()"));
    }

    [Fact]
    public void A_group_read_from_a_file_waits_for_the_load_to_activate_it()
    {
        using var w = new PlayerWorld();
        var group = Group("Chair");
        group.activateOnStart = false;
        // Two frames pass with activateOnStart false and the group stays shown, since the
        // deserialized flag puts off the decision. The explicit call then makes it.
        w.Step(2);
        Assert.True(group.Node.ActiveSelf);
        group.ActivateOnStart();
        Assert.False(group.Node.ActiveSelf);
    }

    [Fact]
    public void Additional_nodes_are_shown_and_hidden_with_the_group()
    {
        using var w = new PlayerWorld();
        var extra = new Node("Cushions");
        var group = Group("Sofa");
        // The empty entry stands for a node that is missing and must not stop the others from
        // being switched.
        group.additionalNodes = [extra, null];
        group.SetActive(false);
        Assert.False(extra.ActiveSelf);
        Assert.False(group.Node.ActiveSelf);
        group.SetActive(true);
        Assert.True(extra.ActiveSelf);
        Assert.True(group.Node.ActiveSelf);
    }

    [Fact]
    public void A_group_with_a_default_fade_goes_inactive_three_quarters_of_a_second_after_it_is_hidden()
    {
        using var w = new PlayerWorld();
        w.StartPlayer();
        var group = Group("Sofa");
        var body = Box("Body", group.Node, NewMaterial("Fabric", Red));
        body.Node.AddComponent<HVLayoutFadeTransition>();
        Reenable(group);
        group.SetActive(true);
        Assert.True(group.hasAnimations);

        group.SetActive(false);
        // The two checks bracket the end of the fade: at 60 frames a second, 0.75 seconds are 45
        // frames, so the group is still active after 44 and inactive after 46.
        w.Step(44);
        Assert.True(group.Node.ActiveSelf);
        w.Step(2);
        Assert.False(group.Node.ActiveSelf);
    }

    [Fact]
    public void A_group_without_transitions_goes_inactive_at_once_and_one_with_a_zero_time_too()
    {
        using var w = new PlayerWorld();
        w.StartPlayer();
        var plain = Group("Plain");
        plain.SetActive(false);
        Assert.False(plain.Node.ActiveSelf);

        var instant = Group("Instant");
        var transition = SceneFixtures.Child("Part", instant.Node).AddComponent<RecordingTransition>();
        Reenable(instant);
        instant.SetActive(true);
        instant.SetActive(false);
        Assert.False(instant.Node.ActiveSelf);
        // Even with no time to wait for, the transition is told of both the showing and the hiding
        // before the group goes inactive.
        Assert.Equal(["in", "out"], transition.calls);
    }

    [Fact]
    public void A_group_shown_again_while_it_is_hiding_stays_shown()
    {
        using var w = new PlayerWorld();
        w.StartPlayer();
        var paint = NewMaterial("Paint");
        var group = Group("Sofa", Style("Red", paint, Red));
        var transition = SceneFixtures.Child("Part", group.Node).AddComponent<RecordingTransition>();
        transition.time = 0.5f;
        Reenable(group);
        // This first call accounts for the first "in". The repeated call below adds "out" and
        // "in", and the second "in" has to cancel the hide that the half-second transition left
        // pending.
        QelVariationManager.shared.SetGroup(group);

        // Setting the active group again hides and shows it in one go.
        QelVariationManager.shared.SetGroup("Sofa");
        // Far more frames than the half second needs, so a pending hide that was not cancelled
        // would have made the group inactive by now.
        w.Step(120);

        Assert.True(group.Node.ActiveSelf);
        Assert.False(group.hidePending);
        Assert.Equal(["in", "out", "in"], transition.calls);
    }
}
