using System.Diagnostics;
using Engine;

namespace ruvamo.serializer;

// Engine-mesh entry points of the codec (main thread).
public abstract partial class RMMeshIO
{
    /// <summary>Encodes an engine mesh as one mesh blob with the codec's settings.</summary>
    public static byte[] WriteMesh(Mesh? mesh)
    {
        if (mesh is null) throw new ArgumentNullException(nameof(mesh), "mesh is NULL");
        return WriteMesh(new MeshData(mesh));
    }

    /// <summary>
    /// Decodes a blob straight into a new engine mesh, without the vertex limit of the load road. Damage is
    /// reported through the error channel and gives none.
    /// </summary>
    public static Mesh? ReadMesh(byte[]? bytes, string name)
    {
        if (bytes is null || bytes.Length <= 4)
        {
            ErrorChannel("Invalid mesh file!", null);
            return null;
        }
        var watch = logTime ? Stopwatch.StartNew() : null;
        var data = new MeshData { name = name };
        if (!TryReadMeshData(bytes, data, DecodeSettings.Current, out string? error))
        {
            ErrorChannel("Invalid mesh file! " + error, null);
            return null;
        }
        var mesh = new Mesh { Name = name, Bounds = data.bounds };
        mesh.Vertices = data.vertices ?? Array.Empty<System.Numerics.Vector3>();
        if (data.hasNormals) mesh.Normals = data.normals!;
        if (data.hasTangents) mesh.Tangents = data.tangents!;
        if (data.hasUv) mesh.Uv = data.uv!;
        if (data.hasUv2) mesh.Uv2 = data.uv2!;
        var tris = data.triangles ?? Array.Empty<int[]>();
        mesh.SubMeshCount = Math.Max(1, tris.Length);
        for (int i = 0; i < tris.Length; i++) mesh.SetTriangles(tris[i], i, false);
        if (!data.hasNormals && !BlobHasNormals(bytes)) mesh.RecalculateNormals();
        if (watch is not null)
        {
            double seconds = watch.Elapsed.TotalSeconds;
            AddSeconds(seconds);
            InfoChannel("read mesh '" + name + "' took: " + seconds + "s", null);
        }
        return mesh;
    }

    /// <summary>None when the mesh has vertices and triangles, else what it lacks.</summary>
    public static string? IsValidMesh(Mesh? mesh)
    {
        if (mesh is null || mesh.VertexCount == 0) return "Mesh has no vertices";
        for (int i = 0; i < mesh.SubMeshCount; i++)
            if (mesh.GetIndexCount(i) > 0) return null;
        return "Mesh has no triangles";
    }

    /// <summary>Whether a blob declares normals (dropped ones included), from its header.</summary>
    private static bool BlobHasNormals(byte[] bytes)
    {
        int at = apiVersion >= RMFormatVersion.MeshBlobVersion ? 4 + 4 + 1 + 1 : 4 + 1;
        return bytes.Length > at && bytes[at] != 0;
    }
}
