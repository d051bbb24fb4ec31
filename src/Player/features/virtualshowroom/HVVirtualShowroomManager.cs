/*
 * Shows a room scene and, inside it, one product at a time, and reports the steps to the host as
 * API events. A room request only sends a load command; the rest happens when the API calls
 * didLoadScene, which announces the room and looks up the spawn point. A product request first
 * hides the product on show, then starts a routine that reads the file and hands its root node to
 * a callback. The current node, its path and the dictionary describe the same product, so change
 * them together. Load the room before a product, because without a spawn point the product gets no
 * parent.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// The virtual showroom: a room scene file as the main scene and one product file at a time on the room's node
/// "spawn-point". A singleton on a root node of its own that survives scene loads; an API listener.
/// </summary>
public class HVVirtualShowroomManager : Behaviour, IQelApiCallback
{
    public const string k_NodeName = "HVShowroomTourManager";
    public const string k_SpawnPointName = "spawn-point";
    /// <summary>The product's own lights light only layer 2 ...</summary>
    public const int k_ProductLightCullingMask = 4;
    /// <summary>... and the product itself sits on layer 4, lit by the room's lights.</summary>
    public const int k_ProductLayer = 4;

    static readonly SharedManager<HVVirtualShowroomManager> s_shared = new(k_NodeName, m => QelApi.sharedApi?.RegisterEventListener(m));

    /// <summary>
    /// Null until the first request, so even an empty path counts as a change then; after the
    /// showroom ends it is "".
    /// </summary>
    string? _currentRoomModelDatFilePath;
    bool _isLoadingRoomModel;
    bool _isStartingFeature;
    /// <summary>
    /// Keyed by file path. An entry can outlive its node when something else destroys the node, so
    /// read it through LoadedProduct, which checks that the node still exists.
    /// </summary>
    readonly Dictionary<string, Node> _loadedProducts = new(StringComparer.Ordinal);
    Node? _currentProductNode;
    string _currentProductDatFilePath = "";
    Node? _currentSpawnPoint;
    RoutineHandle? _productRead;

    public static HVVirtualShowroomManager shared => s_shared.Shared;

    public static HVVirtualShowroomManager? existing => s_shared.Existing;

    public static void createIfNecessary() => s_shared.CreateIfNecessary();

    public Node? currentProductNode => Exists(_currentProductNode) ? _currentProductNode : null;
    public string currentProductDatFilePath => _currentProductDatFilePath;
    public Node? currentSpawnPoint => Exists(_currentSpawnPoint) ? _currentSpawnPoint : null;
    public string? currentRoomModelDatFilePath => _currentRoomModelDatFilePath;
    public bool isLoadingRoomModel => _isLoadingRoomModel;
    public bool isStartingFeature => _isStartingFeature;

    public Node? LoadedProduct(string datFilePath) =>
        _loadedProducts.TryGetValue(datFilePath, out var node) && Exists(node) ? node : null;

    // ---- the room ----

    public void initializeAndStartVirtualShowroom(string? roomModelDatFilePath)
    {
        // Set before the load is sent, so that the didLoadScene answering it sends the started
        // event ahead of the changed-room event.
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
            QelApi.DidReceiveError(QelApi.Error.LOAD_ERROR, "Can't load room " + path + " because the path contains ','");
            return;
        }
        // Recorded before the scene arrives, so a second request for the same room during the load
        // is dropped by the comparison above.
        _currentRoomModelDatFilePath = path;
        _isLoadingRoomModel = true;
        if (QelHostCommands.Send("loadScene", "LoadFromStream," + path) == QelCommandResult.NoApi) Qel.LogError("no API object for loadScene");
    }

    public void didLoadScene(string sceneId)
    {
        if (_isStartingFeature)
        {
            QelApi.DidTriggerEvent(QelApi.Event.VIRTUAL_SHOWROOM_STARTED, sceneId);
            _isStartingFeature = false;
        }
        if (_isLoadingRoomModel)
        {
            QelApi.DidTriggerEvent(QelApi.Event.VIRTUAL_SHOWROOM_CHANGED_ROOM, sceneId);
            _isLoadingRoomModel = false;
            // The scene id doubles as the name of the room's node. Products are parented below the
            // spawn point found inside that node.
            var room = FindActiveNode(sceneId);
            Qel.LogError("SearchingForGO: " + sceneId);
            if (room != null)
            {
                var spawn = HVShowroomManager.FindDepthFirst(room, n => n.Name == k_SpawnPointName);
                if (spawn != null) _currentSpawnPoint = spawn;
            }
        }
        // Tested through the property, so a spawn point that was destroyed with its room counts as
        // missing.
        if (currentSpawnPoint == null) Qel.LogError("Didn't find spawn point");
    }

    static Node? FindActiveNode(string name)
    {
        foreach (var t in World.Current.FindObjectsOfType<Transform>())
        {
            if (t.Node.ActiveInHierarchy && t.Node.Name == name) return t.Node;
        }
        return null;
    }

    // ---- products ----

    public void showProduct(string? datFilePath)
    {
        var file = datFilePath ?? "";
        // Hiding comes first and drops the dictionary entry. Showing "a" while "a" is on show
        // therefore destroys it, finds no loaded node and reads the file again.
        hideCurrentProduct();
        if (LoadedProduct(file) is { } loaded)
        {
            _currentProductNode = loaded;
            _currentProductDatFilePath = file;
            loaded.SetActive(true);
            QelApi.DidTriggerEvent(QelApi.Event.VIRTUAL_SHOWROOM_SHOWS_PRODUCT, file);
            return;
        }
        // A newer request replaces one still being read; the older tree is dropped when it arrives.
        StopRoutine(_productRead);
        _productRead = StartRoutine(ReadProduct(file));
    }

    IEnumerator ReadProduct(string file)
    {
        // A new object marks this read. If B is requested while A is being read, the field holds
        // B's object and A's test for still being wanted fails.
        var request = new object();
        _pendingRequest = request;
        yield return ShowroomFileRead.Read(file, true, false, true, () => Exists(this) && ReferenceEquals(_pendingRequest, request),
            root =>
            {
                _pendingRequest = null;
                fixLighting(root);
                _currentProductNode = root;
                _currentProductDatFilePath = file;
                root.Transform.SetParent(currentSpawnPoint?.Transform, false);
                // The local values are reset after parenting, so the product sits exactly on the
                // spawn point whatever transform the file gave its root.
                root.Transform.LocalScale = Vector3.One;
                root.Transform.LocalPosition = Vector3.Zero;
                root.Transform.LocalEulerAngles = Vector3.Zero;
                _loadedProducts[file] = root;
                root.SetActive(true);
                // Sent last, so a listener that reacts at once finds the node, path and dictionary
                // entry already in place.
                QelApi.DidTriggerEvent(QelApi.Event.VIRTUAL_SHOWROOM_SHOWS_PRODUCT, file);
            },
            reason =>
            {
                // The failure of an older read must not clear the mark of a newer one.
                if (ReferenceEquals(_pendingRequest, request)) _pendingRequest = null;
                QelApi.DidReceiveError(QelApi.Error.LOAD_ERROR, "Can't show product " + file + ": " + reason);
            });
    }

    object? _pendingRequest;

    /// <summary>The product's lights light layer 2 alone and every node of it goes to layer 4.</summary>
    public static Node fixLighting(Node node)
    {
        // CullingMask is a set of bits but Layer is an index: 4 is 1 << 2, which selects layer 2,
        // not layer 4.
        foreach (var light in node.GetComponentsInChildren<Light>(true)) light.CullingMask = k_ProductLightCullingMask;
        SetLayer(node, k_ProductLayer);
        return node;
    }

    static void SetLayer(Node node, int layer)
    {
        node.Layer = layer;
        foreach (var child in node.Transform.Children)
        {
            if (child.IsAlive) SetLayer(child.Node, layer);
        }
    }

    public void hideCurrentProduct()
    {
        var current = currentProductNode;
        // Does nothing unless a live product is recorded under its path. The node field is not
        // cleared below; currentProductNode filters out the destroyed node.
        if (current == null || string.IsNullOrEmpty(_currentProductDatFilePath) || !_loadedProducts.ContainsKey(_currentProductDatFilePath)) return;
        Destroy(current);
        World.Current.Resources.UnloadUnusedAssets();
        _loadedProducts.Remove(_currentProductDatFilePath);
        _currentProductDatFilePath = "";
    }

    // ---- the end ----

    public void endVirtualShowroom()
    {
        Qel.Log("Destroying Instances before pausing Player");
        _isLoadingRoomModel = false;
        _currentRoomModelDatFilePath = "";
        // Clearing the mark makes a read that is still under way count as unwanted.
        _pendingRequest = null;
        StopAllRoutines();
        QelApi.DidTriggerEvent(QelApi.Event.VIRTUAL_SHOWROOM_STOPPED, "");
        var api = QelApi.sharedApi;
        if (api != null) QelHostCommands.Send("unloadScene", null);
        api?.UnregisterEventListener(this);
        s_shared.Forget(this);
        // Fetched before the component is destroyed, because the node has to go as well.
        var node = Node;
        Destroy(this);
        Destroy(node);
    }

    protected override void OnDestroy()
    {
        // Covers a manager destroyed by other means than endVirtualShowroom, which would otherwise
        // stay registered as a listener.
        QelApi.sharedApi?.UnregisterEventListener(this);
        s_shared.Forget(this);
    }


    static HVVirtualShowroomManager() => ClassState.Register(ResetClassState);

    internal static void ResetClassState() => s_shared.Reset();
}
