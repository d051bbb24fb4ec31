/*
 * Checks how a building finds its resources and how nodes shared between floors are created,
 * shown, moved and destroyed. The first tests use a bare building and ask it for resource ids and
 * instances directly. The later ones wake a whole rig, where shared scene nodes, templates and
 * resources enter one table keyed by node name, and each floor subset lists the names it needs.
 * Since several subsets can claim the same node, the order in which SetFloor switches the floors
 * decides where it ends up. The last test repeats a switch on a building copied from a template.
 */
using System.Numerics;
using Engine;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Features.Buildings;

public class SharedObjectTests
{
    const string LowKey = "qel.building.resolution-override";

    /// <summary>
    /// The node stays inactive, as these tests only call the building's resource methods. Its name
    /// becomes the folder prefix, so "b" gives "b-building/a".
    /// </summary>
    static QelBuilding Bare(string name)
    {
        var node = new Node(name, active: false);
        return node.AddComponent<QelBuilding>();
    }

    /// <summary>
    /// On DESKTOP the resolution is high whatever the stored override or the device. On MOBILE, 1
    /// and 7 force low even on a fast device, 2 forces high even on a slow one, and 0 leaves the
    /// choice to Host.Slow. Low resolution changes the id only if the building also has a low
    /// variation, so the last row has low resolution but the plain folder.
    /// </summary>
    [Theory]
    [InlineData(QelTargetPlatform.DESKTOP, 1, false, true, false, "b-building/a")]
    [InlineData(QelTargetPlatform.DESKTOP, 0, true, true, false, "b-building/a")]
    [InlineData(QelTargetPlatform.MOBILE, 1, false, true, true, "b-building-LOW/a")]
    [InlineData(QelTargetPlatform.MOBILE, 7, false, true, true, "b-building-LOW/a")]
    [InlineData(QelTargetPlatform.MOBILE, 2, true, true, false, "b-building/a")]
    [InlineData(QelTargetPlatform.MOBILE, 0, true, true, true, "b-building-LOW/a")]
    [InlineData(QelTargetPlatform.MOBILE, 0, false, true, false, "b-building/a")]
    [InlineData(QelTargetPlatform.MOBILE, 1, false, false, true, "b-building/a")]
    public void Resource_ids_follow_platform_override_device_class_and_low_variation(QelTargetPlatform platform, int over, bool slow,
        bool lowVariation, bool lowResolution, string id)
    {
        using var w = new PlayerWorld();
        w.Host.Slow = slow;
        w.World.Prefs.SetInt(LowKey, over);
        QelBuilding.platformOverride = platform;
        var b = Bare("b");
        b.useLowResourceVariation = lowVariation;
        Assert.Equal(id, b.GetResource("a", true));
        // With false as the second argument the id keeps the plain folder, even in the rows where
        // low resolution applies.
        Assert.Equal("b-building/a", b.GetResource("a", false));
        Assert.Equal(lowResolution, b.useLowResolution);
        Assert.Same(lowResolution ? b.lowDefAppearance : b.highDefAppearance, b.appearance);
    }

    [Theory]
    [InlineData(true, "low")]
    [InlineData(false, "high")]
    public void A_missing_low_resource_falls_back_to_the_high_one(bool lowThere, string made)
    {
        using var w = new PlayerWorld();
        w.World.Prefs.SetInt(LowKey, 1);
        QelBuilding.platformOverride = QelTargetPlatform.MOBILE;
        // The two templates get different names so that the created node shows which of them it
        // came from.
        w.World.Resources.CreateTemplate("b-building/a").Name = "high";
        if (lowThere) w.World.Resources.CreateTemplate("b-building-LOW/a").Name = "low";
        var b = Bare("b");
        b.useLowResourceVariation = true;
        Assert.Equal(made, b.CreateFromResource("a")!.Name);
    }

    [Fact]
    public void A_resource_missing_in_every_resolution_is_logged_and_gives_nothing()
    {
        using var w = new PlayerWorld();
        var b = Bare("b");
        Assert.Null(b.CreateFromResource("a"));
        // A missing path and a null entry both give null and a logged error rather than an
        // exception, so one bad entry doesn't throw.
        Assert.Null(b.registerObjectFromResource("dir/a"));
        Assert.Null(b.registerObjectFromResource(null));
        Assert.Contains(w.Logs.Entries, e => e.Level == LogLevel.Error && e.Text == "could not find resource: b-building/a");
        Assert.Contains(w.Logs.Entries, e => e.Level == LogLevel.Error && e.Text == "NULL in b.resourcesToShare");
    }

