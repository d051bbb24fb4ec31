namespace Qelvane;

/// <summary>Where the content stands on its marker.</summary>
public enum MarkerAlignment
{
    LEFT = 0,
    RIGHT = 1,
    CENTER = 2,
}
