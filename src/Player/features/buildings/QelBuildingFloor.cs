namespace Qelvane;

/// <summary>One floor of a building, named by its node.</summary>
public class QelBuildingFloor : HVBaseBehaviour
{
}
