using System.Numerics;
using Engine;
using Player.Tests.Loader;
using Qelvane;
using ruvamo.serializer;

namespace Player.Tests.Features.Showroom;

/// <summary>Room, product and container scene files for the showroom tests, written with the scene-file writers.</summary>
internal static class ShowroomFixtures
{
    public const string RoomName = "ShowRoom";
    public static readonly Vector3 ShelfScale = new(2f, 2f, 2f);
    public static readonly Vector3 ShelfRotation = new(0f, 90f, 0f);
    public static readonly Vector3 CustomAnchorPosition = new(0.2f, 0f, -0.1f);

    static int V => RMFormatVersion.Latest;

    static RMSerializedComponent Slot(Vector3? scale = null, Vector3 rotation = default) =>
        new("HVExternalObject", null, VariationPayloadWriter.ExternalObject(V, targetScale: scale, targetRotation: rotation));

    static RMSerializedComponent SceneRoot(Bounds? bounds = null) =>
        new("HVScene", null, new HVScenePayload
        {
            cameraStartDistance = 6f,
            interactiveBounds = bounds ?? default,
            renderedBounds = bounds ?? default,
        }.ToBytes(V));

    static RMSerializedComponent Lamp() =>
        new("Light", null, RMPayloadWriter.Light(V, LightType.Point, Color.White, 1f));

    /// <summary>
    /// "ShowRoom" (scene root) with anchors "Shelf" (slot scale 2, turned 90 degrees), "Table" (slot scale 1),
    /// "Closed/Drawer" (tests deactivate "Closed"), "Stand/spawn-point" and a lamp; or a room without spawn point.
    /// </summary>
    public static RMSceneFileBuilder Room(string name = RoomName, bool spawnPoint = true)
    {
        var b = new RMSceneFileBuilder(V);
        int root = b.AddNode(name, 0, Vector3.Zero, Vector3.Zero, null, SceneRoot());
        b.AddNode("Shelf", root, new Vector3(1f, 0f, 0f), Vector3.Zero, null, Slot(ShelfScale, ShelfRotation));
        b.AddNode("Table", root, new Vector3(-1f, 0f, 0f), Vector3.Zero, null, Slot());
        int closed = b.AddNode("Closed", root, Vector3.Zero, Vector3.Zero);
        b.AddNode("Drawer", closed, Vector3.Zero, Vector3.Zero, null, Slot());
        int stand = b.AddNode("Stand", root, new Vector3(0f, 0f, 3f), Vector3.Zero);
        if (spawnPoint) b.AddNode("spawn-point", stand, new Vector3(0f, 1f, 0f), Vector3.Zero);
        b.AddNode("RoomLamp", root, new Vector3(0f, 3f, 0f), Vector3.Zero, null, Lamp());
        return b;
    }

    /// <summary>
    /// A product "Chair": a scene root, a seat with a mesh, its material "Fabric" and a material slot on it, a holder
    /// slot with an ornament in it, a lamp, and optionally the custom anchor node.
    /// </summary>
    public static RMSceneFileBuilder Product(string name = "Chair", bool customAnchor = false, bool sceneRoot = true)
    {
        var b = new RMSceneFileBuilder(V);
        int material = b.AddMaterial("Fabric", "Standard", [RMPayloadWriter.Colour("_Color", new Color(0.2f, 0.4f, 0.6f, 1f))]);
        int mesh = b.AddMesh("SeatMesh", RMSceneFileBuilder.Box("SeatMesh", Vector3.One));
        int root = sceneRoot
            ? b.AddNode(name, 0, Vector3.Zero, Vector3.Zero, null, SceneRoot(new Bounds(new Vector3(0f, 0.5f, 0f), Vector3.One)))
            : b.AddNode(name, 0, Vector3.Zero, Vector3.Zero);
        b.AddNode("Seat", root, new Vector3(0f, 0.5f, 0f), Vector3.Zero, null,
            new RMSerializedComponent("MeshFilter", [mesh]),
            new RMSerializedComponent("MeshRenderer", [material], RMPayloadWriter.MeshRenderer(V)),
            new RMSerializedComponent("HVExternalMaterial", [material], VariationPayloadWriter.ExternalMaterial()));
        int holder = b.AddNode("Holder", root, Vector3.Zero, Vector3.Zero, null, Slot());
        b.AddNode("Ornament", holder, Vector3.Zero, Vector3.Zero);
        b.AddNode("ChairLamp", root, new Vector3(0f, 2f, 0f), Vector3.Zero, null, Lamp());
        if (customAnchor)
        {
            int bottom = b.AddNode("Bottom", root, Vector3.Zero, Vector3.Zero);
            b.AddNode("external-object-anchor", bottom, CustomAnchorPosition, Vector3.Zero);
        }
        return b;
    }

