using System.Numerics;
using Engine;
using Xunit;

using Qelvane;

namespace Player.Tests.Features.Buildings;

public class BuildingFloorTests
{
    [Fact]
    public void A_building_without_floors_sets_up_shows_its_containers_and_registers()
    {
        using var rig = new BuildingRig(0);
        // The top is switched off beforehand, so finding it active after Wake proves that setup
        // itself turned it on.
        rig.Top.SetActive(false);
        rig.Building.highDefAppearance.aboveSelectedFadeType = QelBuildingFadeType.DEACTIVATE;
        rig.Wake();
        Assert.True(rig.Building.isSetup);
        Assert.Equal(0, rig.Building.numberOfFloors);
        Assert.Same(rig.Building, rig.Controller.building);
        Assert.True(rig.Top.ActiveSelf);
        Assert.Null(rig.Building.activeFloor);
        Assert.Equal(QelBuildingMode.EXTERIOR, rig.Building.activeMode);
    }

    [Fact]
    public void After_setup_every_floor_shows_its_exterior_and_its_click_area_is_ready()
    {
        using var rig = new BuildingRig(3).Wake();
        // The rig leaves all three subset nodes of a floor switched on, so a lone E per floor
        // shows that setup turned the plan and interior nodes off.
        Assert.Equal("E E E", rig.Shown());
        Assert.DoesNotContain(rig.W.Logs.Entries, e => e.Level >= LogLevel.Warning);
        foreach (var f in rig.Floors)
        {
            Assert.True(f.Clickable.Node.ActiveSelf);
            Assert.True(f.Clickable.Enabled);
            Assert.True(f.Clickable.onlyShowsOnInteraction);
            // The click area's node and component are on while its renderer is off: it is ready
            // for input but not drawn until someone interacts with it.
            Assert.False(f.Clickable.Node.GetComponent<MeshRenderer>()!.Enabled);
        }
    }

    /// <summary>
    /// Floor 2 is the middle one, so each flag has two floors to act on: hideAbove clears floors 3
    /// and 4, hideBelow clears floors 0 and 1. The open floor shows its plan in all four rows.
    /// </summary>
    [Theory]
    [InlineData(false, false, "E E P E E")]
    [InlineData(true, false, "E E P - -")]
    [InlineData(false, true, "- - P E E")]
    [InlineData(true, true, "- - P - -")]
    public void Opening_floor_2_of_5_in_floor_plan_hides_exteriors_above_and_below_by_the_rules(bool hideAbove, bool hideBelow, string shown)
    {
        using var rig = new BuildingRig(5);
        rig.Building.highDefAppearance.hideAboveForFloorplan = hideAbove;
        rig.Building.highDefAppearance.hideBelowForFloorplan = hideBelow;
        rig.Wake();
        rig.Building.SetFloor(rig.Floors[2].Floor, QelBuildingMode.FLOORPLAN, false);
        Assert.Equal(shown, rig.Shown());
        Assert.Same(rig.Floors[2].Floor, rig.Building.activeFloor);
        Assert.Equal(QelBuildingMode.FLOORPLAN, rig.Building.activeMode);
        // Hidden floors still report EXTERIOR. The mode names the subset a floor is in, and hiding
        // is applied on top without changing it.
        Assert.Equal([QelBuildingMode.EXTERIOR, QelBuildingMode.EXTERIOR, QelBuildingMode.FLOORPLAN, QelBuildingMode.EXTERIOR, QelBuildingMode.EXTERIOR],
            rig.Floors.Select(f => f.Floor.mode));
    }

    /// <summary>
    /// Neither row sets a hiding rule, so the floors around the open one keep their exteriors,
    /// including floor 3 above it.
    /// </summary>
    [Theory]
    [InlineData(QelBuildingMode.INTERIOR, "E E I E")]
    [InlineData(QelBuildingMode.FLOORPLAN, "E E P E")]
    public void The_open_floor_shows_the_subset_of_its_mode_and_unset_brings_all_exteriors_back(QelBuildingMode mode, string shown)
    {
        using var rig = new BuildingRig(4).Wake();
        rig.Building.SetFloor(rig.Floors[2].Floor, mode, false);
        Assert.Equal(shown, rig.Shown());
        rig.Building.UnsetFloor();
        Assert.Equal("E E E E", rig.Shown());
        Assert.Null(rig.Building.activeFloor);
        Assert.Equal(QelBuildingMode.EXTERIOR, rig.Building.activeMode);
    }

    [Fact]
    public void HideAllForExterior_leaves_only_the_open_floor_visible()
    {
        using var rig = new BuildingRig(3);
        rig.Building.highDefAppearance.hideAllForExterior = true;
        rig.Wake();
        // The rule already holds with no floor open, so the building shows no floor geometry at
        // all until one is opened.
        Assert.Equal("- - -", rig.Shown());
        rig.Building.SetFloor(rig.Floors[1].Floor, QelBuildingMode.INTERIOR, false);
        Assert.Equal("- I -", rig.Shown());
    }

