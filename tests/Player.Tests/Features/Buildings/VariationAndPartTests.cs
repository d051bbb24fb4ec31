/*
 * Checks how a building applies and unapplies its variations and how its floors and parts switch
 * nodes on and off. Each test builds a small node tree with BuildingRig, configures it, calls Wake
 * so that the building sets itself up, and then compares node states, return values and the
 * numbered events the rig recorded. VariationRig and Part supply the two shared fixtures, and On
 * turns a part's nodes into a comparable string. Configuration comes before Wake, because setup is
 * what puts the initial variation state in place.
 */
using System.Text;
using Engine;
using ruvamo.serializer;
using Xunit;

using Qelvane;

namespace Player.Tests.Features.Buildings;

public class VariationAndPartTests
{
    /// <summary>Variations "a" (switches node A on) and "b" (initially disabled; switches B on and A2 off).</summary>
    static (BuildingRig rig, Node a, Node b, Node a2) VariationRig()
    {
        var rig = new BuildingRig(1);
        var a = BuildingRig.Child("A", rig.Root);
        var b = BuildingRig.Child("B", rig.Root);
        var a2 = BuildingRig.Child("A2", rig.Root);
        // A starts off so that finding it on after Wake shows that setup applied variation "a".
        a.SetActive(false);
        rig.Building.buildingVariations =
        [
            new QelBuildingVariation { name = "a", enablesObjects = [a] },
            new QelBuildingVariation { name = "b", initiallyDisabled = true, enablesObjects = [b], disablesObjects = [a2] },
        ];
        rig.Wake();
        return (rig, a, b, a2);
    }

