namespace Qelvane;

/// <summary>A named variation of a building.</summary>
public class QelBuildingVariation : HVBaseBehaviour
{
    public string name = "";
}
