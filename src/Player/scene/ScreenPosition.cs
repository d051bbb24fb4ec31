namespace Qelvane;

/// <summary>A place on the player's viewport: a corner, the middle of an edge or the centre.</summary>
public enum ScreenPosition
{
    None = -1,
    UpperLeft = 0,
    UpperMiddle = 1,
    UpperRight = 2,
    Left = 3,
    Middle = 4,
    Right = 5,
    LowerLeft = 6,
    LowerMiddle = 7,
    LowerRight = 8,
}
