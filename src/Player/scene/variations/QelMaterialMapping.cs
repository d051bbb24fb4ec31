using Engine;

namespace Qelvane;

/// <summary>
/// A snapshot of the materials and lightmap indices of the mesh renderers below a node, with switches of all of them
/// to one material and back. Renderers on the "UI" and "Screenspace" layers are left alone. The snapshot is taken once.
/// </summary>
public class QelMaterialMapping : HVBaseBehaviour
{
    public const int k_NoLightmap = 254;

    bool _isSetup;
    bool _stored;
    MeshRenderer[] _allRenderers = [];
    Material?[] _allMaterials = [];
    readonly List<Material> _currentMaterials = new();
    readonly Dictionary<MeshRenderer, Material?[]> _originalMaterials = new();
    readonly Dictionary<MeshRenderer, int> _originalLightmapIndices = new();

    public Material?[] AllMaterials => _allMaterials;

    public Material[] CurrentMaterials => _currentMaterials.ToArray();

    public bool isSetup => _isSetup;

    /// <summary>Whether the snapshot is taken when the component wakes; subclasses may put it off to their first switch.</summary>
    protected virtual bool snapshotOnWake => true;

    protected override void DidCreate()
    {
        base.DidCreate();
        if (snapshotOnWake) storeMaterialsForRenderers();
    }

    public void storeMaterialsForRenderers()
    {
        if (_stored) return;
        _isSetup = true;
        _allRenderers = Node.GetComponentsInChildren<MeshRenderer>(false);
        var flat = new List<Material?>();
        foreach (var renderer in _allRenderers)
        {
            if (IsExcluded(renderer)) continue;
            var shared = renderer.SharedMaterials;
            _originalMaterials[renderer] = shared;
            _originalLightmapIndices[renderer] = renderer.LightmapIndex;
            flat.AddRange(shared);
        }
        _allMaterials = flat.ToArray();
        _stored = true;
    }

    public void SetAllRenderersToMaterial(Material? mat, bool disableLightmapping)
    {
        foreach (var renderer in _allRenderers)
        {
            if (!Exists(renderer) || IsExcluded(renderer)) continue;
            var slots = new Material?[renderer.SharedMaterialCount];
            Array.Fill(slots, mat);
            renderer.SharedMaterials = slots;
            if (disableLightmapping) renderer.LightmapIndex = k_NoLightmap;
        }
    }

    public void ResetMaterialsForRenderers()
    {
        foreach (var renderer in _allRenderers)
        {
            if (!Exists(renderer) || IsExcluded(renderer)) continue;
            if (_originalMaterials.TryGetValue(renderer, out var materials)) renderer.SharedMaterials = materials;
            if (_originalLightmapIndices.TryGetValue(renderer, out var index)) renderer.LightmapIndex = index;
        }
    }

    static bool IsExcluded(Renderer renderer)
    {
        var layer = renderer.Node.Layer;
        return layer == LayerMask.NameToLayer(Qel.k_UILayerName) || layer == LayerMask.NameToLayer(Qel.k_ScreenspaceLayerName);
    }
}
