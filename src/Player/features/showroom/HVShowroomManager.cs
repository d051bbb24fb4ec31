using Engine;

namespace Qelvane;

/// <summary>
/// The showroom: a room scene file as the main scene, product files placed at hierarchy paths of the room, containers,
/// texture hand-over, popups, taps and the highlight of one product. A singleton on a root node of its own that
/// survives scene loads (the room is itself a scene load, so the manager must not be part of it); an API listener. Product and container loads run one at a time through the load gate.
/// </summary>
public partial class HVShowroomManager : Behaviour, IQelApiCallback
{
    public const string k_NodeName = "HVShowroomManager";
    const string k_LoadFromStream = "LoadFromStream,";

    static readonly SharedManager<HVShowroomManager> s_shared = new(k_NodeName, m => QelApi.sharedApi?.RegisterEventListener(m));
    static bool _isLoadingModel;

    string? _currentRoomModelDatFilePath;
    bool _isLoadingRoomModel;
    bool _isloadingContainerModel;
    bool _isStartingFeature;
    bool _didFinishSceneLoad = true;
    string? _currentDatFilePath, _currentHierarchyPath;
    Node? _roomNode;

    Dictionary<string, Node> _productOriginals = new(StringComparer.Ordinal);
    Dictionary<string, Node> _cachedProducts = new(StringComparer.Ordinal);
    Dictionary<string, Node> _usedHierarchyPaths = new(StringComparer.Ordinal);
    Dictionary<string, Node> _highlightedObjects = new(StringComparer.Ordinal);
    public Dictionary<string, List<Node>> productTokenNodeMapping = new(StringComparer.Ordinal);

    public bool popUpInProgress;
    public float camFarClip = -1f;
    public float camNearClip = 0.01f;

    // The clip planes in force before the showroom first re-framed the camera; the end puts them back.
    sealed record ClipPlanes(float far, float near, QelAbstractTouchCamera camera, float minClip, float maxClip);
    ClipPlanes? _clipsBeforeShowroom;

    HVRenderSettings? _roomRenderSettings;
    HVScene? _roomHVScene;

    /// <summary>The singleton, made when there is none.</summary>
    public static HVShowroomManager shared => s_shared.Shared;

    /// <summary>The singleton when one exists; never creates one.</summary>
    public static HVShowroomManager? existing => s_shared.Existing;

    public static bool isLoadingModel => _isLoadingModel;

    public static void createIfNecessary() => s_shared.CreateIfNecessary();

    // ---- state seen by callers and tests ----

    /// <summary>Root of the room scene, set when the room load is closed; null when absent or destroyed.</summary>
    public Node? RoomNode
    {
        get => Exists(_roomNode) ? _roomNode : null;
        set => _roomNode = value;
    }

    public string? currentRoomModelDatFilePath => _currentRoomModelDatFilePath;
    public bool isLoadingRoomModel => _isLoadingRoomModel;
    public bool isStartingFeature => _isStartingFeature;
    public bool didFinishSceneLoad => _didFinishSceneLoad;

    /// <summary>The product instance seated at a hierarchy path; null when the path is free or its node is gone.</summary>
    public Node? ProductAt(string hierarchyPath) => Live(_usedHierarchyPaths, hierarchyPath);

    public bool IsPathInUse(string hierarchyPath) => _usedHierarchyPaths.ContainsKey(hierarchyPath);

    public Node? MasterCopyOf(string datFilePath) => Live(_productOriginals, datFilePath);

    public Node? HighlightCopyOf(string datFilePath) => Live(_highlightedObjects, datFilePath);

    public Node? CachedProductOf(string datFilePath) => Live(_cachedProducts, datFilePath);

    static Node? Live(Dictionary<string, Node> table, string key) =>
        table.TryGetValue(key, out var node) && Exists(node) ? node : null;

    /// <summary>The room root's environment settings, looked up while cached ones are missing.</summary>
    public HVRenderSettings? cachedRenderSettings
    {
        get
        {
            if (!Exists(_roomRenderSettings) && RoomNode is { } room) _roomRenderSettings = room.GetComponent<HVRenderSettings>();
            return Exists(_roomRenderSettings) ? _roomRenderSettings : null;
        }
    }

