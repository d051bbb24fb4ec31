/*
 * Drives QelVariationManager the way a host would: SetGroup, SetStyle and SwitchToggle by name or
 * index, followed by checks on the active group and style, the material colours, the error log and
 * the events sent. The manager keeps one active group and one active style, and choosing a group
 * hides the previous one and applies a style of the new one. Groups often share a single paint
 * material, so its colour tells which style was applied last. Some tests call w.StartPlayer first,
 * because group events are held back until the player is ready while style events are not.
 */
using Engine;
using Player.Tests.Support;
using Xunit;
using static Player.Tests.Variations.VariationFixtures;

using Qelvane;

namespace Player.Tests.Variations;

/// <summary>Choosing groups and styles and switching toggles by name, and what the host hears of it.</summary>
public class VariationManagerTests
{
    static readonly Color Red = new(1f, 0f, 0f, 1f);
    static readonly Color Blue = new(0f, 0f, 1f, 1f);

    [Fact]
    public void Setting_a_group_hides_the_previous_one_applies_style_0_and_sends_4001_once_the_api_is_ready()
    {
        using var w = new PlayerWorld();
        var paint = NewMaterial("Paint");
        var chair = Group("Chair", Style("ChairRed", paint, Red));
        var sofa = Group("Sofa", Style("SofaBlue", paint, Blue));

        // Before the player is ready a group is shown without telling the host.
        QelVariationManager.shared.SetGroup(chair);
        // Events(4) keeps the codes whose whole thousands are 4, so it covers both the group event
        // 4001 and the style event 4002.
        Assert.Empty(w.Events(4));
        w.StartPlayer();

        Assert.True(QelVariationManager.shared.SetGroup("Sofa"));
        Assert.False(chair.Node.ActiveSelf);
        Assert.True(sofa.Node.ActiveSelf);
        Assert.Same(sofa, QelVariationManager.activeGroup);
        Assert.Same(sofa.styles[0], QelVariationManager.activeStyle);
        // Both groups paint the same material. Chair had made it red, so blue shows that Sofa's
        // own style was applied on the switch.
        Assert.Equal(Blue, paint.Color);
        // Style 0 chosen by the group itself is not reported.
        Assert.Equal([(4001, "Sofa")], w.Events(4));

        // The active group again: hidden and shown once more, and reported once more.
        QelVariationManager.shared.SetGroup("Sofa");
        Assert.True(sofa.Node.ActiveSelf);
        Assert.Equal([(4001, "Sofa"), (4001, "Sofa")], w.Events(4));
    }

    [Fact]
    public void Of_two_groups_with_one_name_only_the_first_listed_is_chosen_and_an_unknown_name_changes_nothing()
    {
        using var w = new PlayerWorld();
        w.StartPlayer();
        var first = Group("Twin");
        var second = Group("Twin");
        var other = Group("Other");
        QelVariationManager.shared.SetGroup(other);

        Assert.True(QelVariationManager.shared.SetGroup("Twin"));
        Assert.Same(first, QelVariationManager.activeGroup);
        // Only the previously active group is hidden, so the second Twin stays visible although it
        // was not chosen.
        Assert.True(second.Node.ActiveSelf);

        // Names are compared with their case, so twin does not match Twin. A failed lookup returns
        // false before the active group is touched.
        Assert.False(QelVariationManager.shared.SetGroup("twin"));
        Assert.False(QelVariationManager.shared.SetGroup((string?)null));
        Assert.Same(first, QelVariationManager.activeGroup);
        Assert.True(first.Node.ActiveSelf);
        Assert.Equal(["could not set group, not found: twin", "could not set group, not found: "], w.Errors());
    }

    [Fact]
    public void Setting_no_group_hides_the_active_one_and_leaves_none_active()
    {
        using var w = new PlayerWorld();
        var chair = Group("Chair");
        QelVariationManager.shared.SetGroup(chair);
        // The cast picks the overload that takes a group. A null group is a valid request for
        // none, while a null name is a failed lookup that logs an error.
        QelVariationManager.shared.SetGroup((HVVariationGroup?)null);
        Assert.Null(QelVariationManager.activeGroup);
        Assert.False(chair.Node.ActiveSelf);
    }

