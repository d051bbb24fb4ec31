namespace Qelvane;

/// <summary>The kind of a detected surface.</summary>
public enum ARPlaneType
{
    HorizontalUpwardFacing = 0,
    HorizontalDownwardFacing = 1,
    Vertical = 2,
}