    /// <summary>The room root's scene root component, looked up while a cached one is missing.</summary>
    public HVScene? cachedRoomScene
    {
        get
        {
            if (!Exists(_roomHVScene) && RoomNode is { } room) _roomHVScene = room.GetComponent<HVScene>();
            return Exists(_roomHVScene) ? _roomHVScene : null;
        }
    }

    // ---- the room ----

    public void initializeAndStartShowroom(string? roomModelDatFilePath)
    {
        _isStartingFeature = true;
        loadRoomModel(roomModelDatFilePath);
    }

    public void loadRoomModel(string? roomModelDatFilePath)
    {
        var path = roomModelDatFilePath ?? "";
        if (path == _currentRoomModelDatFilePath) return;
        // The load command splits its parameter on ",": a comma in the path would cut it and load another file.
        if (path.Contains(','))
        {
            ReportError("Can't load room " + path + " because the path contains ','");
            return;
        }
        _isLoadingRoomModel = true;
        _currentRoomModelDatFilePath = path;
        Qel.Log("Loading " + path);
        SendToApi("loadScene", k_LoadFromStream + path);
    }

    /// <summary>Closes the current load: the room's, a container's or a product's; always opens the load gate.</summary>
    public void DoneLoadingProduct()
    {
        _didFinishSceneLoad = true;
        if (_isLoadingRoomModel)
        {
            CloseRoomLoad();
            return;
        }
        var param = (_currentDatFilePath ?? "") + "," + (_currentHierarchyPath ?? "");
        if (_isloadingContainerModel)
        {
            _isloadingContainerModel = false;
            QelApi.DidTriggerEvent(QelApi.Event.SHOWROOM_ADDED_CONTAINER_MODEL, param);
        }
        else
        {
            QelApi.DidTriggerEvent(QelApi.Event.SHOWROOM_LOADED_PRODUCT, param);
        }
    }

    void CloseRoomLoad()
    {
        QelApi.DidTriggerEvent(QelApi.Event.SHOWROOM_CHANGED_ROOM, "");
        _isLoadingRoomModel = false;
        var main = QelApi.mainScene;
        if (main == null) return;
        RoomNode = main.Node;
        _roomHVScene = null;
        _roomRenderSettings = null;
        // Hiding the room for a highlight must keep its lightmaps.
        foreach (var container in main.Node.GetComponentsInChildren<HVLightmapContainer>(true)) container.clearOnDisable = false;
        if (QelAbstractTouchCamera.shared?.cachedCamera is { } camera) camFarClip = camera.FarClipPlane;
    }

    /// <summary>Fires a hotspot of the room as if tapped; a path that names no registered hotspot does nothing.</summary>
    public void showroomActivateStartEgoPoi(string? path)
    {
        if (path == null || !QelTrigger.allTriggers.TryGetValue(path, out var trigger) || !Exists(trigger)) return;
        if (cachedRoomScene is not { } room) return;
        QelApi.mainScene = room;
        trigger.TriggerAction(true);
    }

    // ---- listener: only the scene load matters ----

    public void didLoadScene(string sceneId)
    {
        if (!_isStartingFeature) return;
        QelApi.DidTriggerEvent(QelApi.Event.SHOWROOM_STARTED, sceneId);
        _isStartingFeature = false;
    }


    // ---- hierarchy paths ----

    /// <summary>A hierarchy path as a node: below the manager's own node first, else from an active node of the scene graph.</summary>
    public Node? getParentTransformForPath(string? path)
    {
        if (!string.IsNullOrEmpty(path))
        {
            var own = Transform.Find(path.TrimStart('/'));
            if (own != null) return own.Node;
        }
        return getInactiveParentTransformForPath(path);
    }

    /// <summary>
    /// The first element names an active node anywhere in the scene graph; each further one a direct child, active
    /// or not. Null when any step is missing.
    /// </summary>
    public static Node? getInactiveParentTransformForPath(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var parts = path.Split('/');
        var start = path.StartsWith('/') ? 1 : 0;
        if (start >= parts.Length) return null;
        Node? node = null;
        foreach (var t in World.Current.FindObjectsOfType<Transform>())
        {
            if (t.Node.ActiveInHierarchy && t.Node.Name == parts[start])
            {
                node = t.Node;
                break;
            }
        }
        if (node == null) return null;
        for (var i = start + 1; i < parts.Length; i++)
        {
            Node? child = null;
            foreach (var c in node.Transform.Children)
            {
                if (c.IsAlive && c.Node.Name == parts[i])
                {
                    child = c.Node;
                    break;
                }
            }
            if (child == null) return null;
            node = child;
        }
        return node;
    }

