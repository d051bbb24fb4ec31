using System.Numerics;

namespace Engine;

/// <summary>A mesh deformed by bones. Skinning itself is the backend's; the engine keeps the settings.</summary>
public class SkinnedMeshRenderer : Renderer
{
    public Mesh? SharedMesh { get; set; }
    public SkinQuality Quality { get; set; } = SkinQuality.Auto;
    public bool UpdateWhenOffscreen { get; set; }
    public bool SkinnedMotionVectors { get; set; } = true;
    public Transform? RootBone { get; set; }
    public Transform?[] Bones { get; set; } = Array.Empty<Transform?>();
    public Bounds LocalBoundsOverride { get; set; } = new(Vector3.Zero, Vector3.One);

    public override Bounds LocalBounds => SharedMesh is { } m && Exists(m) ? m.Bounds : LocalBoundsOverride;
}
