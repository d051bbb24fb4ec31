using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// Keeps a mesh renderer's lightmap placement and writes it back on the first enabled frame, after whatever
/// else touched the renderer while the scene came up.
/// </summary>
public class HVPreserveLightmapUVs : Behaviour
{
    private static readonly List<HVPreserveLightmapUVs> Instances = new();

    /// <summary>Lightmap scale x, scale y, offset x, offset y.</summary>
    public Vector4 storedUvs = new(1, 1, 0, 0);

    public int storedIndex = -1;

    public bool stored;

    public static IReadOnlyList<HVPreserveLightmapUVs> instances => Instances;

    /// <summary>When set, the index is written back whatever the length of the lightmap table.</summary>
    public static bool sceneBuilderMode { get; set; }

    protected override void Awake() => Instances.Add(this);

    protected override void OnDestroy() => Instances.Remove(this);

    protected override void Update()
    {
        ApplyUV(true);
        Enabled = false;
    }

    public void ApplyUV(bool restoreIndex)
    {
        if (!stored) return;
        var renderer = Node.GetComponent<MeshRenderer>();
        if (renderer is null) return;
        renderer.LightmapScaleOffset = storedUvs;
        if (restoreIndex && (sceneBuilderMode || storedIndex < Node.World.Lightmaps.Count)) renderer.LightmapIndex = storedIndex;
    }

    internal static void ResetClassState()
    {
        Instances.Clear();
        sceneBuilderMode = false;
    }
}