    /// <summary>A building whose floor 0 interior and floor 1 exterior share "stairs" (in the scene), "lift" (a template) and "roof" (a resource).</summary>
    static BuildingRig SharedRig(bool onDemand = false)
    {
        var rig = new BuildingRig(2);
        var store = rig.W.World.Resources;
        var stairs = BuildingRig.Child("stairs", rig.Root);
        var lift = store.CreateTemplate("liftTemplate");
        // The table uses the node's name, not the key the template was stored under, so the floors
        // ask for "lift" and not "liftTemplate".
        lift.Name = "lift";
        // The rig's root is named "tower", so the entry "models/roof" resolves to this key.
        store.CreateTemplate("tower-building/models/roof").Name = "roof";
        rig.Building.sharedInstances = [stairs, rig.Environment];
        rig.Building.templatesToShare = [lift];
        rig.Building.resourcesToShare = ["models/roof"];
        rig.Building.highDefAppearance.loadResourcesOnDemand = onDemand;
        rig.Floors[0].Floor.interiorSubset.sharedGeometryIds = ["stairs", "lift", "roof"];
        rig.Floors[1].Floor.exteriorSubset.sharedGeometryIds = ["stairs"];
        return rig;
    }

    [Fact]
    public void Shared_instances_templates_and_resources_enter_the_id_table_and_only_the_environment_stays_on()
    {
        using var rig = SharedRig();
        rig.Wake();
        var b = rig.Building;
        var lift = b.GetSharedObjectWithId("lift")!;
        var roof = b.GetSharedObjectWithId("roof")!;
        Assert.Same(rig.Root.Transform, lift.Transform.Parent);
        Assert.Same(rig.Root.Transform, roof.Transform.Parent);
        // The order shows how the table is filled: scene instances first, then templates, then
        // resources.
        Assert.Equal(["stairs", "environment", "lift", "roof"], b.allSharedObjects.Select(n => n.Name));
        // No exterior subset lists the lift or the roof, so both stay off in the outside view.
        Assert.False(lift.ActiveSelf);
        Assert.False(roof.ActiveSelf);
        Assert.True(rig.Environment.ActiveSelf);
        // Floor 1's exterior shows the stairs, moved to floor 1.
        var stairs = b.GetSharedObjectWithId("stairs")!;
        Assert.True(stairs.ActiveSelf);
        Assert.Equal(new Vector3(0, 3, 0), stairs.Transform.Position);
        Assert.Null(b.GetSharedObjectWithId("ghost"));
        Assert.Contains(rig.W.Logs.Entries, e => e.Level == LogLevel.Error && e.Text == "GetSharedObjectWithId: no key for ghost");
    }

