using System.Numerics;

namespace Engine.RaylibBackend;

/// <summary>
/// The one place where the engine's left-handed spaces meet OpenGL's right-handed ones. The engine's view space looks
/// along +z; OpenGL's looks along -z. The view matrix gets z mirrored and the projection mirrors it back, so clip space
/// (and so the picture) is exactly the engine's, while raylib sees the conventional matrices it expects.
/// Model matrices and lighting stay in engine world space.
/// Matrices here use raylib's layout as seen through <see cref="Matrix4x4"/>: <c>Mrc</c> is the element in row r,
/// column c of the column-vector matrix (translation in M14, M24, M34).
/// </summary>
public static class ClipSpace
{
    /// <summary>Engine world-to-camera (+z forward) to an OpenGL view matrix (-z forward): the third row negated.</summary>
    public static Matrix4x4 View(in Matrix4 worldToCamera)
    {
        Matrix4x4 m = MatrixConversion.ToRaylib(worldToCamera);
        m.M31 = -m.M31;
        m.M32 = -m.M32;
        m.M33 = -m.M33;
        m.M34 = -m.M34;
        return m;
    }

    /// <summary>Engine projection (expects +z forward) to one for an OpenGL view space: the third column negated.</summary>
    public static Matrix4x4 Projection(in Matrix4 projection)
    {
        Matrix4x4 m = MatrixConversion.ToRaylib(projection);
        m.M13 = -m.M13;
        m.M23 = -m.M23;
        m.M33 = -m.M33;
        m.M43 = -m.M43;
        return m;
    }

    /// <summary>Applies a matrix in this layout to a point (column vector), with the perspective divide.</summary>
    public static Vector3 TransformPoint(in Matrix4x4 m, Vector3 p)
    {
        float x = m.M11 * p.X + m.M12 * p.Y + m.M13 * p.Z + m.M14;
        float y = m.M21 * p.X + m.M22 * p.Y + m.M23 * p.Z + m.M24;
        float z = m.M31 * p.X + m.M32 * p.Y + m.M33 * p.Z + m.M34;
        float w = m.M41 * p.X + m.M42 * p.Y + m.M43 * p.Z + m.M44;
        if (w != 0 && w != 1) return new Vector3(x / w, y / w, z / w);
        return new Vector3(x, y, z);
    }

    /// <summary>Product in column-vector order: the result applies <paramref name="b"/> first, then <paramref name="a"/>.</summary>
    public static Matrix4x4 Multiply(in Matrix4x4 a, in Matrix4x4 b) => Matrix4x4.Multiply(a, b);
}
