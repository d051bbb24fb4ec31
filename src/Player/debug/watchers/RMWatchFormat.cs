using System.Globalization;
using System.Numerics;
using Engine;

namespace ruvamo.debug;

/// <summary>How the watch components write their values.</summary>
public static class RMWatchFormat
{
    /// <summary>"(1.0, 2.5, 0.0)": one decimal per component.</summary>
    public static string Vector(Vector3 v) =>
        string.Format(CultureInfo.InvariantCulture, "({0:F1}, {1:F1}, {2:F1})", Tenth(v.X), Tenth(v.Y), Tenth(v.Z));

    // Rounded first, so that tiny negative values (and -0) read 0.0 rather than -0.0.
    static float Tenth(float f)
    {
        float r = MathF.Round(f, 1, MidpointRounding.AwayFromZero);
        return r == 0f ? 0f : r;
    }

    /// <summary>"{name}: pos=..., rot=..., scl=..." of a transform: world position, world Euler angles in degrees, local scale.</summary>
    public static string Pose(Transform t) =>
        t.Node.Name + ": pos=" + Vector(t.Position) + ", rot=" + Vector(QuaternionUtil.ToEuler(t.Rotation)) + ", scl=" + Vector(t.LocalScale);

    /// <summary>The shortest general form of a number.</summary>
    public static string Number(float f) => f.ToString(CultureInfo.InvariantCulture);
}
