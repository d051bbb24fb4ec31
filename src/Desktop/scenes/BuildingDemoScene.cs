using System.Numerics;
using Engine;

namespace Qelvane.Desktop;

/// <summary>
/// An engine scene with a three-storey building "Tower": each floor has a facade, a floor plan and furnished rooms,
/// a tap area that opens it, and the lift core is one shared node that every floor's interior shows. A roof, the
/// ground and a few trees are the building's top, ground and environment containers; two variations put panels on
/// the roof ("Solar") or a terrace in the garden ("Terrace"). The first variation is applied when the building sets up.
/// </summary>
static class BuildingDemoScene
{
    public const string Name = "BuildingDemo";
    const float StoreyHeight = 1.2f;
    const int FloorCount = 3;

    public static void Build(World world)
    {
        var root = new Node(Name);
        SceneBlocks.KeyLight(root);
        var scene = SceneBlocks.OrbitRoot(root, new Vector3(0f, 1.8f, 0f), 11f, 3f, 25f);

        // The building is put together while its node sleeps: it wakes with its lists in place.
        var tower = new Node("Tower", active: false);
        tower.Transform.SetParent(root.Transform, false);
        var building = tower.AddComponent<QelBuilding>();
        var look = building.highDefAppearance;
        look.aboveSelectedFadeType = QelBuildingFadeType.DEACTIVATE;
        look.hideAboveForFloorplan = true;
        look.hideAboveForInterior = true;
        look.environmentFadeType = QelBuildingFadeType.DEACTIVATE;
        look.belowSelectedFadeType = QelBuildingFadeType.NONE;
        building.lowDefAppearance = look.Copy();

        var core = SceneBlocks.Box("Core", tower, Vector3.Zero, new Vector3(0.6f, StoreyHeight * 0.9f, 0.6f), new Color(0.55f, 0.55f, 0.6f, 1f));
        building.sharedInstances = [core];
        var floors = new List<QelBuildingFloor>();
        for (var i = 0; i < FloorCount; i++) floors.Add(Floor(tower, i));
        building.floors = floors;

        var roof = SceneBlocks.Box("Roof", tower, new Vector3(0f, FloorCount * StoreyHeight + 0.1f, 0f), new Vector3(4.4f, 0.2f, 3.4f), new Color(0.45f, 0.2f, 0.15f, 1f));
        var ground = SceneBlocks.Box("Ground", tower, new Vector3(0f, -0.06f, 0f), new Vector3(14f, 0.1f, 14f), new Color(0.4f, 0.55f, 0.35f, 1f));
        var garden = SceneBlocks.Empty("Garden", tower);
        for (var t = 0; t < 4; t++)
        {
            var angle = t * MathF.PI / 2f + 0.6f;
            SceneBlocks.Box("Tree" + t, garden, new Vector3(5f * MathF.Cos(angle), 0.8f, 5f * MathF.Sin(angle)), new Vector3(0.6f, 1.6f, 0.6f), new Color(0.2f, 0.5f, 0.2f, 1f));
        }
        building.topContainers = [roof];
        building.groundContainers = [ground];
        building.environmentContainers = [garden];

        var solar = SceneBlocks.Box("Solar Panels", roof, new Vector3(0f, 1f, 0f), new Vector3(0.7f, 0.5f, 0.7f), new Color(0.1f, 0.15f, 0.35f, 1f));
        var terrace = SceneBlocks.Box("Terrace", garden, new Vector3(0f, 0.05f, -2.6f), new Vector3(3f, 0.1f, 1.4f), new Color(0.7f, 0.6f, 0.45f, 1f));
        building.buildingVariations =
        [
            new QelBuildingVariation { name = "Solar", enablesObjects = [solar] },
            new QelBuildingVariation { name = "Terrace", initiallyDisabled = true, enablesObjects = [terrace] },
        ];
        tower.SetActive(true);
        scene.CalculateBounds(true, true, false);
        BuiltinScene.EnsureCamera(world);
    }

    /// <summary>One storey: facade, floor plan and furnished interior, a tap area over its whole footprint and its camera pivot.</summary>
    static QelBuildingFloor Floor(Node tower, int index)
    {
        var node = SceneBlocks.Empty("Floor" + index, tower, new Vector3(0f, index * StoreyHeight, 0f));
        var floor = node.AddComponent<QelBuildingFloor>();
        var pivot = node.AddComponent<HVCameraPivot>();
        pivot.cameraCenter = new Vector3(0f, 0.3f, 0f);
        pivot.cameraStartDistance = 6f;
        pivot.cameraMinimumDistance = 3f;
        pivot.cameraMaximumDistance = 12f;
        pivot.cameraStartPitch = 55f;
        pivot.cameraStartYaw = 180f;
        pivot.cameraMaximumPitch = 85f;
        pivot.cameraFieldOfView = 60f;

        var tint = 0.7f + 0.08f * index;
        var facade = SceneBlocks.Box("Facade" + index, node, new Vector3(0f, StoreyHeight / 2f, 0f), new Vector3(4f, StoreyHeight * 0.98f, 3f), new Color(tint, tint * 0.95f, tint * 0.85f, 1f));
        var plan = SceneBlocks.Empty("Plan" + index, node);
        SceneBlocks.Box("Slab", plan, new Vector3(0f, 0.03f, 0f), new Vector3(4f, 0.06f, 3f), new Color(0.92f, 0.92f, 0.9f, 1f));
        SceneBlocks.Box("Wall", plan, new Vector3(0.5f, 0.2f, 0f), new Vector3(0.08f, 0.4f, 3f), new Color(0.3f, 0.3f, 0.3f, 1f));
        var rooms = SceneBlocks.Empty("Rooms" + index, node);
        SceneBlocks.Box("Slab", rooms, new Vector3(0f, 0.03f, 0f), new Vector3(4f, 0.06f, 3f), new Color(0.75f, 0.6f, 0.45f, 1f));
        SceneBlocks.Box("Wall", rooms, new Vector3(0.5f, StoreyHeight * 0.45f, 0f), new Vector3(0.08f, StoreyHeight * 0.9f, 3f), new Color(0.9f, 0.9f, 0.85f, 1f));
        SceneBlocks.Box("Table", rooms, new Vector3(-1f, 0.3f, 0.5f), new Vector3(0.8f, 0.5f, 0.6f), new Color(0.5f, 0.3f, 0.2f, 1f));
        floor.exteriorSubset.uniqueGeometry = [facade];
        floor.floorplanSubset.uniqueGeometry = [plan];
        floor.interiorSubset.uniqueGeometry = [rooms];
        floor.interiorSubset.sharedGeometryIds = ["Core"];

        var tap = SceneBlocks.Box("Tap" + index, node, new Vector3(0f, StoreyHeight / 2f, 0f), new Vector3(4.1f, StoreyHeight, 3.1f), new Color(1f, 1f, 1f, 0.25f));
        var clickable = tap.AddComponent<QelClickable>();
        clickable.hoverColor = new Color(1f, 0.8f, 0.2f, 0.4f);
        return floor;
    }
}
