namespace Qelvane;

/// <summary>A building with its floors in floor order and its variations.</summary>
public class QelBuilding : HVBaseBehaviour
{
    public List<QelBuildingFloor> floors = [];
    public List<QelBuildingVariation> buildingVariations = [];
}
