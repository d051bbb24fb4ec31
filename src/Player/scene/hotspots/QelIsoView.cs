namespace Qelvane;

/// <summary>The axis view of an isometric hotspot.</summary>
public enum QelIsoView : byte
{
    FRONT = 0,
    BACK = 1,
    LEFT = 2,
    RIGHT = 3,
    TOP = 4,
    BOTTOM = 5,
}
