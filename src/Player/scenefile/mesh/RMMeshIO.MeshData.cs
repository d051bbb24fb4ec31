using System.Numerics;

namespace ruvamo.serializer;

public abstract partial class RMMeshIO
{
    /// <summary>
    /// One mesh as plain arrays: decoded on a worker thread, applied to its engine mesh on the main thread.
    /// No other thread touches it while its decode job runs.
    /// </summary>
    public sealed partial class MeshData
    {
        public string name = "";

        public Vector3 boundsCenter;

        public Vector3 boundsExtents;

        /// <summary>Set only when built from an engine mesh.</summary>
        public int vertexCount;

        public RMBoneWeight[]? boneWeights;

        public Matrix4x4[]? bindposes;

        public Vector3[]? vertices;

        /// <summary>One index list per sub-mesh.</summary>
        public int[][]? triangles;

        public Vector3[]? normals;

        public Vector2[]? uv;

        public Vector2[]? uv2;

        public Vector4[]? tangents;

        public int subMeshCount;

        public Vector3 pos;

        public Quaternion rot = Quaternion.Identity;

        public Vector3 scale = Vector3.One;

        public bool hasTransform;

        public MeshData()
        {
        }

        /// <summary>Drops every decoded array, so nothing half-decoded can be applied.</summary>
        public void ClearArrays()
        {
            _checked = null;
            boneWeights = null;
            bindposes = null;
            vertices = null;
            triangles = null;
            normals = null;
            uv = null;
            uv2 = null;
            tangents = null;
            subMeshCount = 0;
        }

        public bool hasTriangles
        {
            get
            {
                if (triangles is null) return false;
                foreach (var t in triangles)
                    if (t is { Length: > 0 }) return true;
                return false;
            }
        }

        public bool hasNormals => normals is { Length: > 0 };

        public bool hasUv => uv is { Length: > 0 };

        public bool hasUv2 => uv2 is { Length: > 0 };

        public bool hasTangents => tangents is { Length: > 0 };

        /// <summary>pos + rot * (scale * v); v unchanged without a placement.</summary>
        public Vector3 TransformPoint(Vector3 v) => hasTransform ? pos + Vector3.Transform(scale * v, rot) : v;

        /// <summary>The placement's rotation applied to v, normalised; v unchanged without a placement.</summary>
        public Vector3 TransformDirection(Vector3 v) => hasTransform ? Vector3.Normalize(Vector3.Transform(v, rot)) : v;

        public override string ToString() =>
            string.Format("[MeshData: vertices={0} hasTriangles={1}, normals={2}, hasNormals={3}, hasUv={4}, hasUv2={5}, hasTangents={6}]",
                vertices is null ? "null" : vertices.Length.ToString(), hasTriangles ? "True" : "False",
                normals is null ? "null" : normals.Length.ToString(), hasNormals ? "True" : "False", hasUv ? "True" : "False",
                hasUv2 ? "True" : "False", hasTangents ? "True" : "False");
    }
}
