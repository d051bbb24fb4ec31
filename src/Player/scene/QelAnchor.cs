namespace Qelvane;

/// <summary>Points on a scene's bounds that the scene can be anchored at.</summary>
public enum QelAnchor
{
    NONE = -1,
    FRONT_LEFT = 0,
    FRONT_CENTER = 1,
    FRONT_RIGHT = 2,
    MIDDLE_RIGHT = 3,
    BACK_RIGHT = 4,
    BACK_CENTER = 5,
    BACK_LEFT = 6,
    MIDDLE_LEFT = 7,
}
