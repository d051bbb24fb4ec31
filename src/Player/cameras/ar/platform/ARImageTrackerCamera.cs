using Engine;

namespace Qelvane;

/// <summary>The image tracker's camera component: disabled is paused; its three settings are taken at creation.</summary>
public sealed class ARImageTrackerCamera : Behaviour
{
    public int desiredFrameRate;
    public int desiredResolution;
    public bool useCamera2Interface = true;
}
