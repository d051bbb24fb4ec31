using Engine;

namespace Qelvane;

/// <summary>A point that the AR service keeps fixed on a detected surface.</summary>
public sealed class ARAnchor : Component
{
    public ARDetectedPlane? trackable;

    /// <summary>Makes an anchor node at the pose on the surface.</summary>
    public static ARAnchor Create(ARDetectedPlane trackable, ARPose pose)
    {
        var node = new Node("Anchor");
        node.Transform.Position = pose.position;
        node.Transform.Rotation = pose.rotation;
        var anchor = node.AddComponent<ARAnchor>();
        anchor.trackable = trackable;
        return anchor;
    }
}
