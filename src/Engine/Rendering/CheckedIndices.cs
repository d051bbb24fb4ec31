namespace Engine;

/// <summary>
/// A triangle index list read through once where it was made (on a decode worker, say) and found to hold whole
/// triangles of indices below <see cref="VertexCount"/>: a mesh with at least that many vertices takes it without
/// reading every index again on the main thread. Only <see cref="Check"/> makes one, and like any list handed to a
/// mesh it must not be written to afterwards.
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
}
