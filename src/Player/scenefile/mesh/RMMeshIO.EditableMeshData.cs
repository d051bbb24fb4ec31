/*
 * Merges several placed meshes into one by appending their vertices, channels and first index
 * lists to shared lists, with indices shifted to match. AddMeshData is called once per source and
 * returns false when the merge would reach the limit, so the caller can go on with a new instance.
 * The result leaves either as plain arrays through GetMeshData or as an engine mesh through
 * BuildMesh and ApplyToMesh. The merge limit is static and so shared by all instances.
 */
using System.Numerics;
using Engine;

namespace ruvamo.serializer;

public abstract partial class RMMeshIO
{
    /// <summary>A mesh being merged from several, with one sub-mesh; used by tools, not by loads.</summary>
    public sealed class EditableMeshData
    {
        public const int k_MAX_VERTICES = 65535;
        public const int k_MAX_VERTICES_FOR_MERGE = 60000;

        /// <summary>
        /// Zero or below means no limit is set, so passing such a value to SetLimitForMergedMeshes
        /// brings back the default.
        /// </summary>
        private static int _limit = -1;

        private readonly bool _needsTangents;
        private readonly bool _needsUv2;

        public EditableMeshData(bool needsTangents, bool needsUv2)
        {
            _needsTangents = needsTangents;
            _needsUv2 = needsUv2;
        }

        public List<Vector3> vertices { get; } = new();

        public List<int> indices { get; } = new();

        public List<Vector3> normals { get; } = new();

        public List<Vector2> uv { get; } = new();

        public List<Vector2> uv2 { get; } = new();

        public List<Vector4> tangents { get; } = new();

        public static void SetLimitForMergedMeshes(int limit) => _limit = limit;

        /// <summary>The merge limit; 60,000 while none above 0 is set.</summary>
        public static int LimitForMergedMeshes => _limit <= 0 ? k_MAX_VERTICES_FOR_MERGE : _limit;

        /// <summary>Appends one mesh placed by its transform, or refuses it when the merge would reach the limit.</summary>
        public bool AddMeshData(MeshData data)
        {
            // The limit itself is excluded: with 60,000, 59,000 held plus 999 is accepted, plus
            // 1,000 is refused. Refusal comes before any list is touched, so the merge so far
            // stays usable.
            int sum = data.vertexCount + vertices.Count;
            if (sum >= LimitForMergedMeshes)
            {
                Engine.Log.Warning("would have " + sum + " vertices (limit: " + LimitForMergedMeshes + ") -> starting new mesh..");
                return false;
            }
            // Taken before the new vertices go in, since it is the position of the first of them:
            // with 100 already held, source index 2 becomes 102.
            int offset = vertices.Count;
            var source = data.vertices ?? Array.Empty<Vector3>();
            int count = Math.Min(data.vertexCount, source.Length);
            for (int i = 0; i < count; i++) vertices.Add(data.TransformPoint(source[i]));
            if (!data.hasNormals && normals.Count > 0) Engine.Log.Error("added data has no normals! will break look of model!");
            if (data.hasNormals)
                foreach (var n in data.normals!) normals.Add(data.TransformDirection(n));
            if (data.hasUv) uv.AddRange(data.uv!);
            if (_needsUv2 && data.hasUv2) uv2.AddRange(data.uv2!);
            if (_needsTangents && data.hasTangents) tangents.AddRange(data.tangents!);
            // Only the first sub-mesh is merged; index lists of further sub-meshes are not read.
            if (data.triangles is { Length: > 0 } tris && tris[0] is { } first)
                foreach (int index in first) indices.Add(index + offset);
            return true;
        }

        /// <summary>The merged arrays as mesh data with one sub-mesh.</summary>
        public MeshData GetMeshData() => new()
        {
            vertexCount = vertices.Count,
            vertices = vertices.ToArray(),
            normals = normals.Count > 0 ? normals.ToArray() : null,
            uv = uv.Count > 0 ? uv.ToArray() : null,
            uv2 = uv2.Count > 0 ? uv2.ToArray() : null,
            tangents = tangents.Count > 0 ? tangents.ToArray() : null,
            triangles = new[] { indices.ToArray() },
            subMeshCount = 1,
        };

        public Mesh BuildMesh(string name)
        {
            var mesh = new Mesh { Name = name };
            ApplyToMesh(mesh, false);
            return mesh;
        }

        public void ApplyToMesh(Mesh mesh, bool calculateNormals)
        {
            mesh.Clear();
            mesh.Vertices = vertices.ToArray();
            mesh.Normals = normals.ToArray();
            if (_needsTangents) mesh.Tangents = tangents.ToArray();
            SetUv(mesh, uv, "UV", (m, a) => m.Uv = a);
            if (_needsUv2) SetUv(mesh, uv2, "UV2", (m, a) => m.Uv2 = a);
            // The indices refer to the vertices assigned above, and both bounds and normals are
            // computed from that geometry, so this order matters.
            mesh.SetTriangles(indices.ToArray(), 0, false);
            mesh.RecalculateBounds();
            if (calculateNormals)
            {
                Engine.Log.Warning("No Normals! recalculating ...");
                mesh.RecalculateNormals();
            }
        }

        /// <summary>
        /// Sets the channel only when it has exactly one entry per vertex; an empty one is also
        /// reported as an error and left unset.
        /// </summary>
        private void SetUv(Mesh mesh, List<Vector2> channel, string label, Action<Mesh, Vector2[]> set)
        {
            if (channel.Count > 0 && channel.Count == vertices.Count) set(mesh, channel.ToArray());
            else
                Engine.Log.Error(mesh.Name + " Apply To Mesh failed... " + label + " (" + channel.Count + ") vs. vertices count (" +
                                 vertices.Count + ")");
        }
    }
}
