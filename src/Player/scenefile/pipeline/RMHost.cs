using Engine;

namespace ruvamo.serializer;

/// <summary>
/// What the scene-file library asks of the application that embeds it. The library knows nothing of that application:
/// it reads files into engine objects, and the application answers these questions when it starts (the kit does so in
/// its module initializer). Until then the answers are those of a fast device with no special layers.
/// </summary>
public static class RMHost
{
    /// <summary>Textures and probes are read at lower resolution and without mip maps.</summary>
    public static Func<bool> IsSlowDevice { get; set; } = () => false;

    /// <summary>Reflection probes are read at the smallest resolution.</summary>
    public static Func<bool> IsLegacyDevice { get; set; } = () => false;

    /// <summary>Images are read by the path for old scene files.</summary>
    public static Func<bool> ForceLegacyCompatibility { get; set; } = () => false;

    /// <summary>The layers a reflection probe renders; the application leaves out its own screen-space layers.</summary>
    public static Func<int> ReflectionProbeCullingMask { get; set; } = () => ~0;

    /// <summary>
    /// A mesh renderer's lightmap placement (index, then scale and offset) was read; the application may keep it to
    /// put it back after whatever else touches the renderer while the scene comes up.
    /// </summary>
    public static Action<MeshRenderer, int, System.Numerics.Vector4>? LightmapPlacementRead { get; set; }

    /// <summary>A reflection probe was read; the application may keep it (the kit gives it to the scene root).</summary>
    public static Action<ReflectionProbe>? ReflectionProbeRead { get; set; }
}