    // Containers: top is always switched off while a floor is open; ground and environment by the mode's hiding rules.
    [Theory]
    [InlineData(QelBuildingFadeType.NONE, QelBuildingMode.INTERIOR, true, true, true)]
    [InlineData(QelBuildingFadeType.DEACTIVATE, QelBuildingMode.INTERIOR, false, false, false)]
    [InlineData(QelBuildingFadeType.DEACTIVATE, QelBuildingMode.FLOORPLAN, false, true, true)]
    public void Containers_follow_their_fade_type_and_the_modes_hiding_rules(QelBuildingFadeType fade, QelBuildingMode mode,
        bool topOn, bool groundOn, bool environmentOn)
    {
        using var rig = new BuildingRig(2);
        var look = rig.Building.highDefAppearance;
        // One fade type goes to all three container groups, so the two DEACTIVATE rows differ by
        // mode alone: INTERIOR switches off all three, FLOORPLAN only the top. With NONE
        // everything stays on.
        look.aboveSelectedFadeType = look.belowSelectedFadeType = look.environmentFadeType = fade;
        rig.Wake();
        rig.Building.SetFloor(rig.Floors[0].Floor, mode, false);
        Assert.Equal((topOn, groundOn, environmentOn), (rig.Top.ActiveSelf, rig.Ground.ActiveSelf, rig.Environment.ActiveSelf));
        rig.Building.UnsetFloor();
        Assert.True(rig.Top.ActiveSelf && rig.Ground.ActiveSelf && rig.Environment.ActiveSelf);
    }

    [Fact]
    public void Fade_puts_the_fade_material_on_hidden_containers_without_lightmaps_and_restores_them()
    {
        using var rig = new BuildingRig(1);
        var fadeMaterial = new Material((Shader?)null) { Name = "fade" };
        rig.Building.fadeOutMaterial = fadeMaterial;
        rig.Building.highDefAppearance.aboveSelectedFadeType = QelBuildingFadeType.FADE;
        var renderer = rig.Top.GetComponent<MeshRenderer>()!;
        var original = renderer.SharedMaterial;
        // An index other than k_NoLightmap is needed here, or the test could not tell whether
        // fading clears it and unsetting restores it.
        renderer.LightmapIndex = 3;
        rig.Wake();
        rig.Building.SetFloor(rig.Floors[0].Floor, QelBuildingMode.FLOORPLAN, false);
        Assert.Same(fadeMaterial, renderer.SharedMaterial);
        Assert.Equal(QelMaterialMapping.k_NoLightmap, renderer.LightmapIndex);
        // Fading swaps the material and keeps the node active; switching the node off belongs to
        // DEACTIVATE.
        Assert.True(rig.Top.ActiveSelf);
        rig.Building.UnsetFloor();
        Assert.Same(original, renderer.SharedMaterial);
        Assert.Equal(3, renderer.LightmapIndex);
    }

    /// <summary>
    /// HIDE_ALL switches off the click area nodes of all floors, HIDE_ACTIVE only that of the open
    /// floor. In both rows every QelClickable is disabled, so the areas that stay active do not
    /// react either.
    /// </summary>
    [Theory]
    [InlineData(QelBuilding.ClickableMode.HIDE_ALL, false, false)]
    [InlineData(QelBuilding.ClickableMode.HIDE_ACTIVE, false, true)]
    public void Opening_a_floor_disables_every_click_area_and_hides_them_by_the_clickable_mode(QelBuilding.ClickableMode clickMode,
        bool openShown, bool othersShown)
    {
        using var rig = new BuildingRig(3);
        rig.Building.highDefAppearance.clickableModeForInterior = clickMode;
        rig.Wake();
        rig.Building.SetFloor(rig.Floors[1].Floor, QelBuildingMode.INTERIOR, false);
        Assert.Equal(openShown, rig.Floors[1].Clickable.Node.ActiveSelf);
        Assert.Equal(othersShown, rig.Floors[0].Clickable.Node.ActiveSelf);
        Assert.Equal(othersShown, rig.Floors[2].Clickable.Node.ActiveSelf);
        Assert.All(rig.Floors, f => Assert.False(f.Clickable.Enabled));
        rig.Building.UnsetFloor();
        Assert.All(rig.Floors, f => Assert.True(f.Clickable.Node.ActiveSelf && f.Clickable.Enabled));
    }

