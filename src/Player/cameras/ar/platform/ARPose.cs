using System.Numerics;

namespace Qelvane;

/// <summary>A position and rotation in the world as the AR service reports it.</summary>
public readonly record struct ARPose(Vector3 position, Quaternion rotation);
