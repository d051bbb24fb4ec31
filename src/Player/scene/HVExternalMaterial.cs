using Engine;

namespace Qelvane;

/// <summary>A replaceable material slot: the host may set the colour properties of its target material.</summary>
public class HVExternalMaterial : HVBaseBehaviour
{
    /// <summary>The material the slot stands for; may be none.</summary>
    public Material? targetMaterial;
}
