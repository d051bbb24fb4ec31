namespace Engine;

/// <summary>Where an interface canvas lies.</summary>
public enum CanvasRenderMode
{
    /// <summary>Across its camera's view at <see cref="InterfaceCanvas.PlaneDistance"/>, one canvas unit a pixel of the
    /// camera's viewport: it stays put on the screen whatever the camera does.</summary>
    ScreenSpaceCamera = 0,
    /// <summary>Wherever its node is, one canvas unit one unit of the node's local space.</summary>
    WorldSpace = 1,
}
