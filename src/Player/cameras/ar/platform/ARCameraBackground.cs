using Engine;

namespace Qelvane;

/// <summary>Draws the device picture behind an AR camera; here the picture is its average colour.</summary>
public sealed class ARCameraBackground : Behaviour
{
    protected override void Update()
    {
        var camera = Node.GetComponent<Camera>();
        if (camera == null) return;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        var c = ARSimulation.cameraImageColor;
        camera.BackgroundColor = new Color(c.R, c.G, c.B, 1f);
    }
}
