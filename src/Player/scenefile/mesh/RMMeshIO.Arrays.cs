using System.Numerics;
using System.Runtime.InteropServices;

namespace ruvamo.serializer;

// The array forms of a mesh blob. Each reads or writes exactly the bytes of its form; element counts come
// from the caller's arrays.
public abstract partial class RMMeshIO
{
    /// <summary>Half the edge of the box a position range starts from, centred on the first vertex.</summary>
    private const float PositionRangeHalfStart = 0.0005f;

    /// <summary>How far a uv range reaches beyond the first vertex's value on each side.</summary>
    private const float UvRangeWiden = 0.001f;

    public static void WriteVector3Array(RMDataWriter w, Vector3[] values)
    {
        foreach (var v in values)
        {
            w.Write(v.X);
            w.Write(v.Y);
            w.Write(v.Z);
        }
    }

    public static void ReadVector3Array(RMDataReader r, Vector3[] target) =>
        RMMeshCodecKernels.CopyFloats(r.ReadSpan(target.Length * 12, "positions"), target.AsSpan());

    /// <summary>Range per axis (min, max), then 16-bit fractions of it; nothing at all for an empty array.</summary>
    public static void WriteVector3Array16bit(RMDataWriter w, Vector3[] values)
    {
        if (values.Length == 0) return;
        var (min, max) = PositionRange(values);
        w.Write(min.X);
        w.Write(max.X);
        w.Write(min.Y);
        w.Write(max.Y);
        w.Write(min.Z);
        w.Write(max.Z);
        foreach (var v in values)
        {
            w.Write(RMMeshCodecKernels.QuantisePosition(v.X, min.X, max.X));
            w.Write(RMMeshCodecKernels.QuantisePosition(v.Y, min.Y, max.Y));
            w.Write(RMMeshCodecKernels.QuantisePosition(v.Z, min.Z, max.Z));
        }
    }

    public static void ReadVector3Array16bit(RMDataReader r, Vector3[] target)
    {
        if (target.Length == 0) return;
        Span<float> mins = stackalloc float[3];
        Span<float> maxs = stackalloc float[3];
        for (int a = 0; a < 3; a++)
        {
            mins[a] = r.ReadSingle();
            maxs[a] = r.ReadSingle();
        }
        RMMeshCodecKernels.Dequantise(r.ReadSpan(target.Length * 6, "positions"), MemoryMarshal.Cast<Vector3, float>(target.AsSpan()), mins, maxs);
    }

    public static void WriteVector2Array(RMDataWriter w, Vector2[] values)
    {
        foreach (var v in values)
        {
            w.Write(v.X);
            w.Write(v.Y);
        }
    }

    public static void ReadVector2Array(RMDataReader r, Vector2[] target) =>
        RMMeshCodecKernels.CopyFloats(r.ReadSpan(target.Length * 8, "uv"), target.AsSpan());

    /// <summary>minU, maxU, minV, maxV, then 16-bit fractions; nothing at all for an empty array.</summary>
    public static void WriteVector2Array16bit(RMDataWriter w, Vector2[] values)
    {
        if (values.Length == 0) return;
        var (min, max) = UvRange(values);
        w.Write(min.X);
        w.Write(max.X);
        w.Write(min.Y);
        w.Write(max.Y);
        foreach (var v in values)
        {
            w.Write(RMMeshCodecKernels.QuantiseUv(v.X, min.X, max.X));
            w.Write(RMMeshCodecKernels.QuantiseUv(v.Y, min.Y, max.Y));
        }
    }

    public static void ReadVector2Array16bit(RMDataReader r, Vector2[] target)
    {
        if (target.Length == 0) return;
        Span<float> mins = stackalloc float[2];
        Span<float> maxs = stackalloc float[2];
        for (int a = 0; a < 2; a++)
        {
            mins[a] = r.ReadSingle();
            maxs[a] = r.ReadSingle();
        }
        RMMeshCodecKernels.Dequantise(r.ReadSpan(target.Length * 4, "uv"), MemoryMarshal.Cast<Vector2, float>(target.AsSpan()), mins, maxs);
    }

