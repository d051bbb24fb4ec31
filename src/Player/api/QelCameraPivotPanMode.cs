namespace Qelvane;

/// <summary>How the orbit camera turns one- and two-finger drags into rotation and panning.</summary>
public enum QelCameraPivotPanMode
{
    DEFAULT = 0,
    HORIZONTAL_DUAL_AXIS = 1,
    VERTICAL_SINGLE_AXIS = 2,
    VERTICAL_DUAL_AXIS = 3,
}