    [Fact]
    public void A_style_set_by_index_is_applied_over_the_last_one_recorded_and_reported_as_4002()
    {
        using var w = new PlayerWorld();
        w.StartPlayer();
        var paint = NewMaterial("Paint");
        var red = Style("Red", paint, Red);
        var blue = Style("Blue", paint, Blue);
        var group = Group("Chair", red, blue);
        QelVariationManager.shared.SetGroup(group);

        QelVariationManager.shared.SetStyle(1);
        Assert.Equal(Blue, paint.Color);
        Assert.Same(blue, QelVariationManager.activeStyle);
        QelVariationManager.shared.SetStyle(0);
        Assert.Equal(Red, paint.Color);
        // Choosing the group applied style 0 without a 4002. Only the two explicit SetStyle calls
        // add one, in the order they were made.
        Assert.Equal([(4001, "Chair"), (4002, "Blue"), (4002, "Red")], w.Events(4));
    }

    [Fact]
    public void A_style_event_does_not_wait_for_the_api_to_be_ready()
    {
        using var w = new PlayerWorld();
        var group = Group("Chair", Style("Red", NewMaterial("Paint"), Red));
        QelVariationManager.shared.SetGroup(group);
        QelVariationManager.shared.SetStyle(0);
        // The player was never started, so the 4001 for the group is missing while the 4002 is
        // sent all the same.
        Assert.Equal([(4002, "Red")], w.Events(4));
    }

    /// <summary>
    /// Valid indices run from 0 to one less than the count, so 2 is rejected for two styles and 0
    /// for none. The largest int makes sure that the check does not wrap around.
    /// </summary>
    public static TheoryData<int, int, string> BadStyles => new()
    {
        { 0, 0, "could not set style, index out of range on Chair (0 for 0 elements)" },
        { -1, 2, "could not set style, index out of range on Chair (-1 for 2 elements)" },
        { 2, 2, "could not set style, index out of range on Chair (2 for 2 elements)" },
        { int.MaxValue, 1, "could not set style, index out of range on Chair (2147483647 for 1 elements)" },
    };

    [Theory]
    [MemberData(nameof(BadStyles))]
    public void A_style_index_outside_the_group_logs_and_changes_nothing(int index, int count, string expected)
    {
        using var w = new PlayerWorld();
        w.StartPlayer();
        var paint = NewMaterial("Paint", Blue);
        var styles = Enumerable.Range(0, count).Select(i => (HVVariationStyle?)Style("S" + i, paint, Red)).ToArray();
        var group = Group("Chair", styles);
        QelVariationManager.shared.SetGroup(group);
        // With at least one style this is style 0, applied by SetGroup; with none it is null.
        var before = QelVariationManager.activeStyle;
        // SetGroup has just painted the material red wherever a style exists. Back to blue, a
        // style applied by mistake would be visible.
        paint.Color = Blue;

        QelVariationManager.shared.SetStyle(index);

        Assert.Equal([expected], w.Errors());
        Assert.Same(before, QelVariationManager.activeStyle);
        Assert.Equal(Blue, paint.Color);
        Assert.DoesNotContain(w.Events(4), e => e.code == 4002);
    }

    [Fact]
    public void A_style_without_an_active_group_or_whose_node_the_file_lacked_logs_and_changes_nothing()
    {
        using var w = new PlayerWorld();
        QelVariationManager.shared.SetStyle(0);
        // The brackets pass an array with one empty entry. A bare null would be taken as the whole
        // styles array instead.
        var group = Group("Chair", [null]);
        QelVariationManager.shared.SetGroup(group);
        QelVariationManager.shared.SetStyle(0);
        // Only the two SetStyle calls log. Choosing a group whose style 0 is missing passes
        // without an error and leaves no style active.
        Assert.Equal(["could not set style, no active group", "could not set style, style 0 of Chair is missing"], w.Errors());
        Assert.Null(QelVariationManager.activeStyle);
        Assert.Empty(w.Events(4));
    }

    [Fact]
    public void A_group_that_holds_the_active_style_applies_it_again_instead_of_style_0()
    {
        using var w = new PlayerWorld();
        var paint = NewMaterial("Paint");
        var red = Style("Red", paint, Red);
        var blue = Style("Blue", paint, Blue);
        var chair = Group("Chair", red, blue);
        var bare = Group("Bare");
        QelVariationManager.shared.SetGroup(chair);
        QelVariationManager.shared.SetStyle(1);

        // Another group that has the style too keeps it.
        var armchair = Group("Armchair", red, blue);
        // Whitening the paint shows that the style is really applied again and not merely kept as
        // the active one.
        paint.Color = Color.White;
        QelVariationManager.shared.SetGroup(armchair);
        Assert.Same(blue, QelVariationManager.activeStyle);
        Assert.Equal(Blue, paint.Color);

        // A group without styles leaves no style active; the next one falls back to its style 0.
        QelVariationManager.shared.SetGroup(bare);
        Assert.Null(QelVariationManager.activeStyle);
        QelVariationManager.shared.SetGroup(chair);
        // The manager does not remember the style a group had earlier: Blue was active on Chair
        // before, but after Bare cleared it, Chair starts again from style 0.
        Assert.Same(red, QelVariationManager.activeStyle);
        Assert.Equal(Red, paint.Color);
    }

