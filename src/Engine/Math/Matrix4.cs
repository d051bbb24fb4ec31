/*
 * Represents rotations, translations, scales and camera projections as a 4x4 value type and
 * applies them to points and directions. The factories fill in elements directly, and the *
 * operator chains the results, with the right operand acting first. Index access goes through one
 * column-major switch, which the row, column, transpose, product and equality code shares.
 * Determinant and Inverse convert to System.Numerics, whose layout is the transpose of this one.
 * QuaternionUtil reads Euler angles back from the elements Rotate writes, and Frustum builds its
 * planes from rows, so sign or layout changes here reach both.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// 4x4 matrix for column vectors (p' = M * p): element [row, col], translation in column 3.
/// Stored as named fields so copying is cheap and allocation-free.
/// </summary>
public struct Matrix4 : IEquatable<Matrix4>
{
    public float M00, M10, M20, M30; // column 0
    public float M01, M11, M21, M31; // column 1
    public float M02, M12, M22, M32; // column 2
    public float M03, M13, M23, M33; // column 3

    /// <summary>Builds from 16 floats in column-major order (column 0 first).</summary>
    public Matrix4(float c0r0, float c0r1, float c0r2, float c0r3,
                   float c1r0, float c1r1, float c1r2, float c1r3,
                   float c2r0, float c2r1, float c2r2, float c2r3,
                   float c3r0, float c3r1, float c3r2, float c3r3)
    {
        // Arguments arrive one column at a time, so a matrix written out row by row in a call ends
        // up transposed.
        M00 = c0r0; M10 = c0r1; M20 = c0r2; M30 = c0r3;
        M01 = c1r0; M11 = c1r1; M21 = c1r2; M31 = c1r3;
        M02 = c2r0; M12 = c2r1; M22 = c2r2; M32 = c2r3;
        M03 = c3r0; M13 = c3r1; M23 = c3r2; M33 = c3r3;
    }

    /// <summary>Builds from a column-major array of 16 floats.</summary>
    public static Matrix4 FromColumnMajor(ReadOnlySpan<float> v)
    {
        // Longer spans are accepted and only the first 16 values are read.
        if (v.Length < 16) throw new ArgumentException("16 values expected", nameof(v));
        return new Matrix4(v[0], v[1], v[2], v[3], v[4], v[5], v[6], v[7], v[8], v[9], v[10], v[11], v[12], v[13], v[14], v[15]);
    }

    public static Matrix4 Identity => new(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1);

    public static Matrix4 Zero => default;

    public float this[int row, int col]
    {
        // Row 1, column 2 becomes 1 + 2 * 4 = 9, which is M12. Only the combined index is
        // range-checked, so [4, 0] reaches element 4 (M01) instead of throwing; callers keep both
        // values in 0..3.
        readonly get => this[row + col * 4];
        set => this[row + col * 4] = value;
    }

    /// <summary>Element by column-major index (row + 4 * column).</summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => M00, 1 => M10, 2 => M20, 3 => M30,
            4 => M01, 5 => M11, 6 => M21, 7 => M31,
            8 => M02, 9 => M12, 10 => M22, 11 => M32,
            12 => M03, 13 => M13, 14 => M23, 15 => M33,
            _ => throw new IndexOutOfRangeException("matrix index " + index),
        };
        set
        {
            // This mapping must mirror the getter's, because the product and Transpose write
            // through it what they read through the other.
            switch (index)
            {
                case 0: M00 = value; break; case 1: M10 = value; break; case 2: M20 = value; break; case 3: M30 = value; break;
                case 4: M01 = value; break; case 5: M11 = value; break; case 6: M21 = value; break; case 7: M31 = value; break;
                case 8: M02 = value; break; case 9: M12 = value; break; case 10: M22 = value; break; case 11: M32 = value; break;
                case 12: M03 = value; break; case 13: M13 = value; break; case 14: M23 = value; break; case 15: M33 = value; break;
                default: throw new IndexOutOfRangeException("matrix index " + index);
            }
        }
    }

    public readonly Vector4 GetColumn(int i) => new(this[0, i], this[1, i], this[2, i], this[3, i]);

    /// <summary>
    /// Frustum adds and subtracts these rows to get clip planes, which works because a row dotted
    /// with a point gives one clip coordinate.
    /// </summary>
    public readonly Vector4 GetRow(int i) => new(this[i, 0], this[i, 1], this[i, 2], this[i, 3]);

    public void SetColumn(int i, Vector4 v)
    {
        this[0, i] = v.X; this[1, i] = v.Y; this[2, i] = v.Z; this[3, i] = v.W;
    }

    public void SetRow(int i, Vector4 v)
    {
        this[i, 0] = v.X; this[i, 1] = v.Y; this[i, 2] = v.Z; this[i, 3] = v.W;
    }

    public static Matrix4 operator *(Matrix4 a, Matrix4 b)
    {
        // The result is built in a separate value, and each element is a row of a dotted with a
        // column of b. For column vectors (a * b) * v equals a * (b * v), so b is applied first.
        Matrix4 r = default;
        for (int row = 0; row < 4; row++)
        {
            for (int col = 0; col < 4; col++)
            {
                r[row, col] = a[row, 0] * b[0, col] + a[row, 1] * b[1, col] + a[row, 2] * b[2, col] + a[row, 3] * b[3, col];
            }
        }
        return r;
    }

    public static Vector4 operator *(Matrix4 m, Vector4 v) => new(
        m.M00 * v.X + m.M01 * v.Y + m.M02 * v.Z + m.M03 * v.W,
        m.M10 * v.X + m.M11 * v.Y + m.M12 * v.Z + m.M13 * v.W,
        m.M20 * v.X + m.M21 * v.Y + m.M22 * v.Z + m.M23 * v.W,
        m.M30 * v.X + m.M31 * v.Y + m.M32 * v.Z + m.M33 * v.W);

    /// <summary>Full projective transform of a point (divides by w).</summary>
    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        float x = M00 * p.X + M01 * p.Y + M02 * p.Z + M03;
        float y = M10 * p.X + M11 * p.Y + M12 * p.Z + M13;
        float z = M20 * p.X + M21 * p.Y + M22 * p.Z + M23;
        float w = M30 * p.X + M31 * p.Y + M32 * p.Z + M33;
        // The divide is skipped at w = 1, where it would change nothing, and at w = 0, where the
        // undivided coordinates are returned rather than infinities.
        if (w != 0 && w != 1) { float inv = 1f / w; x *= inv; y *= inv; z *= inv; }
        return new Vector3(x, y, z);
    }

    /// <summary>Affine transform of a point (ignores the bottom row).</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        M00 * p.X + M01 * p.Y + M02 * p.Z + M03,
        M10 * p.X + M11 * p.Y + M12 * p.Z + M13,
        M20 * p.X + M21 * p.Y + M22 * p.Z + M23);

    /// <summary>Transforms a direction (no translation).</summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        M00 * v.X + M01 * v.Y + M02 * v.Z,
        M10 * v.X + M11 * v.Y + M12 * v.Z,
        M20 * v.X + M21 * v.Y + M22 * v.Z);

    public readonly Matrix4 Transpose
    {
        get
        {
            Matrix4 r = default;
            for (int i = 0; i < 4; i++)
                for (int j = 0; j < 4; j++)
                    r[i, j] = this[j, i];
            return r;
        }
    }

    public readonly float Determinant
    {
        get
        {
            // The conversion transposes the elements, which leaves a determinant unchanged, so no
            // correction is needed.
            var n = ToNumerics(this);
            return n.GetDeterminant();
        }
    }

    /// <summary>The inverse; a singular matrix yields <see cref="Zero"/>.</summary>
    public readonly Matrix4 Inverse => System.Numerics.Matrix4x4.Invert(ToNumerics(this), out var inv) ? FromNumerics(inv) : Zero;

    public static Matrix4 Translate(Vector3 t)
    {
        var m = Identity;
        m.M03 = t.X; m.M13 = t.Y; m.M23 = t.Z;
        return m;
    }

    public static Matrix4 Scale(Vector3 s)
    {
        var m = Identity;
        m.M00 = s.X; m.M11 = s.Y; m.M22 = s.Z;
        return m;
    }

    public static Matrix4 Rotate(Quaternion q)
    {
        // The formula assumes a unit quaternion and does not normalise it; other lengths distort
        // the result. A 90 degree turn about y has y = w = 0.7071, so yy and wy are 0.5, giving
        // M02 = 1 and M22 = 0: +z turns to +x.
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float xx = x * x, yy = y * y, zz = z * z, xy = x * y, xz = x * z, yz = y * z, wx = w * x, wy = w * y, wz = w * z;
        var m = Identity;
        m.M00 = 1 - 2 * (yy + zz); m.M01 = 2 * (xy - wz); m.M02 = 2 * (xz + wy);
        m.M10 = 2 * (xy + wz); m.M11 = 1 - 2 * (xx + zz); m.M12 = 2 * (yz - wx);
        m.M20 = 2 * (xz - wy); m.M21 = 2 * (yz + wx); m.M22 = 1 - 2 * (xx + yy);
        return m;
    }

    /// <summary>Translation * rotation * scale: scale first, then rotate, then move.</summary>
    public static Matrix4 TRS(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var m = Rotate(rotation);
        // Scaling the columns of the rotation equals Rotate * Scale without a full product.
        // Scaling rows instead would apply the scale after the rotation.
        m.M00 *= scale.X; m.M10 *= scale.X; m.M20 *= scale.X;
        m.M01 *= scale.Y; m.M11 *= scale.Y; m.M21 *= scale.Y;
        m.M02 *= scale.Z; m.M12 *= scale.Z; m.M22 *= scale.Z;
        m.M03 = position.X; m.M13 = position.Y; m.M23 = position.Z;
        return m;
    }

    /// <summary>
    /// Perspective projection for a view space looking along +z (left-handed): points at z = near map to
    /// clip depth -1, at z = far to +1; clip w = view z.
    /// </summary>
    public static Matrix4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        // The angle is the full vertical field of view: 90 degrees gives f = 1, and an aspect of 2
        // then halves M00 to 0.5.
        float f = 1f / MathF.Tan(fieldOfViewDegrees * MathUtil.Deg2Rad * 0.5f);
        Matrix4 m = default;
        m.M00 = f / aspect;
        m.M11 = f;
        // With near 1 and far 3, M22 is 2 and M23 is -3. A point at z = 1 gives -1 / 1 = -1, and
        // one at z = 3 gives 3 / 3 = 1. Near and far must differ.
        m.M22 = (far + near) / (far - near);
        m.M23 = -2f * far * near / (far - near);
        // Copies view z into w for the later divide; M33 stays 0 from the default value.
        m.M32 = 1f;
        return m;
    }

    /// <summary>Orthographic projection for a +z-forward view space; depth near..far maps to -1..1.</summary>
    public static Matrix4 Ortho(float left, float right, float bottom, float top, float near, float far)
    {
        var m = Identity;
        // For left 0 and right 10, M00 is 0.2 and M03 is -1, so x = 0 maps to -1 and x = 10 to 1.
        // Each pair of bounds must differ, or the division yields non-finite elements.
        m.M00 = 2f / (right - left);
        m.M11 = 2f / (top - bottom);
        m.M22 = 2f / (far - near);
        m.M03 = -(right + left) / (right - left);
        m.M13 = -(top + bottom) / (top - bottom);
        m.M23 = -(far + near) / (far - near);
        return m;
    }

    /// <summary>The pose matrix of an object at <paramref name="from"/> whose +z faces <paramref name="to"/>.</summary>
    public static Matrix4 LookAt(Vector3 from, Vector3 to, Vector3 up)
    {
        // When both points coincide, LookRotation returns identity, so the result is a plain
        // translation.
        var q = QuaternionUtil.LookRotation(to - from, up);
        return TRS(from, q, Vector3.One);
    }

    public readonly Vector3 GetPosition() => new(M03, M13, M23);

    /// <summary>
    /// Exact comparison: a product that only comes close to identity through rounding gives false.
    /// </summary>
    public readonly bool IsIdentity => Equals(Identity);

    public readonly bool Equals(Matrix4 other)
    {
        // Elements are compared without tolerance, and a NaN element makes the matrix unequal even
        // to itself.
        for (int i = 0; i < 16; i++) if (this[i] != other[i]) return false;
        return true;
    }

    public override readonly bool Equals(object? obj) => obj is Matrix4 m && Equals(m);

    /// <summary>
    /// Hashes the diagonal and the translation only. Equal matrices still agree, while those
    /// differing just elsewhere collide and are told apart by Equals.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(M00, M11, M22, M33, M03, M13, M23);

    public static bool operator ==(Matrix4 a, Matrix4 b) => a.Equals(b);

    public static bool operator !=(Matrix4 a, Matrix4 b) => !a.Equals(b);

    public override readonly string ToString() =>
        $"[{M00:F3} {M01:F3} {M02:F3} {M03:F3}; {M10:F3} {M11:F3} {M12:F3} {M13:F3}; {M20:F3} {M21:F3} {M22:F3} {M23:F3}; {M30:F3} {M31:F3} {M32:F3} {M33:F3}]";

    // System.Numerics uses row vectors, i.e. the transpose of this layout.
    private static System.Numerics.Matrix4x4 ToNumerics(Matrix4 m) => new(
        m.M00, m.M10, m.M20, m.M30,
        m.M01, m.M11, m.M21, m.M31,
        m.M02, m.M12, m.M22, m.M32,
        m.M03, m.M13, m.M23, m.M33);

    /// <summary>
    /// Each System.Numerics row becomes a column here, undoing ToNumerics. Inverse relies on this
    /// pairing: the inverse of a transpose is the transpose of the inverse, so converting back
    /// gives the right matrix.
    /// </summary>
    private static Matrix4 FromNumerics(System.Numerics.Matrix4x4 n) => new(
        n.M11, n.M12, n.M13, n.M14,
        n.M21, n.M22, n.M23, n.M24,
        n.M31, n.M32, n.M33, n.M34,
        n.M41, n.M42, n.M43, n.M44);
}
