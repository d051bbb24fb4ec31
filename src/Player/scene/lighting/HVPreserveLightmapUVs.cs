using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// Keeps a mesh renderer's lightmap placement and writes it back on the first enabled frame, after whatever
/// else touched the renderer while the scene came up, and again whenever a lightmap set is (re)applied.
/// </summary>
public class HVPreserveLightmapUVs : Behaviour
{
    private static readonly List<HVPreserveLightmapUVs> Instances = new();

    /// <summary>Lightmap scale x, scale y, offset x, offset y.</summary>
    public Vector4 storedUvs = new(1, 1, 0, 0);

    public int storedIndex = -1;

    public bool stored;

    private MeshRenderer? _renderer;

    public static IReadOnlyList<HVPreserveLightmapUVs> instances => Instances;

    /// <summary>When set, the index is written back whatever the length of the lightmap table.</summary>
    public static bool SceneBuilderMode { get; set; }

    protected override void Awake() => Instances.Add(this);

    protected override void OnDestroy() => Instances.Remove(this);

    protected override void Update()
    {
        TakeRenderer();
        if (stored && _renderer != null) RestoreUVs(true);
    }

    private void TakeRenderer()
    {
        if (!Exists(_renderer)) _renderer = Node.GetComponent<MeshRenderer>();
    }

    /// <summary>Remembers the renderer's current placement (the index alone with <paramref name="indexOnly"/>).</summary>
    public void SaveUV(bool indexOnly)
    {
        TakeRenderer();
        if (_renderer == null) return;
        if (!indexOnly) storedUvs = _renderer.LightmapScaleOffset;
        storedIndex = _renderer.LightmapIndex;
        stored = true;
    }

    /// <summary>Writes the stored placement back; with <paramref name="restoreIndex"/> also the index, and the job is done.</summary>
    public void RestoreUVs(bool restoreIndex)
    {
        if (_renderer == null) return;
        _renderer.LightmapScaleOffset = storedUvs;
        if (!restoreIndex) return;
        if (SceneBuilderMode || storedIndex < Node.World.Lightmaps.Count) _renderer.LightmapIndex = storedIndex;
        Enabled = false;
    }

    public void ApplyUV(bool restoreIndex)
    {
        TakeRenderer();
        if (stored) RestoreUVs(restoreIndex);
    }

    /// <summary>After a lightmap table change every live instance writes its placement back.</summary>
    public static void OnApplyLightmaps()
    {
        foreach (var p in Instances.ToArray())
        {
            if (Exists(p)) p.ApplyUV(true);
        }
    }

    static HVPreserveLightmapUVs() => ClassState.Register(ResetClassState);

    internal static void ResetClassState()
    {
        Instances.Clear();
        SceneBuilderMode = false;
    }
}
