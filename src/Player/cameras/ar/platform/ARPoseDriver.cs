using Engine;

namespace Qelvane;

/// <summary>Moves its node to the device's pose every frame, as the AR service moves its camera.</summary>
public sealed class ARPoseDriver : Behaviour
{
    protected override void Update()
    {
        var pose = ARSimulation.cameraPose;
        Transform.Position = pose.position;
        Transform.Rotation = pose.rotation;
    }
}
