/*
 * Builds an inactive house node with one floor child per name, hands the floor list to its
 * building, then activates the house and steps the world until the shared controller holds this
 * building and reports it set up.
 */
using Engine;
using Player.Tests.Support;

using Qelvane;

namespace Player.Tests.Commands;

/// <summary>A building with named floors under its node, stepped until it is set up and the controller holds it.</summary>
static class TestBuilding
{
    public static (QelBuildingController controller, QelBuilding building) Make(PlayerWorld w, params string[] floorNames)
    {
        // The house stays off until the building has its floors list, so activation never meets a
        // building without one.
        var house = new Node("House", active: false);
        var building = house.AddComponent<QelBuilding>();
        var floors = new List<QelBuildingFloor>();
        foreach (var name in floorNames)
        {
            var node = new Node(name);
            node.Transform.SetParent(house.Transform, false);
            floors.Add(node.AddComponent<QelBuildingFloor>());
            node.AddComponent<HVCameraPivot>();
        }
        building.floors = floors;
        house.SetActive(true);
        var controller = QelBuildingController.sharedController;
        // At most 20 steps are made. The loop also ends when they run out, so the same condition
        // is tested again below.
        for (int i = 0; i < 20 && (controller.building != building || !building.isSetup); i++) w.Step();
        if (controller.building != building || !building.isSetup) throw new InvalidOperationException("the test building did not set up");
        return (controller, building);
    }
}