    [Fact]
    public void A_shared_node_ends_at_the_subset_of_the_floor_just_set_which_is_switched_last()
    {
        using var rig = SharedRig().Wake();
        var b = rig.Building;
        // Both floors list the stairs. Floor 1 goes to its exterior first and would place them at
        // height 3; floor 0 opens last and brings them to its own position, zero. Switched the
        // other way round, the stairs would end up on the wrong floor.
        b.SetFloor(rig.Floors[0].Floor, QelBuildingMode.INTERIOR, false);
        foreach (var id in new[] { "stairs", "lift", "roof" })
        {
            var node = b.GetSharedObjectWithId(id)!;
            Assert.True(node.ActiveSelf, id);
            Assert.Equal(Vector3.Zero, node.Transform.Position);
        }
        b.SetFloor(rig.Floors[1].Floor, QelBuildingMode.FLOORPLAN, false);
        // Floor 0 (exterior) is switched first and hides its interior; floor 1 opens in floor plan and hides its exterior.
        Assert.False(b.GetSharedObjectWithId("stairs")!.ActiveSelf);
        Assert.False(b.GetSharedObjectWithId("lift")!.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_shared_part_takes_the_subsets_mode_and_keeps_its_place_only_when_locked(bool locked)
    {
        using var rig = new BuildingRig(2);
        var stairs = BuildingRig.Child("stairs", rig.Root);
        // The starting place (5, 0, 0) differs from floor 1's (0, 3, 0), so the final position
        // tells whether the lock held.
        stairs.Transform.Position = new Vector3(5, 0, 0);
        var part = stairs.AddComponent<QelBuildingPart>();
        part.lockPosition = locked;
        var outside = BuildingRig.Child("stairs-ext", stairs);
        var inside = BuildingRig.Child("stairs-int", stairs);
        part.exteriorSubset.uniqueGeometry = [outside];
        part.interiorSubset.uniqueGeometry = [inside];
        rig.Building.sharedInstances = [stairs];
        rig.Floors[1].Floor.interiorSubset.sharedGeometryIds = ["stairs"];
        rig.Wake();
        rig.Building.SetFloor(rig.Floors[1].Floor, QelBuildingMode.INTERIOR, false);
        Assert.True(stairs.ActiveSelf);
        // The shared part follows the mode of the subset that lists it, so its own interior
        // geometry appears and its exterior geometry is hidden.
        Assert.Equal(QelBuildingMode.INTERIOR, part.mode);
        Assert.True(inside.ActiveSelf);
        Assert.False(outside.ActiveSelf);
        Assert.Equal(locked ? new Vector3(5, 0, 0) : new Vector3(0, 3, 0), stairs.Transform.Position);
    }

    [Fact]
    public void On_demand_shared_nodes_are_made_when_a_floor_needs_them_and_destroyed_when_it_is_switched_off()
    {
        using var rig = new BuildingRig(2);
        rig.W.World.Resources.CreateTemplate("tower-building/lift").Name = "lift";
        rig.Building.highDefAppearance.loadResourcesOnDemand = true;
        rig.Building.resourcesToShare = ["lift"];
        rig.Floors[0].Floor.interiorSubset.sharedGeometryIds = ["lift"];
        rig.Wake();
        // With on-demand loading the outside view switches every floor off and nothing is loaded.
        Assert.Equal("- -", rig.Shown());
        Assert.Null(rig.Root.Transform.Find("lift"));

        rig.Building.SetFloor(rig.Floors[0].Floor, QelBuildingMode.INTERIOR, false);
        var first = rig.Root.Transform.Find("lift")!.Node;
        Assert.True(first.ActiveSelf);
        // A node made on demand also joins the building's shared objects, as one loaded during the
        // setup does.
        Assert.Contains(first, rig.Building.allSharedObjects);

        rig.Building.UnsetFloor();
        // Leaving the floor destroys the node instead of just hiding it, so a reference held from
        // before must not be used again.
        Assert.False(EngineObject.Exists(first));
        Assert.Null(rig.Root.Transform.Find("lift"));

        rig.Building.SetFloor(rig.Floors[0].Floor, QelBuildingMode.INTERIOR, false);
        var second = rig.Root.Transform.Find("lift")!.Node;
        // Opening the floor again has to create a new node, since the first one no longer exists.
        Assert.NotSame(first, second);
        Assert.True(second.ActiveSelf);
    }

    [Fact]
    public void A_building_instantiated_from_a_template_drives_its_own_copied_nodes()
    {
        using var rig = new BuildingRig(2);
        var keep = BuildingRig.Child("keep", rig.Root);
        rig.Building.buildingVariations = [new QelBuildingVariation { name = "v", disablesObjects = [keep] }];
        // The rig is never woken, so the registered root is still inactive and untouched by any
        // setup; the copy must be activated before it can register.
        rig.W.World.Resources.RegisterTemplate("towerTemplate", rig.Root);
        var copy = rig.W.World.Resources.Instantiate("towerTemplate")!;
        copy.SetActive(true);
        var building = copy.GetComponent<QelBuilding>()!;
        for (int i = 0; i < 10 && rig.Controller.building != building; i++) rig.W.Step();
        Assert.Same(building, rig.Controller.building);

        building.SetFloor(building.floors[1], QelBuildingMode.INTERIOR, false);
        var floor1 = copy.Transform.Find("floor1")!;
        Assert.True(floor1.Find("int1")!.Node.ActiveSelf);
        Assert.False(floor1.Find("ext1")!.Node.ActiveSelf);
        // Variation v starts applied and disables "keep". Its reference must have been turned
        // towards the copy's own node; otherwise the template's node would be switched off
        // instead.
        Assert.False(copy.Transform.Find("keep")!.Node.ActiveSelf);
        // The template keeps its authored state.
        Assert.True(rig.Floors[1].Exterior.ActiveSelf);
        Assert.True(keep.ActiveSelf);
    }
}