    [Fact]
    public void The_first_unset_after_setup_applies_no_layout_and_later_ones_apply_the_default_layout()
    {
        using var rig = new BuildingRig(2);
        var scene = Scene.SceneFixtures.NewScene("Site", 1, Scene.SceneFixtures.Layout("outside", true), Scene.SceneFixtures.Layout("inside", false),
            Scene.SceneFixtures.Layout("special", false));
        // Gives the new scene a few frames before its layouts are used.
        rig.W.Step(3);
        rig.Building.defaultLayout = "outside";
        rig.Building.inFloorLayout = "inside";
        rig.Floors[1].Floor.overrideInFloorLayout = "special";
        // The active layout is set to one that differs from defaultLayout, so "special" surviving
        // Wake shows that setup did not apply "outside".
        scene.SetLayoutWithName("special");
        rig.Wake();
        Assert.Equal("special", scene.activeLayoutName);

        // The third argument decides whether the layout follows the floor. With true, floor 0
        // takes the building's inFloorLayout and floor 1 its own override; with false, as in the
        // last call, the floor changes and the layout stays.
        rig.Building.SetFloor(rig.Floors[0].Floor, QelBuildingMode.FLOORPLAN, true);
        Assert.Equal("inside", scene.activeLayoutName);
        rig.Building.UnsetFloor();
        Assert.Equal("outside", scene.activeLayoutName);
        rig.Building.SetFloor(rig.Floors[1].Floor, QelBuildingMode.FLOORPLAN, true);
        Assert.Equal("special", scene.activeLayoutName);
        rig.Building.SetFloor(rig.Floors[0].Floor, QelBuildingMode.FLOORPLAN, false);
        Assert.Equal("special", scene.activeLayoutName);
    }

    [Fact]
    public void Floors_that_are_not_set_up_stop_the_floor_change_at_the_first_one()
    {
        using var rig = new BuildingRig(3).Wake();
        // A floor outside the building, added after setup, was never set up.
        var annex = new Node("annex").AddComponent<QelBuildingFloor>();
        // At index 1 the annex comes before floors 1 and 2 in the building's list, so both lie
        // behind the point where the change stops.
        rig.Building.floors.Insert(1, annex);
        // Acts as a marker: had the change got past the annex, floor 1's exterior would be
        // switched on again and show E instead of a dash.
        rig.Floors[1].Exterior.SetActive(false);
        rig.Building.SetFloor(rig.Floors[0].Floor, QelBuildingMode.INTERIOR, false);
        Assert.Contains(rig.W.Logs.Entries, e => e.Level == LogLevel.Error && e.Text == "annex not yet initialized");
        // The floors after the failing one and the open floor (switched last) were left as they were.
        Assert.Equal("E - E", rig.Shown());
    }

    [Fact]
    public void A_missing_floor_and_a_floor_without_click_area_are_logged_and_skipped()
    {
        using var rig = new BuildingRig(2);
        // Must happen before Wake, since setup is what looks for the click area and logs its
        // absence.
        EngineObject.DestroyImmediate(rig.Floors[1].Clickable.Node);
        // Building.floors is a list of its own, so the null entry does not reach rig.Floors, and
        // Shown still reports two floors.
        rig.Building.floors.Add(null!);
        rig.Wake();
        Assert.Contains(rig.W.Logs.Entries, e => e.Level == LogLevel.Error && e.Text == "tower: missing floor");
        Assert.Contains(rig.W.Logs.Entries, e => e.Level == LogLevel.Error && e.Text == "floor1: no QelClickable setup");
        rig.Building.SetFloor(rig.Floors[1].Floor, QelBuildingMode.FLOORPLAN, false);
        Assert.Equal("E P", rig.Shown());
    }

    /// <summary>
    /// Mixes lists that are null with lists holding a null entry, an unknown id, an empty path and
    /// a path that leads nowhere. Wake throws if the building fails to set up, so reaching the
    /// first assertion already proves that setup coped with them.
    /// </summary>
    [Fact]
    public void A_building_with_absent_lists_sets_up_and_opens_floors_without_failing()
    {
        using var rig = new BuildingRig(2);
        var b = rig.Building;
        b.sharedInstances = null!;
        b.templatesToShare = null!;
        b.resourcesToShare = null!;
        b.topContainers = null!;
        b.groundContainers = [null];
        b.buildingVariations = null!;
        var floor = rig.Floors[0].Floor;
        floor.interiorSubset.uniqueGeometry = null!;
        floor.interiorSubset.sharedGeometryIds = [null, "ghost"];
        floor.exteriorSubset.hiddenGeometryPaths = ["", "/nowhere"];
        rig.Wake();
        Assert.Contains(rig.W.Logs.Entries, e => e.Level == LogLevel.Error && e.Text == "nonFloorGroundContainers[0] == NULL");
        Assert.True(b.SetFloor(floor, QelBuildingMode.INTERIOR, true));
        b.setNonFloorObjectsActive(false);
        b.UnsetFloor();
        // Floor 0's interior node belongs to no subset any more, so nothing switches it.
        Assert.Equal("EI E", rig.Shown());
    }
}
