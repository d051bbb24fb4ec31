/*
 * Builds binary mesh blobs for tests by appending little-endian fields to a byte list. Each append
 * method returns the builder, so calls chain in the order the fields lie in the blob. Nothing is
 * validated, which lets a test declare counts that its data does not match.
 */
using System.Buffers.Binary;

namespace Player.Tests.SceneFile;

/// <summary>Assembles a mesh blob field by field, independently of the codec's writer.</summary>
internal sealed class MeshBlobBuilder
{
    private readonly List<byte> _bytes = new();

    public MeshBlobBuilder U32(uint v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, v);
        _bytes.AddRange(b.ToArray());
        return this;
    }

    public MeshBlobBuilder U16(ushort v)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, v);
        _bytes.AddRange(b.ToArray());
        return this;
    }

    /// <summary>
    /// Keeps the bit pattern: -1 becomes 0xFFFFFFFF and is stored as four FF bytes.
    /// </summary>
    public MeshBlobBuilder I32(int v) => U32(unchecked((uint)v));

    public MeshBlobBuilder F(params float[] values)
    {
        // One scratch buffer serves all values, as AddRange copies the bytes out before the next
        // value overwrites them.
        var b = new byte[4];
        foreach (var v in values)
        {
            BinaryPrimitives.WriteSingleLittleEndian(b, v);
            _bytes.AddRange(b.ToArray());
        }
        return this;
    }

    public MeshBlobBuilder B(params byte[] values)
    {
        _bytes.AddRange(values);
        return this;
    }

    public MeshBlobBuilder Bool(bool v) => B(v ? (byte)1 : (byte)0);

    public int Length => _bytes.Count;

    public byte[] ToArray() => _bytes.ToArray();

    /// <summary>
    /// Header of the current form: version, vertex count, the six flags, sub-mesh count and bounds.
    /// </summary>
    public static MeshBlobBuilder Header(uint version, uint vertices, bool cv, bool cu, bool normals, bool tangents, bool uv, bool uv2,
        ushort subMeshes) =>
        new MeshBlobBuilder().U32(version).U32(vertices).Bool(cv).Bool(cu).Bool(normals).Bool(tangents).Bool(uv).Bool(uv2).U16(subMeshes)
            .F(0, 0, 0, 1, 1, 1);
}
