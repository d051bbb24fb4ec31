namespace Qelvane;

/// <summary>Where the image-target collection in use came from.</summary>
public enum QelTrackableSource
{
    SCENE = 0,
    APP = 1,
    DEFAULT = 2,
    EDITOR = 3,
}
