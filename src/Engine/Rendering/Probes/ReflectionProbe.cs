using System.Numerics;

namespace Engine;

/// <summary>
/// A box around a node whose surroundings are captured into a cube map for reflections. The texture used is
/// the custom one in custom mode, the baked one otherwise, or the last rendered capture.
/// </summary>
public class ReflectionProbe : Behaviour
{
    public ReflectionProbeMode Mode { get; set; } = ReflectionProbeMode.Baked;

    public ReflectionProbeRefreshMode RefreshMode { get; set; } = ReflectionProbeRefreshMode.OnAwake;

    public ReflectionProbeTimeSlicingMode TimeSlicingMode { get; set; } = ReflectionProbeTimeSlicingMode.AllFacesAtOnce;

    public ReflectionProbeClearFlags ClearFlags { get; set; } = ReflectionProbeClearFlags.Skybox;

    public Color BackgroundColor { get; set; } = new(0.19215687f, 0.3019608f, 0.4745098f, 0f);

    public float BlendDistance { get; set; } = 1f;

    /// <summary>Box centre relative to the node.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Box size.</summary>
    public Vector3 Size { get; set; } = new(10f, 10f, 10f);

    public int CullingMask { get; set; } = -1;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public bool Hdr { get; set; } = true;

    public int Importance { get; set; } = 1;

    public float Intensity { get; set; } = 1f;

    /// <summary>Edge length in pixels of each captured face.</summary>
    public int Resolution { get; set; } = 128;

    public float ShadowDistance { get; set; } = 100f;

    public bool BoxProjection { get; set; }

    public Texture? BakedTexture { get; set; }

    public Texture? CustomBakedTexture { get; set; }

    /// <summary>The capture of the last <see cref="RenderProbe"/>, when a renderer made one.</summary>
    public Cubemap? RealtimeTexture { get; set; }

    /// <summary>Bumped by each render request; a renderer captures when it sees a new value.</summary>
    public int RenderRequest { get; private set; }

    /// <summary>What reflections sample: by mode, the custom, baked or captured texture.</summary>
    public Texture? Texture => Mode switch
    {
        ReflectionProbeMode.Custom => Exists(CustomBakedTexture) ? CustomBakedTexture : RealtimeTexture,
        ReflectionProbeMode.Baked => Exists(BakedTexture) ? BakedTexture : null,
        _ => RealtimeTexture,
    };

    /// <summary>The world-space box of the probe.</summary>
    public Bounds Bounds => new(Transform.Position + Center, Size);

    /// <summary>Asks for a new capture; returns the request number.</summary>
    public int RenderProbe() => ++RenderRequest;

    /// <summary>The request number of the last capture that was completed.</summary>
    public int FinishedRender { get; internal set; }

    /// <summary>Whether the capture asked for with <paramref name="renderId"/> (or a later one) has been completed.</summary>
    public bool IsFinishedRendering(int renderId) => renderId <= FinishedRender;

    // Pending captures are made after the frame's cameras have drawn.
    protected internal override void OnPostRender() => ReflectionProbeCapture.Complete(this);

    internal override void EngineEnable() => Node.World.ProbeList.Add(this);

    internal override void EngineDisable() => Node.World.ProbeList.Remove(this);
}