    [Fact]
    public void Setup_unapplies_initially_disabled_variations_and_applies_the_first()
    {
        var (rig, a, b, a2) = VariationRig();
        // VariationRig hands the rig over undisposed, so each caller disposes it through this
        // discard variable.
        using var _ = rig;
        Assert.True(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        // Unapplying "b" reverses both of its lists: B goes off and A2 is on.
        Assert.True(a2.ActiveSelf);
        Assert.Same(rig.Building.buildingVariations![0], rig.Building.activeVariation);
        Assert.True(rig.Building.buildingVariations[0]!.isApplied);
        Assert.False(rig.Building.buildingVariations[1]!.isApplied);
    }

    [Fact]
    public void Apply_and_unapply_by_index_report_only_real_changes()
    {
        var (rig, a, b, a2) = VariationRig();
        using var _ = rig;
        var building = rig.Building;
        Assert.True(building.ApplyVariation(1));
        Assert.True(b.ActiveSelf);
        Assert.False(a2.ActiveSelf);
        Assert.False(building.ApplyVariation(1));
        Assert.True(building.UnapplyVariation(1));
        Assert.False(b.ActiveSelf);
        Assert.True(a2.ActiveSelf);
        Assert.False(building.UnapplyVariation(1));
        // Four calls leave two events: 2101 for the apply and 2102 for the unapply. The repeated
        // calls returned false and added nothing, and the setup of "a" is not in the list either.
        Assert.Equal(["2101 b", "2102 b"], rig.Events());
    }

    [Fact]
    public void Set_and_toggle_never_report_and_set_reapplies_with_force()
    {
        var (rig, a, b, a2) = VariationRig();
        using var _ = rig;
        var building = rig.Building;
        // A is switched off directly, so variation "a" still counts as applied. SetVariation(0)
        // must therefore switch its objects again instead of trusting isApplied.
        a.SetActive(false);
        building.SetVariation(0);
        Assert.True(a.ActiveSelf);
        building.SetVariation(1);
        Assert.Same(building.buildingVariations![1], building.activeVariation);
        // The variation active before stays applied.
        Assert.True(building.buildingVariations[0]!.isApplied);
        // SetVariation(1) left "b" applied, so the first toggle unapplies it and the second
        // applies it again.
        building.ToggleVariation(1);
        Assert.False(b.ActiveSelf);
        building.ToggleVariation(1);
        Assert.True(b.ActiveSelf);
        Assert.Empty(rig.Events());
    }

    /// <summary>
    /// With two variations the valid indexes are 0 and 1, so 2 is the first one past the end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    [InlineData(int.MaxValue)]
    public void A_variation_index_out_of_range_changes_nothing(int index)
    {
        var (rig, a, b, a2) = VariationRig();
        using var _ = rig;
        var building = rig.Building;
        building.SetVariation(index);
        building.ToggleVariation(index);
        Assert.False(building.ApplyVariation(index));
        Assert.False(building.UnapplyVariation(index));
        // This is the state that setup leaves: A on, B off, A2 on.
        Assert.Equal((true, false, true), (a.ActiveSelf, b.ActiveSelf, a2.ActiveSelf));
        Assert.Same(building.buildingVariations![0], building.activeVariation);
        Assert.Empty(rig.Events());
    }

    [Fact]
    public void A_building_without_variations_ignores_variation_requests()
    {
        using var rig = new BuildingRig(1).Wake();
        Assert.Equal(0, rig.Building.numberOfVariations);
        Assert.False(rig.Building.hasVariations);
        rig.Building.SetVariation(0);
        Assert.False(rig.Building.ApplyVariation(0));
        Assert.Null(rig.Building.activeVariation);
        Assert.Empty(rig.Events());
    }

    // ---- parts ----

    /// <summary>A set-up part with own and hidden nodes per subset: "e", "p", "i" own; "he", "hp", "hi" hidden geometry.</summary>
    static (QelBuildingPart part, Dictionary<string, Node> nodes) Part(QelBuilding building)
    {
        var node = new Node("part");
        var part = node.AddComponent<QelBuildingPart>();
        var nodes = new Dictionary<string, Node>();
        // The expected strings of the tests list the nodes in this order, own ones before hidden
        // ones.
        foreach (var n in new[] { "e", "p", "i", "he", "hp", "hi" }) nodes[n] = BuildingRig.Child(n, node);
        part.exteriorSubset.uniqueGeometry = [nodes["e"]];
        part.floorplanSubset.uniqueGeometry = [nodes["p"]];
        part.interiorSubset.uniqueGeometry = [nodes["i"]];
        // Hidden geometry is named by a path from the root node, so the names of the part and its
        // children must match these strings.
        part.exteriorSubset.hiddenGeometryPaths = ["/part/he"];
        part.floorplanSubset.hiddenGeometryPaths = ["/part/hp"];
        part.interiorSubset.hiddenGeometryPaths = ["/part/hi"];
        part.Setup(building);
        return (part, nodes);
    }

    static string On(Dictionary<string, Node> nodes) => string.Join(",", nodes.Where(p => p.Value.ActiveSelf).Select(p => p.Key));

    /// <summary>
    /// The active mode's subset shows its own node and hides its hidden geometry; the other two
    /// subsets do the reverse. INTERIOR gives "i" on and "hi" off, with "he" and "hp" on. An
    /// exterior at offset 1 is not shown, which gives the same result as OFF, while offset -1 still
    /// shows it.
    /// </summary>
    [Theory]
    [InlineData(QelBuildingMode.INTERIOR, 0, "i,he,hp")]
    [InlineData(QelBuildingMode.FLOORPLAN, 0, "p,he,hi")]
    [InlineData(QelBuildingMode.EXTERIOR, 0, "e,hp,hi")]
    [InlineData(QelBuildingMode.EXTERIOR, -1, "e,hp,hi")]
    [InlineData(QelBuildingMode.EXTERIOR, 1, "he,hp,hi")]
    [InlineData(QelBuildingMode.OFF, 0, "he,hp,hi")]
    public void A_part_shows_its_modes_subset_and_the_hidden_geometry_of_the_others(QelBuildingMode mode, int offset, string on)
    {
        using var rig = new BuildingRig(0).Wake();
        var (part, nodes) = Part(rig.Building);
        // The part's node is switched off first to show that SetMode brings it back.
        part.Node.SetActive(false);
        Assert.True(part.SetMode(mode, offset));
        Assert.True(part.Node.ActiveSelf);
        Assert.Equal(on, On(nodes));
    }

    /// <summary>
    /// The rule for floors above counts only at a positive offset and the one for floors below only
    /// at a negative offset. With hideAbove alone, offset 1 hides the exterior and offset -1 keeps
    /// it.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1, true)]
    [InlineData(true, false, 1, false)]
    [InlineData(true, false, -1, true)]
    [InlineData(false, true, -1, false)]
    [InlineData(false, true, 1, true)]
    public void A_floors_exterior_above_or_below_hides_only_by_the_buildings_rules(bool hideAbove, bool hideBelow, int offset, bool shown)
    {
        using var rig = new BuildingRig(2);
        var look = rig.Building.highDefAppearance;
        look.aboveSelectedFadeType = hideAbove ? QelBuildingFadeType.DEACTIVATE : QelBuildingFadeType.NONE;
        look.belowSelectedFadeType = hideBelow ? QelBuildingFadeType.DEACTIVATE : QelBuildingFadeType.NONE;
        rig.Wake();
        // In the outside view the rules come from the fade types.
        Assert.True(rig.Floors[0].Floor.SetMode(QelBuildingMode.EXTERIOR, offset));
        Assert.Equal(shown, rig.Floors[0].Exterior.ActiveSelf);
    }

    [Fact]
    public void A_part_that_is_not_set_up_refuses_a_mode_with_an_error()
    {
        using var w = new Support.PlayerWorld();
        var part = new Node("loose").AddComponent<QelBuildingPart>();
        var own = BuildingRig.Child("own", part.Node);
        part.interiorSubset.uniqueGeometry = [own];
        Assert.False(part.SetMode(QelBuildingMode.EXTERIOR));
        // An exterior mode would have switched this interior node off, so finding it on shows that
        // the refusal touched nothing.
        Assert.True(own.ActiveSelf);
        Assert.Contains(w.Logs.Entries, e => e.Level == LogLevel.Error && e.Text == "loose not yet initialized");
    }

    [Fact]
    public void Activate_only_geometry_is_switched_on_by_its_subset_and_never_off()
    {
        using var rig = new BuildingRig(1);
        var lamp = BuildingRig.Child("lamp", rig.Root);
        // The lamp starts off, so only the interior mode can have lit it; leaving the floor then
        // does not restore the old state.
        lamp.SetActive(false);
        rig.Floors[0].Floor.interiorSubset.activateOnlyGeometry = [lamp];
        rig.Wake();
        rig.Building.SetFloor(rig.Floors[0].Floor, QelBuildingMode.INTERIOR, false);
        Assert.True(lamp.ActiveSelf);
        rig.Building.UnsetFloor();
        Assert.True(lamp.ActiveSelf);
    }

    [Fact]
    public void A_floor_is_valid_only_with_a_camera_pivot_and_knows_its_number()
    {
        using var rig = new BuildingRig(3).Wake();
        var text = new StringBuilder();
        Assert.Equal(RMValidationResult.Valid, rig.Floors[2].Floor.Validate(text));
        Assert.Equal(2, rig.Floors[2].Floor.idOfFloor);
        // DestroyImmediate removes the pivot at once, so the next Validate already misses it
        // without a frame in between.
        EngineObject.DestroyImmediate(rig.Floors[2].Floor.Node.GetComponent<HVCameraPivot>());
        Assert.Equal(RMValidationResult.Invalid, rig.Floors[2].Floor.Validate(text));
        // The exact match also shows that the earlier valid check wrote nothing into the shared
        // builder.
        Assert.Equal("no 'QelCameraPivot' in object \n", text.ToString());
        // One invalid floor does not make the building's own validation fail.
        Assert.Equal(RMValidationResult.Valid, rig.Building.Validate());
    }
}
