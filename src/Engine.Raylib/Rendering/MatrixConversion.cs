using System.Numerics;

namespace Engine.RaylibBackend;

/// <summary>Engine <see cref="Matrix4"/> to raylib's <see cref="Matrix4x4"/> layout (same column-vector math, so
/// this is a copy of the elements, not a transpose).</summary>
public static class MatrixConversion
{
    public static Matrix4x4 ToRaylib(in Matrix4 m) => new(
        m.M00, m.M01, m.M02, m.M03,
        m.M10, m.M11, m.M12, m.M13,
        m.M20, m.M21, m.M22, m.M23,
        m.M30, m.M31, m.M32, m.M33);

    public static Matrix4 ToEngine(in Matrix4x4 m)
    {
        var r = new Matrix4();
        r.M00 = m.M11; r.M01 = m.M12; r.M02 = m.M13; r.M03 = m.M14;
        r.M10 = m.M21; r.M11 = m.M22; r.M12 = m.M23; r.M13 = m.M24;
        r.M20 = m.M31; r.M21 = m.M32; r.M22 = m.M33; r.M23 = m.M34;
        r.M30 = m.M41; r.M31 = m.M42; r.M32 = m.M43; r.M33 = m.M44;
        return r;
    }
}
