using Engine;

namespace Qelvane;

/// <summary>The whole material list that a style gives one renderer.</summary>
public class QelVariationMaterialObject
{
    public Renderer? targetRenderer;
    public Material?[] materials = [];
}
