using System.Numerics;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.RaylibBackend;

/// <summary>One sub-mesh of one renderer, gathered once per frame and drawn by every camera that sees its layer.</summary>
internal struct DrawItem
{
    /// <summary>A mesh, or geometry the renderer makes (then <see cref="Slot"/> says which line).</summary>
    public DrawKind Kind;
    public int Slot;
    public RlMesh Mesh;
    public Matrix4x4 Model;
    public Vector3 WorldCenter;
    public Surface Surface;
    public int LayerBit;
    public bool Transparent;
    public float SortKey;
    /// <summary>The colour lightmap of the renderer's table entry, or none.</summary>
    public Texture2D? Lightmap;
    /// <summary>The directional lightmap of that entry in the combined directional mode, or none.</summary>
    public Texture2D? LightmapDir;
    public Vector4 LightmapScaleOffset;
    public ReflectionProbeUsage ProbeUsage;
    public bool CastsShadows;
    public bool ReceivesShadows;
    /// <summary>Only its shadow is drawn, not the surface.</summary>
    public bool ShadowOnly;
    public Bounds WorldBounds;
    /// <summary>Text only: the colour of the outline that keeps it legible (alpha 0: none).</summary>
    public System.Numerics.Vector4 Outline;
}
