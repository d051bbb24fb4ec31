namespace Qelvane;

/// <summary>Which surfaces the live AR camera places content on; stored under "qel.augmented.live.orientation".</summary>
public enum HVLiveCameraOrientation
{
    HORIZONTAL_AND_VERTICAL = 0,
    HORIZONTAL = 1,
    VERTICAL = 2,
}
