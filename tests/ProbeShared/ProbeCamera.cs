using Engine;
using Qelvane;

namespace ProbeShared;

/// <summary>A player camera that stands where the probe puts it.</summary>
internal sealed class ProbeCamera : QelBaseCamera
{
    /// <summary>The probe's camera at the origin looking along +z, clearing to <paramref name="background"/>, made
    /// the player's active camera.</summary>
    public static Camera Build(Color background)
    {
        var node = new Node("ProbeCamera");
        var camera = node.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = background;
        camera.FieldOfView = 60f;
        ActiveCamera = node.AddComponent<ProbeCamera>();
        return camera;
    }
}