    /// <summary>A container "Box" with an anchor "Inside" (slot scale 0.5) a metre up.</summary>
    public static RMSceneFileBuilder Container()
    {
        var b = new RMSceneFileBuilder(V);
        int root = b.AddNode("Box", 0, Vector3.Zero, Vector3.Zero, null, SceneRoot());
        b.AddNode("Inside", root, new Vector3(0f, 1f, 0f), Vector3.Zero, null, Slot(new Vector3(0.5f, 0.5f, 0.5f)));
        return b;
    }
}

/// <summary>A started player with the showroom's files in a folder, and the host's events read back.</summary>
internal sealed class ShowroomRun : IDisposable
{
    public ShowroomRun()
    {
        Run = new LoaderRun();
        RoomPath = Run.Write(ShowroomFixtures.Room(), "room.hv3d");
        ChairPath = Run.Write(ShowroomFixtures.Product(), "chair.hv3d");
    }

    public LoaderRun Run { get; }
    public QelApi Api => Run.Api;
    public string RoomPath { get; }
    public string ChairPath { get; }
    public HVShowroomManager Manager => HVShowroomManager.shared;

    public string Write(RMSceneFileBuilder builder, string name) => Run.Write(builder, name);

    public void Step(int frames = 1) => Run.Step(frames);

    /// <summary>Steps until the condition holds; false when the budget ran out.</summary>
    public bool StepUntil(Func<bool> condition, int budget = 300)
    {
        for (int i = 0; i < budget && !condition(); i++) Step();
        return condition();
    }

    public int HostCalls(string name) => Run.World.Host.Calls.Count(c => c.call == name);

    /// <summary>The parameters of the events with that code, in order.</summary>
    public List<string> Events(int code) =>
        Run.World.Host.Calls.Where(c => c.call == "didTriggerEvent" && (int)c.args[0]! == code).Select(c => (string)c.args[1]!).ToList();

    /// <summary>The codes of the feature's events (12xxx and 13xxx), in order.</summary>
    public List<int> FeatureEvents() =>
        Run.World.Host.Calls.Where(c => c.call == "didTriggerEvent" && (int)c.args[0]! is >= 12000 and < 14000).Select(c => (int)c.args[0]!).ToList();

    /// <summary>Starts the showroom with the room file and closes the room load as the host does.</summary>
    public void StartShowroom()
    {
        int loads = HostCalls("didLoadScene");
        Api.initializeAndStartShowroom(RoomPath);
        if (!StepUntil(() => HostCalls("didLoadScene") > loads)) throw new InvalidOperationException("room did not load");
        Step(3);
        Api.DoneLoadingProductInShowroom();
    }

    /// <summary>Asks for a product, waits until the file is read (when it must be) and closes the load as the host does.</summary>
    public void PlaceProduct(string parameter, bool expectRead = true)
    {
        int reads = HostCalls("didCompleteSceneLoad");
        int placed = Events(13003).Count;
        Api.loadProductInShowroom(parameter);
        if (expectRead)
        {
            if (!StepUntil(() => HostCalls("didCompleteSceneLoad") > reads)) throw new InvalidOperationException("product was not read");
            Step(2);
            Api.DoneLoadingProductInShowroom();
        }
        else if (!StepUntil(() => Events(13003).Count > placed, 10)) throw new InvalidOperationException("copy was not placed");
    }

    public Node? Find(string name) =>
        World.Current.FindObjectsOfType<Transform>(true).Select(t => t.Node).FirstOrDefault(n => n.Name == name);

    public IEnumerable<Node> FindAll(string name) =>
        World.Current.FindObjectsOfType<Transform>(true).Select(t => t.Node).Where(n => n.Name == name);

    public IEnumerable<string> Errors => Run.Errors;

    public void Dispose() => Run.Dispose();
}