    // ---- every frame ----

    protected override void Update()
    {
        KeepRoomAsMainScene();
        SelectTappedProduct();
    }

    void KeepRoomAsMainScene()
    {
        if (RoomNode is not { ActiveInHierarchy: true }) return;
        var settings = cachedRenderSettings;
        if (settings != null && HVRenderSettings.LastApplied != settings) settings.ApplyToScene();
        var scene = cachedRoomScene;
        if (scene != null && QelApi.mainScene != scene) QelApi.mainScene = scene;
    }

    void SelectTappedProduct()
    {
        var input = World.Current.Input;
        if (input.TouchCount == 0 || input.GetTouch(0).Phase != TouchPhase.Began) return;
        var camera = QelBaseCamera.ActiveCamera?.cachedCamera;
        if (camera == null) return;
        var ray = camera.ScreenPointToRay(new System.Numerics.Vector3(input.GetTouch(0).Position, 0f));
        if (!World.Current.Physics.Raycast(ray, out var hit)) return;
        var product = hit.Collider?.Node.GetComponent<HVShowroomProduct>();
        if (product != null && Exists(product)) product.SelectProduct();
    }

    // ---- the end ----

    public void endShowroom()
    {
        Qel.Log("Destroying Instances before pausing Player");
        _isLoadingRoomModel = false;
        _currentRoomModelDatFilePath = "";
        _isLoadingModel = false;
        StopAllRoutines();
        QelApi.DidTriggerEvent(QelApi.Event.SHOWROOM_STOPPED, "");
        // During a highlight the product copy is the main scene; the unload the host hears of is the room's.
        if (cachedRoomScene is { } room) QelApi.mainScene = room;
        SendToApi("unloadScene", null);
        DestroyIfAlive(_roomNode);
        foreach (var table in new[] { _cachedProducts, _productOriginals, _highlightedObjects, _usedHierarchyPaths })
        {
            foreach (var node in table.Values) DestroyIfAlive(node);
        }
        _productOriginals = new(StringComparer.Ordinal);
        _cachedProducts = new(StringComparer.Ordinal);
        _usedHierarchyPaths = new(StringComparer.Ordinal);
        _highlightedObjects = new(StringComparer.Ordinal);
        SendToApi("destroyAllCachedTextures", null);
        RestoreClipPlanes();
        QelApi.sharedApi?.UnregisterEventListener(this);
        s_shared.Forget(this);
        var own = Node;
        Destroy(this);
        // The manager's own node has no other use; it goes with its component.
        Destroy(own);
    }

    void RestoreClipPlanes()
    {
        if (_clipsBeforeShowroom is not { } before) return;
        _clipsBeforeShowroom = null;
        QelApi.CameraFarClip = before.far;
        QelApi.CameraNearClip = before.near;
        if (!Exists(before.camera)) return;
        before.camera.minClip = before.minClip;
        before.camera.maxClip = before.maxClip;
        before.camera.UpdateClip();
    }

    static void DestroyIfAlive(Node? node)
    {
        if (Exists(node)) Destroy(node);
    }

    protected override void OnDestroy()
    {
        QelApi.sharedApi?.UnregisterEventListener(this);
        s_shared.Forget(this);
    }

    // ---- helpers ----

    /// <summary>Sends a command by name to the API node, as a scene or a host would.</summary>
    static void SendToApi(string command, string? parameter)
    {
        if (QelHostCommands.Send(command, parameter) == QelCommandResult.NoApi) Qel.LogError("no API object for " + command);
    }

    /// <summary>Logs the text as an error and sends it with the showroom's error event.</summary>
    static void ReportError(string text)
    {
        Qel.LogError(text);
        QelApi.DidTriggerEvent(QelApi.Event.SHOWROOM_ERROR, text);
    }

    static HVShowroomManager() => ClassState.Register(ResetClassState);

    /// <summary>Forgets the feature's class-level state (tests, process reset).</summary>
    internal static void ResetClassState()
    {
        s_shared.Reset();
        _isLoadingModel = false;
    }
}
