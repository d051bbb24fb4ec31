namespace Qelvane;

/// <summary>The plane in which the isometric camera pans for a view.</summary>
public enum QelIsoPanAxis
{
    XY = 0,
    YZ = 1,
    XZ = 2,
}
