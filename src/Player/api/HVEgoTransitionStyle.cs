namespace Qelvane;

/// <summary>Whether a first-person move to a hotspot takes over the hotspot's rotation.</summary>
public enum HVEgoTransitionStyle
{
    DEFAULT = 0,
    IGNORE_ROTATION = 1,
    ADOPT_ROTATION = 2,
}
