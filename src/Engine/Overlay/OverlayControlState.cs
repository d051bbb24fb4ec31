namespace Engine;

/// <summary>How an overlay button stands towards the pointer when it was drawn.</summary>
public enum OverlayControlState
{
    Normal,
    Hover,
    Pressed,
}
