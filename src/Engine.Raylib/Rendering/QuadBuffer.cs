using System.Numerics;

namespace Engine.RaylibBackend;

/// <summary>
/// Vertex data of generated geometry (line ribbons, text), four vertices per quad in the order
/// (start, -side), (start, +side), (end, -side), (end, +side). Reused from frame to frame: it only grows.
/// </summary>
internal sealed class QuadBuffer
{
    /// <summary>Most quads one buffer holds: their vertices must stay within 16-bit indices.</summary>
    public const int MaxQuads = ushort.MaxValue / 4;

    public Vector3[] Positions = [];
    public Vector2[] Uvs = [];
    public Vector3[] Normals = [];
    public Color32[] Colors = [];

    public int QuadCount { get; private set; }

    public int VertexCount => QuadCount * 4;

    public bool IsFull => QuadCount >= MaxQuads;

    public void Clear() => QuadCount = 0;

    /// <summary>Appends a quad; false (and nothing added) when the buffer holds <see cref="MaxQuads"/> already.</summary>
    public bool Add(
        Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3,
        Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3,
        Color32 c01, Color32 c23, Vector3 n01, Vector3 n23)
    {
        if (QuadCount >= MaxQuads) return false;
        int v = QuadCount * 4;
        if (v + 4 > Positions.Length) Grow(v + 4);
        Positions[v] = p0; Positions[v + 1] = p1; Positions[v + 2] = p2; Positions[v + 3] = p3;
        Uvs[v] = uv0; Uvs[v + 1] = uv1; Uvs[v + 2] = uv2; Uvs[v + 3] = uv3;
        Colors[v] = c01; Colors[v + 1] = c01; Colors[v + 2] = c23; Colors[v + 3] = c23;
        Normals[v] = n01; Normals[v + 1] = n01; Normals[v + 2] = n23; Normals[v + 3] = n23;
        QuadCount++;
        return true;
    }

    private void Grow(int needed)
    {
        int size = Math.Max(needed, Math.Max(16, Positions.Length * 2));
        Array.Resize(ref Positions, size);
        Array.Resize(ref Uvs, size);
        Array.Resize(ref Normals, size);
        Array.Resize(ref Colors, size);
    }
}
