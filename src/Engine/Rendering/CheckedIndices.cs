namespace Engine;

/// <summary>
/// A triangle index list read through once where it was made (on a decode worker, say) and found to hold whole
/// triangles of indices below <see cref="VertexCount"/>: a mesh with at least that many vertices takes it without
/// reading every index again on the main thread. Only <see cref="Check"/> and <see cref="CopyFrom"/> make one, and
/// like any list handed to a mesh it must not be written to afterwards.
/// </summary>
public readonly struct CheckedIndices
{
    private CheckedIndices(int[] indices, int vertexCount)
    {
        Indices = indices;
        VertexCount = vertexCount;
    }

    /// <summary>The list that was checked; null only in a default value, which no mesh takes.</summary>
    public int[]? Indices { get; }

    /// <summary>Every index lies below this.</summary>
    public int VertexCount { get; }

    /// <summary>The list as checked for <paramref name="vertexCount"/> vertices, or null when it would be refused.</summary>
    public static CheckedIndices? Check(int[] indices, int vertexCount)
    {
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0 || vertexCount < 0 || !MeshIndices.AllBelow(indices, vertexCount)) return null;
        return new CheckedIndices(indices, vertexCount);
    }

    /// <summary>
    /// Copies little-endian uint32 indices into <paramref name="into"/> (its whole length) and checks them in the same
    /// pass: the list as checked for <paramref name="vertexCount"/> vertices, or null when it would be refused (it then
    /// holds whatever was copied). <paramref name="stream"/> writes a large list past the caches.
    /// </summary>
    public static CheckedIndices? CopyFrom(ReadOnlySpan<byte> littleEndian, int[] into, int vertexCount, bool stream = false)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (littleEndian.Length < (long)into.Length * 4) throw new ArgumentException("fewer bytes than indices to copy", nameof(littleEndian));
        if (into.Length % 3 != 0 || vertexCount < 0) return null;
        uint max = MeshIndices.CopyMaxUnsigned(littleEndian, into, stream);
        if (into.Length > 0 && max >= (uint)vertexCount) return null;
        return new CheckedIndices(into, vertexCount);
    }
}
