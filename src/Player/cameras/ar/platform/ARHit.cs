namespace Qelvane;

/// <summary>The result of a ray cast against detected surfaces: where, and on which surface.</summary>
public readonly record struct ARHit(ARPose pose, ARDetectedPlane trackable, float distance);