    [Fact]
    public void A_group_and_style_that_went_with_their_scene_count_as_none()
    {
        using var w = new PlayerWorld();
        var group = Group("Chair", Style("Red", NewMaterial("Paint"), Red));
        QelVariationManager.shared.SetGroup(group);
        var style = QelVariationManager.activeStyle!;
        // The style's node is not a child of the group's node, so both have to be destroyed. The
        // style is fetched beforehand because the property gives null afterwards.
        EngineObject.DestroyImmediate(group.Node);
        EngineObject.DestroyImmediate(style.Node);

        Assert.Null(QelVariationManager.activeGroup);
        Assert.Null(QelVariationManager.activeStyle);
        Assert.DoesNotContain(group, HVVariationGroup.groups);
        QelVariationManager.shared.SetStyle(0);
        Assert.Equal(["could not set style, no active group"], w.Errors());
    }

    [Fact]
    public void The_manager_is_one_node_kept_across_scene_changes_and_made_again_when_it_is_gone()
    {
        using var w = new PlayerWorld();
        var first = QelVariationManager.shared;
        Assert.Same(first, QelVariationManager.shared);
        Assert.Equal("QelVariationManager", first.Node.Name);
        EngineObject.DestroyImmediate(first.Node);
        // Reading shared creates the manager when there is none, so callers should read it afresh
        // rather than hold on to an instance that may have been destroyed.
        var second = QelVariationManager.shared;
        Assert.NotSame(first, second);
        Assert.True(EngineObject.Exists(second));
    }

    [Fact]
    public void At_quit_every_group_goes_back_to_its_first_style()
    {
        using var w = new PlayerWorld();
        var paintA = NewMaterial("A");
        var paintB = NewMaterial("B");
        var chair = Group("Chair", Style("ChairRed", paintA, Red), Style("ChairBlue", paintA, Blue));
        // Sofa is never chosen, so its paint turns red at quit only if the reset goes through all
        // groups and not just the active one.
        _ = Group("Sofa", Style("SofaRed", paintB, Red));
        QelVariationManager.shared.SetGroup(chair);
        QelVariationManager.shared.SetStyle(1);
        // White is the colour of neither style, so the red expected below can only come from the
        // reset. Chair stands on its second style for the same reason.
        paintB.Color = Color.White;

        w.World.Quit();

        Assert.Equal(Red, paintA.Color);
        Assert.Equal(Red, paintB.Color);
    }

    [Fact]
    public void A_toggle_is_switched_by_its_node_name_and_an_unknown_name_only_logs()
    {
        using var w = new PlayerWorld();
        var wood = NewMaterial("Wood");
        var gold = NewMaterial("Gold");
        var node = new Node("Legs");
        var leg = Box("Leg", node, wood);
        var toggle = node.AddComponent<HVMaterialVariation>();
        toggle.targetMaterial = gold;

        // The toggle is listed as soon as the component is added, with no frame in between.
        Assert.Contains(toggle, QelVariationManager.toggles);
        Assert.True(QelVariationManager.shared.SwitchToggle("Legs"));
        Assert.Same(gold, leg.SharedMaterial);
        Assert.False(QelVariationManager.shared.SwitchToggle("legs"));
        Assert.Equal(["could not switch toggle, not found: legs"], w.Errors());
        // A second successful switch would have put the wood back, so gold shows that the failed
        // lookup switched nothing.
        Assert.Same(gold, leg.SharedMaterial);

        // Only the component goes and the node Legs remains. The lookup must fail all the same,
        // since it searches the registered toggles and not the nodes.
        EngineObject.DestroyImmediate(toggle);
        Assert.DoesNotContain(toggle, QelVariationManager.toggles);
        Assert.False(QelVariationManager.shared.SwitchToggle("Legs"));
    }
}
