using Engine;

namespace Qelvane;

/// <summary>What the authoring tool's validator allowed and found on a node; the player keeps it as plain data.</summary>
public class QelValidatedObject : Behaviour
{
    public bool allowCollider;
    public bool allowMeshCollider;
    public bool allowAnimation;
    public bool enableStaticBatching;
    public bool enableLightmapping;
    public bool applyLayer;
    public int layer;
    public Transform?[] invalidTransforms = [];
    public MeshFilter?[] invalidMeshFilters = [];
    public Renderer?[] invalidRenderers = [];
}
