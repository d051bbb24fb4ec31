using Engine;

namespace Qelvane;

/// <summary>
/// The nodes a building part shows in one display mode: its own nodes, nodes shared with other floors (by id in the
/// building), nodes it only switches on, and nodes it hides while it is shown.
/// </summary>
[Serializable]
public class QelBuildingFloorSubset
{
    public List<Node?> uniqueGeometry = [];
    public List<string> uniqueGeometryPaths = [];
    public List<Node?> activateOnlyGeometry = [];
    public List<string> activateOnlyGeometryPaths = [];
    public List<string?> sharedGeometryIds = [];
    public List<Node?> hiddenGeometry = [];
    public List<string?> hiddenGeometryPaths = [];

    // Run-time state, filled by Setup.
    public List<Node?> sharedGeometry = [];
    public List<Node> allGeometry = [];
    public QelBuildingPart? floor;
    public QelBuildingMode mode = QelBuildingMode.EXTERIOR;
    Transform? _transform;
    Node? _node;
    public QelMaterialMapping? materialMapping;

    QelBuilding? building => floor != null ? floor.building : null;

    bool loadsOnDemand => building is { } b && b.appearance.loadResourcesOnDemand;

    public void Setup(QelBuildingPart part, QelBuildingMode ownMode)
    {
        floor = part;
        mode = ownMode;
        _transform = part.Transform;
        _node = part.Node;
        materialMapping = QelUtil.AddSingleComponent<QelMaterialMapping>(part.Node);
        allGeometry = [];
        foreach (var node in uniqueGeometry ?? [])
        {
            if (EngineObject.Exists(node)) allGeometry.Add(node!);
        }
        var ids = sharedGeometryIds ?? [];
        sharedGeometry = new List<Node?>(new Node?[ids.Count]);
        if (!loadsOnDemand && building is { } b)
        {
            for (int i = 0; i < ids.Count; i++)
            {
                var id = ids[i];
                if (string.IsNullOrEmpty(id)) continue;
                var node = b.GetSharedObjectWithId(id);
                if (node == null) continue;
                sharedGeometry[i] = node;
                allGeometry.Add(node);
            }
        }
        FindHiddenGeometry();
    }

    /// <summary>Rebuilds <see cref="hiddenGeometry"/> from <see cref="hiddenGeometryPaths"/>.</summary>
    public void FindHiddenGeometry()
    {
        var paths = hiddenGeometryPaths;
        // Without paths the authored nodes are all there is; keep them.
        if (paths == null || paths.Count == 0) return;
        var found = new List<Node?>(paths.Count);
        for (int i = 0; i < paths.Count; i++)
        {
            var node = string.IsNullOrEmpty(paths[i]) ? null : Node.Find(paths[i]!);
            if (node != null && !node.ActiveInHierarchy) node = null;
            // A path that finds nothing (its node may be switched off just now) keeps the authored node of its place.
            if (node == null && hiddenGeometry != null && i < hiddenGeometry.Count && EngineObject.Exists(hiddenGeometry[i])) node = hiddenGeometry[i];
            found.Add(node);
        }
        hiddenGeometry = found;
    }

    /// <summary>
    /// Shows this subset when <paramref name="newMode"/> is its own mode, else hides it. False when shared geometry
    /// that is a part was not set up; the switch stops there.
    /// </summary>
    public bool SetMode(QelBuildingMode newMode)
    {
        var ids = sharedGeometryIds ?? [];
        while (sharedGeometry.Count < ids.Count) sharedGeometry.Add(null);
        for (int i = 0; i < sharedGeometry.Count; i++)
        {
            var node = EngineObject.Exists(sharedGeometry[i]) ? sharedGeometry[i] : null;
            if (loadsOnDemand)
            {
                if (node == null)
                {
                    if (newMode == QelBuildingMode.OFF) continue;
                    var id = i < ids.Count ? ids[i] : null;
                    if (!string.IsNullOrEmpty(id) && building is { } b) node = b.RegisterObjectOnDemand(id!);
                    sharedGeometry[i] = node;
                    if (node != null && !allGeometry.Contains(node)) allGeometry.Add(node);
                }
                else if (newMode == QelBuildingMode.OFF)
                {
                    allGeometry.Remove(node);
                    sharedGeometry[i] = null;
                    building?.ForgetSharedObject(node);
                    EngineObject.DestroyImmediate(node);
                    World.Current.Resources.UnloadUnusedAssets();
                    continue;
                }
            }
            if (node == null) continue;
            var part = node.GetComponent<QelBuildingPart>();
            if (!(part != null && part.lockPosition) && _transform != null)
            {
                node.Transform.Position = _transform.Position;
                node.Transform.Rotation = _transform.Rotation;
            }
            if (part != null && !part.SetModeGuarded(newMode, 0)) return false;
        }
        bool own = newMode == mode;
        allGeometry.RemoveAll(n => !EngineObject.Exists(n));
        foreach (var node in allGeometry) node.SetActive(own);
        foreach (var node in hiddenGeometry ?? [])
        {
            if (EngineObject.Exists(node)) node!.SetActive(!own);
        }
        if (own)
        {
            foreach (var node in activateOnlyGeometry ?? [])
            {
                if (EngineObject.Exists(node)) node!.SetActive(true);
            }
        }
        return true;
    }

    /// <summary>A copy for an instantiated part: authored lists with node references remapped, run-time state empty.</summary>
    internal QelBuildingFloorSubset CopyWith(Func<Node?, Node?> remap) => new()
    {
        uniqueGeometry = uniqueGeometry?.Select(remap).ToList() ?? [],
        uniqueGeometryPaths = uniqueGeometryPaths?.ToList() ?? [],
        activateOnlyGeometry = activateOnlyGeometry?.Select(remap).ToList() ?? [],
        activateOnlyGeometryPaths = activateOnlyGeometryPaths?.ToList() ?? [],
        sharedGeometryIds = sharedGeometryIds?.ToList() ?? [],
        hiddenGeometry = hiddenGeometry?.Select(remap).ToList() ?? [],
        hiddenGeometryPaths = hiddenGeometryPaths?.ToList() ?? [],
        mode = mode,
    };
}
