using System.Numerics;

namespace Engine;

/// <summary>Short names for the rotation helpers most code needs (see <see cref="QuaternionUtil"/> for the rest).</summary>
public static class EngineMath
{
    /// <summary>Rotation from Euler angles in degrees, applied z, then x, then y.</summary>
    public static Quaternion Euler(float x, float y, float z) => QuaternionUtil.Euler(x, y, z);

    public static Quaternion Euler(Vector3 e) => QuaternionUtil.Euler(e);

    /// <summary>Euler angles of a rotation, each normalised to [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q) => QuaternionUtil.ToEuler(q);

    public static Quaternion LookRotation(Vector3 forward, Vector3? up = null) => QuaternionUtil.LookRotation(forward, up);

    public static Quaternion AngleAxis(float degrees, Vector3 axis) => QuaternionUtil.AngleAxis(degrees, axis);

    public static Quaternion FromToRotation(Vector3 from, Vector3 to) => QuaternionUtil.FromToRotation(from, to);
}
