using Engine;

namespace Qelvane;

/// <summary>
/// A snapshot of the materials and lightmap indices of the mesh renderers below its node, taken once, with switches
/// of all of them to one shader or one material and back. Renderers on the "UI" and "Screenspace" layers are never
/// touched.
/// </summary>
public class QelMaterialMapping : HVBaseBehaviour
{
    /// <summary>Lightmap index meaning "no lightmap".</summary>
    public const int k_NoLightmap = 254;

    bool _isSetup;
    MeshRenderer[] _allRenderers = [];
    Material?[] _allMaterials = [];
    Material[] _currentMaterials = [];
    readonly Dictionary<MeshRenderer, Material?[]> _originalMaterials = new();
    readonly Dictionary<MeshRenderer, int> _originalLightmapIndices = new();
    bool _stored;
    int _uiLayer = -1, _screenspaceLayer = -1;

    public IReadOnlyList<Material?> AllMaterials => _allMaterials;

    public IReadOnlyList<Material> CurrentMaterials => _currentMaterials;

    public bool isSetup => _isSetup;

    public bool stored => _stored;

    /// <summary>Whether the snapshot is taken when the component wakes; subclasses may put it off to their first switch.</summary>
    protected virtual bool snapshotOnWake => true;

    protected override void DidCreate()
    {
        base.DidCreate();
        if (snapshotOnWake) storeMaterialsForRenderers();
    }

    bool Excluded(MeshRenderer renderer)
    {
        var layer = renderer.Node.Layer;
        return layer == _uiLayer || layer == _screenspaceLayer;
    }

    IEnumerable<MeshRenderer> Targets()
    {
        foreach (var renderer in _allRenderers)
        {
            if (Exists(renderer) && !Excluded(renderer)) yield return renderer;
        }
    }

    /// <summary>Takes the snapshot; every call after the first does nothing.</summary>
    public void storeMaterialsForRenderers()
    {
        if (_stored) return;
        _uiLayer = LayerMask.NameToLayer(Qel.k_UILayerName);
        _screenspaceLayer = LayerMask.NameToLayer(Qel.k_ScreenspaceLayerName);
        _isSetup = true;
        _allRenderers = Node.GetComponentsInChildren<MeshRenderer>(false);
        var flat = new List<Material?>();
        foreach (var renderer in _allRenderers)
        {
            if (Excluded(renderer)) continue;
            var materials = renderer.SharedMaterials;
            _originalMaterials[renderer] = materials;
            _originalLightmapIndices[renderer] = renderer.LightmapIndex;
            flat.AddRange(materials);
        }
        _allMaterials = flat.ToArray();
        _stored = true;
    }

    /// <summary>One new material with <paramref name="shader"/> per distinct snapshot material, on every slot that held it.</summary>
    public void SetAllRenderersToShader(Shader shader, bool disableLightmapping)
    {
        var mapped = new Dictionary<Material, Material>();
        var made = new List<Material>();
        Material Map(Material old)
        {
            if (mapped.TryGetValue(old, out var existing)) return existing;
            var m = new Material(shader) { Name = old.Name };
            if (old.HasProperty("_Color")) m.Color = old.Color;
            if (old.HasProperty("_MainTex") && !old.Shader.Name.Contains("Lightmap", StringComparison.Ordinal)) m.MainTexture = old.MainTexture;
            mapped[old] = m;
            made.Add(m);
            return m;
        }

        foreach (var old in _allMaterials)
        {
            if (Exists(old)) Map(old!);
        }

        foreach (var renderer in Targets())
        {
            var current = renderer.SharedMaterials;
            var next = new Material?[current.Length];
            for (var i = 0; i < current.Length; i++)
            {
                var old = current[i];
                if (!Exists(old)) continue;
                // A slot changed since the snapshot is switched too, from what it holds now.
                next[i] = Map(old!);
                Engine.Log.Info("old " + old + " > new " + next[i], this);
            }
            renderer.SharedMaterials = next;
            if (disableLightmapping) renderer.LightmapIndex = k_NoLightmap;
        }
        // The materials of the switch before are no renderer's any more.
        ReleaseCurrentMaterials();
        _currentMaterials = made.ToArray();
    }

    /// <summary>Destroys the materials this mapping made, except any a renderer still shows.</summary>
    void ReleaseCurrentMaterials()
    {
        if (_currentMaterials.Length == 0) return;
        var inUse = new HashSet<Material>(ReferenceEqualityComparer.Instance);
        foreach (var renderer in _allRenderers)
        {
            if (!Exists(renderer)) continue;
            foreach (var material in renderer.SharedMaterials)
            {
                if (material != null) inUse.Add(material);
            }
        }
        foreach (var material in _currentMaterials)
        {
            if (Exists(material) && !inUse.Contains(material)) Destroy(material);
        }
        _currentMaterials = [];
    }

    /// <summary>Every slot of every snapshot renderer gets <paramref name="mat"/>.</summary>
    public void SetAllRenderersToMaterial(Material? mat, bool disableLightmapping)
    {
        foreach (var renderer in Targets())
        {
            var slots = new Material?[renderer.SharedMaterialCount];
            Array.Fill(slots, mat);
            renderer.SharedMaterials = slots;
            if (disableLightmapping) renderer.LightmapIndex = k_NoLightmap;
        }
    }

    /// <summary>Puts back the snapshot materials and lightmap indices; the materials made by a switch go.</summary>
    public void ResetMaterialsForRenderers()
    {
        foreach (var renderer in Targets())
        {
            if (_originalMaterials.TryGetValue(renderer, out var materials)) renderer.SharedMaterials = (Material?[])materials.Clone();
            if (_originalLightmapIndices.TryGetValue(renderer, out var index)) renderer.LightmapIndex = index;
        }
        ReleaseCurrentMaterials();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        ReleaseCurrentMaterials();
    }
}
