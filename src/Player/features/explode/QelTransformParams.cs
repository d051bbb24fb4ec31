using System.Numerics;

namespace Qelvane;

/// <summary>A local pose of an exploded-view part: position, rotation (x, y, z, w) and scale.</summary>
public sealed record QelTransformParams(Vector3 Position, Quaternion Rotation, Vector3 Scale);
