/*
 * Builds towers in which parts share geometry by node name and checks that switching a floor ends
 * even when those names form a loop. Rig wires one of three loops and makes floor 0 reach it; the
 * first test then opens that floor in both modes, leaves it, and looks for the logged error. The
 * second test shares one part twice without a loop and expects no error at all.
 */
using Engine;
using Xunit;

using Qelvane;

namespace Player.Tests.Features.Buildings;

/// <summary>Buildings whose shared geometry leads back to a part being switched: the cycle is cut, the switch goes on.</summary>
public class PartCycleTests
{
    public static TheoryData<string> Cycles => new() { "self", "pair", "floor" };

    /// <summary>
    /// "self": a part that lists itself as shared geometry; "pair": two parts that share each other; "floor": a floor
    /// whose interior shares the floor itself. Floor 0's subsets reach the part in every mode.
    /// </summary>
    static BuildingRig Rig(string cycle)
    {
        var rig = new BuildingRig(2);
        var floor0 = rig.Floors[0].Floor;
        var a = BuildingRig.Child("wingA", rig.Root).AddComponent<QelBuildingPart>();
        var b = BuildingRig.Child("wingB", rig.Root).AddComponent<QelBuildingPart>();
        // Names in sharedGeometryIds are resolved among the building's shared objects, so both
        // wings must be listed here or the loops below would not close.
        rig.Building.sharedInstances = [a.Node, b.Node];
        switch (cycle)
        {
            case "self":
                a.exteriorSubset.sharedGeometryIds = ["wingA"];
                a.floorplanSubset.sharedGeometryIds = ["wingA"];
                a.interiorSubset.sharedGeometryIds = ["wingA"];
                break;
            case "pair":
                // The loop runs wingA, wingB, wingA in the exterior and floor plan subsets only;
                // the interior subsets of this pair stay free of it.
                a.exteriorSubset.sharedGeometryIds = ["wingB"];
                a.floorplanSubset.sharedGeometryIds = ["wingB"];
                b.exteriorSubset.sharedGeometryIds = ["wingA"];
                b.floorplanSubset.sharedGeometryIds = ["wingA"];
                break;
            case "floor":
                rig.Building.sharedInstances = [a.Node, b.Node, floor0.Node];
                floor0.interiorSubset.sharedGeometryIds = ["floor0"];
                break;
        }
        floor0.exteriorSubset.sharedGeometryIds = ["wingA"];
        floor0.floorplanSubset.sharedGeometryIds = ["wingA"];
        // Added rather than assigned, because in the "floor" case this list already holds
        // "floor0", and replacing it would remove the loop.
        floor0.interiorSubset.sharedGeometryIds.Add("wingA");
        return rig;
    }

    [Theory, MemberData(nameof(Cycles))]
    public void A_cycle_of_shared_parts_is_cut_with_an_error_and_every_floor_still_switches(string cycle)
    {
        using var rig = Rig(cycle).Wake();
        var floors = rig.Floors;
        foreach (var mode in new[] { QelBuildingMode.FLOORPLAN, QelBuildingMode.INTERIOR })
        {
            rig.Building.SetFloor(floors[0].Floor, mode, false);
            Assert.Equal(mode, floors[0].Floor.mode);
            // Floor 1 is not the one being opened, so it must stay in its exterior through both
            // switches.
            Assert.Equal(QelBuildingMode.EXTERIOR, floors[1].Floor.mode);
        }
        rig.Building.UnsetFloor();
        Assert.Equal("E E", rig.Shown());
        Assert.Contains(rig.W.Logs.Entries, e => e.Level == LogLevel.Error && e.Text.EndsWith("the cycle is cut here", StringComparison.Ordinal));
    }

    [Fact]
    public void A_part_shared_twice_by_one_floor_without_a_cycle_switches_without_errors()
    {
        using var rig = new BuildingRig(1);
        var a = BuildingRig.Child("wingA", rig.Root).AddComponent<QelBuildingPart>();
        rig.Building.sharedInstances = [a.Node];
        // The second "wingA" comes up after the first has been dealt with, not while it is still
        // being switched. A guard that took any repeated part for a cycle would log an error here.
        rig.Floors[0].Floor.exteriorSubset.sharedGeometryIds = ["wingA", "wingA"];
        rig.Wake();
        rig.Building.SetFloor(rig.Floors[0].Floor, QelBuildingMode.FLOORPLAN, false);
        rig.Building.UnsetFloor();
        Assert.DoesNotContain(rig.W.Logs.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(QelBuildingMode.EXTERIOR, a.mode);
    }
}
