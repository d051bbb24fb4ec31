using Engine;

namespace Qelvane;

/// <summary>Light estimation from the camera picture: the scene's ambient light takes the picture's average colour.</summary>
public sealed class ARLightEstimation : Behaviour
{
    protected override void Update()
    {
        var c = ARSimulation.cameraImageColor;
        Node.World.RenderSettings.AmbientLight = new Color(c.R, c.G, c.B, 1f);
    }
}
