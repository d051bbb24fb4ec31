using System.Numerics;
using Engine;
using Player.Tests.Support;

using Qelvane;

namespace Player.Tests.Features.Buildings;

/// <summary>The nodes of one floor made by <see cref="BuildingRig"/>: its part, click area and one node per subset.</summary>
sealed record FloorNodes(QelBuildingFloor Floor, QelClickable Clickable, Node Exterior, Node Plan, Node Interior);

/// <summary>
/// A ready player (touch context) and a building "tower" made in code as an authoring tool would leave it: floors
/// 0.. stacked 3 m apart, each with a cube click area and one own node per subset, plus a top, a ground and an
/// environment container with a renderer each. The building wakes when <see cref="Wake"/> runs.
/// </summary>
sealed class BuildingRig : IDisposable
{
    public PlayerWorld W { get; }
    public QelApi Api { get; }
    public Node Root { get; }
    public QelBuilding Building { get; }
    public List<FloorNodes> Floors { get; } = [];
    public Node Top { get; }
    public Node Ground { get; }
    public Node Environment { get; }

    public BuildingRig(int floorCount, PlayerWorld? world = null)
    {
        W = world ?? new PlayerWorld();
        Api = W.StartPlayer();
        Root = new Node("tower", active: false);
        Building = Root.AddComponent<QelBuilding>();
        for (int i = 0; i < floorCount; i++) Floors.Add(MakeFloor(i));
        Building.floors = Floors.Select(f => f.Floor).ToList();
        Top = Box("top", Root);
        Ground = Box("ground", Root);
        Environment = Box("environment", Root);
        Building.topContainers = [Top];
        Building.groundContainers = [Ground];
        Building.environmentContainers = [Environment];
    }

    FloorNodes MakeFloor(int i)
    {
        var node = Child("floor" + i, Root);
        node.Transform.LocalPosition = new Vector3(0, 3 * i, 0);
        var floor = node.AddComponent<QelBuildingFloor>();
        node.AddComponent<HVCameraPivot>();
        var click = Box("click" + i, node);
        var clickable = click.AddComponent<QelClickable>();
        clickable.hoverColor = new Color(1, 0, 0, 1);
        var ext = Child("ext" + i, node);
        var plan = Child("plan" + i, node);
        var inside = Child("int" + i, node);
        floor.exteriorSubset.uniqueGeometry = [ext];
        floor.floorplanSubset.uniqueGeometry = [plan];
        floor.interiorSubset.uniqueGeometry = [inside];
        return new FloorNodes(floor, clickable, ext, plan, inside);
    }

    public static Node Child(string name, Node parent)
    {
        var node = new Node(name);
        node.Transform.SetParent(parent.Transform, false);
        return node;
    }

    /// <summary>A unit cube with its own grey material.</summary>
    public static Node Box(string name, Node? parent)
    {
        var node = new Node(name);
        node.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube;
        node.AddComponent<MeshRenderer>().SharedMaterial = new Material((Shader?)null) { Color = new Color(0.5f, 0.5f, 0.5f, 1f) };
        if (parent != null) node.Transform.SetParent(parent.Transform, false);
        return node;
    }

    public QelBuildingController Controller => QelBuildingController.sharedController;

    /// <summary>Activates the building and runs frames until it is set up and the controller holds it.</summary>
    public BuildingRig Wake()
    {
        Root.SetActive(true);
        for (int i = 0; i < 20 && (Controller.building != Building || !Building.isSetup); i++) W.Step();
        if (Controller.building != Building || !Building.isSetup) throw new InvalidOperationException("the building did not set up and register");
        W.Host.Calls.Clear();
        return this;
    }

    /// <summary>Which subset node of each floor is on, as "E", "P", "I", a combination, or "-" for none.</summary>
    public string Shown() => string.Join(" ", Floors.Select(f =>
    {
        var s = (f.Exterior.ActiveSelf ? "E" : "") + (f.Plan.ActiveSelf ? "P" : "") + (f.Interior.ActiveSelf ? "I" : "");
        return s.Length == 0 ? "-" : s;
    }));

    public List<string> Events() => W.Host.Calls
        .Where(c => c.call is "didTriggerEvent" or "didActivateTrigger")
        .Select(c => c.call == "didTriggerEvent" ? c.args[0] + " " + c.args[1] : "trigger " + c.args[0] + " " + c.args[1] + " " + c.args[2])
        .ToList();

    public void Dispose() => W.Dispose();
}
