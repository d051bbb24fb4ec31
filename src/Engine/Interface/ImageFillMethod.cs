namespace Engine;

/// <summary>How an interface image shows its fill fraction.</summary>
public enum ImageFillMethod
{
    /// <summary>Whole, whatever the fill fraction.</summary>
    None = 0,
    /// <summary>From the left edge to the right.</summary>
    Horizontal = 1,
    /// <summary>From the bottom edge up.</summary>
    Vertical = 2,
    /// <summary>A sweep around the centre starting at the top, clockwise unless the image says otherwise.</summary>
    Radial360 = 3,
}