    public static void WriteVector3ArrayBytes(RMDataWriter w, Vector3[] values)
    {
        foreach (var v in values)
        {
            w.Write(RMMeshCodecKernels.EncodeUnit(v.X));
            w.Write(RMMeshCodecKernels.EncodeUnit(v.Y));
            w.Write(RMMeshCodecKernels.EncodeUnit(v.Z));
        }
    }

    public static void ReadVector3ArrayBytes(RMDataReader r, Vector3[] target) =>
        RMMeshCodecKernels.DecodeUnitBytes(r.ReadSpan(target.Length * 3, "normals"), MemoryMarshal.Cast<Vector3, float>(target.AsSpan()));

    public static void WriteVector4ArrayBytes(RMDataWriter w, Vector4[] values)
    {
        foreach (var v in values)
        {
            w.Write(RMMeshCodecKernels.EncodeUnit(v.X));
            w.Write(RMMeshCodecKernels.EncodeUnit(v.Y));
            w.Write(RMMeshCodecKernels.EncodeUnit(v.Z));
            w.Write(RMMeshCodecKernels.EncodeUnit(v.W));
        }
    }

    public static void ReadVector4ArrayBytes(RMDataReader r, Vector4[] target) =>
        RMMeshCodecKernels.DecodeUnitBytes(r.ReadSpan(target.Length * 4, "tangents"), MemoryMarshal.Cast<Vector4, float>(target.AsSpan()));

    public static void WriteBoneWeightArrayBytes(RMDataWriter w, RMBoneWeight[] values)
    {
        foreach (var b in values)
        {
            w.Write(b.boneIndex0);
            w.Write(b.boneIndex1);
            w.Write(b.boneIndex2);
            w.Write(b.boneIndex3);
            w.Write(b.weight0);
            w.Write(b.weight1);
            w.Write(b.weight2);
            w.Write(b.weight3);
        }
    }

    /// <summary>Reads <paramref name="count"/> bone weights; the count is checked against what remains first.</summary>
    public static RMBoneWeight[] ReadBoneWeightArray(RMDataReader r, int count)
    {
        r.RequireElements(count, 32, "bone weights");
        var result = new RMBoneWeight[count];
        RMMeshCodecKernels.CopyFloats(r.ReadSpan(count * 32, "bone weights"), result.AsSpan());
        return result;
    }

    /// <summary>16 floats per matrix in row order (m00, m01, m02, m03, m10, ...).</summary>
    public static void WriteMatrix4x4ArrayBytes(RMDataWriter w, Matrix4x4[] values)
    {
        foreach (var m in values)
        {
            w.Write(m.M11); w.Write(m.M12); w.Write(m.M13); w.Write(m.M14);
            w.Write(m.M21); w.Write(m.M22); w.Write(m.M23); w.Write(m.M24);
            w.Write(m.M31); w.Write(m.M32); w.Write(m.M33); w.Write(m.M34);
            w.Write(m.M41); w.Write(m.M42); w.Write(m.M43); w.Write(m.M44);
        }
    }

    public static Matrix4x4[] ReadMatrix4x4Array(RMDataReader r, int count)
    {
        r.RequireElements(count, 64, "bind poses");
        var result = new Matrix4x4[count];
        RMMeshCodecKernels.CopyFloats(r.ReadSpan(count * 64, "bind poses"), result.AsSpan());
        return result;
    }

    /// <summary>A box of 0.001 per axis centred on the first vertex, grown to enclose every vertex.</summary>
    internal static (Vector3 min, Vector3 max) PositionRange(Vector3[] values)
    {
        var half = new Vector3(PositionRangeHalfStart);
        Vector3 min = values[0] - half;
        Vector3 max = values[0] + half;
        foreach (var v in values)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return (min, max);
    }

    /// <summary>Per axis the extremes of every value together with the first value widened by 0.001 each way.</summary>
    internal static (Vector2 min, Vector2 max) UvRange(Vector2[] values)
    {
        var widen = new Vector2(UvRangeWiden);
        Vector2 min = values[0] - widen;
        Vector2 max = values[0] + widen;
        foreach (var v in values)
        {
            min = Vector2.Min(min, v);
            max = Vector2.Max(max, v);
        }
        return (min, max);
    }
}
