using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// A surface the AR session found. Its centre pose's up axis is the surface normal: world up for an upward-facing
/// plane, world down for a downward-facing one, horizontal for a vertical one.
/// </summary>
public sealed class ARDetectedPlane(string id, ARPlaneType type, ARPose centerPose)
{
    public string id { get; } = id;
    public ARPlaneType type { get; } = type;
    public ARPose centerPose { get; internal set; } = centerPose;

    public Vector3 normal => Vector3.Normalize(Vector3.Transform(Vector3.UnitY, centerPose.rotation));

    /// <summary>
    /// The heading of the centre pose in degrees: for a vertical plane the direction its face looks out to (read from
    /// the normal, since the pose is pitched a quarter turn, where angles lose their yaw), else the pose's own yaw.
    /// </summary>
    public float yaw
    {
        get
        {
            if (type != ARPlaneType.Vertical) return QuaternionUtil.ToEuler(centerPose.rotation).Y;
            var n = normal;
            return MathUtil.Repeat(MathF.Atan2(n.X, n.Z) * 180f / MathF.PI, 360f);
        }
    }

    /// <summary>The pose rotation of a plane of that kind through a point, turned by a yaw in degrees.</summary>
    public static Quaternion RotationFor(ARPlaneType type, float yaw) => type switch
    {
        ARPlaneType.HorizontalDownwardFacing => QuaternionUtil.Euler(0f, yaw, 180f),
        // The plane's up axis faces away from the wall, along the yaw's forward direction reversed.
        ARPlaneType.Vertical => QuaternionUtil.Euler(-90f, yaw, 0f),
        _ => QuaternionUtil.Euler(0f, yaw, 0f),
    };
}
