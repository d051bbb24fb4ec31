namespace Qelvane;

/// <summary>How a building floor is shown.</summary>
public enum QelBuildingMode
{
    OFF = -1,
    EXTERIOR = 0,
    FLOORPLAN = 1,
    INTERIOR = 2,
}
