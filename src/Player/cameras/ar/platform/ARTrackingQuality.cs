namespace Qelvane;

/// <summary>How well an image tracker follows its target beyond the image itself.</summary>
public enum ARTrackingQuality
{
    Bad,
    Average,
    Good,
}
