using System.Numerics;
using System.Runtime.InteropServices;
using Engine;

namespace ruvamo.serializer;

// The engine side of MeshData: built from and applied to engine meshes, main thread only.
public abstract partial class RMMeshIO
{
    public sealed partial class MeshData
    {
        /// <summary>The engine mesh the data belongs to.</summary>
        public Mesh? mesh;

        public Bounds bounds
        {
            get => new(boundsCenter, boundsExtents * 2f);
            set
            {
                boundsCenter = value.Center;
                boundsExtents = value.Extents;
            }
        }

        /// <summary>Copies an engine mesh's arrays; with a transform, takes its world placement.</summary>
        public MeshData(Mesh source, Transform? transform = null)
        {
            ArgumentNullException.ThrowIfNull(source);
            name = source.Name;
            mesh = source;
            bounds = source.Bounds;
            vertexCount = source.VertexCount;
            vertices = source.Vertices;
            normals = source.Normals;
            subMeshCount = source.SubMeshCount;
            triangles = new int[subMeshCount][];
            for (int i = 0; i < subMeshCount; i++) triangles[i] = source.GetTriangles(i);
            tangents = source.Tangents;
            uv = source.Uv;
            uv2 = source.Uv2;
            var weights = source.BoneWeights;
            boneWeights = weights.Length == 0 ? null : MemoryMarshal.Cast<BoneWeight, RMBoneWeight>(weights).ToArray();
            var poses = source.BindPoses;
            bindposes = poses.Length == 0 ? null : Array.ConvertAll(poses, ToMatrix4x4);
            if (transform is not null)
            {
                rot = transform.Rotation;
                pos = transform.Position;
                scale = transform.LossyScale;
                hasTransform = true;
            }
            if (vertexCount >= k_MAX_VERTICES)
                Engine.Log.Warning(name + " Create MeshData... too many vertices: " + vertexCount);
        }

        /// <summary>Bakes a transform's local placement into the positions and normals, then resets the transform.</summary>
        public void ResetTransform(Transform? transform)
        {
            if (transform is not null)
            {
                rot = transform.LocalRotation;
                pos = transform.LocalPosition;
                scale = transform.LocalScale;
                hasTransform = true;
            }
            if (vertices is not null)
            {
                int count = Math.Min(vertexCount, vertices.Length);
                for (int i = 0; i < count; i++) vertices[i] = TransformPoint(vertices[i]);
                if (normals is not null)
                    for (int i = 0; i < Math.Min(count, normals.Length); i++) normals[i] = TransformDirection(normals[i]);
            }
            if (transform is not null)
            {
                transform.LocalRotation = Quaternion.Identity;
                transform.LocalPosition = Vector3.Zero;
                transform.LocalScale = Vector3.One;
            }
        }

        /// <summary>
        /// Moves the arrays into the engine mesh (main thread). Refuses meshes of 65535 vertices or more, which
        /// then stay empty apart from their bounds; a channel whose length differs from the vertex count is left
        /// out with an error. Returns false when nothing was applied.
        /// </summary>
        public bool ApplyToMesh(Mesh? m = null, bool optimize = false, bool generateBounds = false, bool calculateNormals = false,
            bool calculateTangents = false)
        {
            if (m is not null) mesh = m;
            var target = mesh;
            if (!EngineObject.Exists(target)) return false;
            target!.Clear();
            target.Bounds = bounds;
            var verts = vertices ?? Array.Empty<Vector3>();
            int n = verts.Length;
            if (n >= k_MAX_VERTICES)
            {
                Engine.Log.Warning("Large Mesh: " + target.Name + " " + ToString());
                Engine.Log.Error(target.Name + " Apply To Mesh failed... too many vertices: " + n);
                return false;
            }
            target.Vertices = verts;
            if (Channel(normals, n, target.Name, "Normals")) target.Normals = normals!;
            if (Channel(tangents, n, target.Name, "Tangents")) target.Tangents = tangents!;
            if (Channel(uv, n, target.Name, "UV")) target.Uv = uv!;
            if (Channel(uv2, n, target.Name, "UV2")) target.Uv2 = uv2!;
            var tris = triangles ?? Array.Empty<int[]>();
            target.SubMeshCount = Math.Max(subMeshCount, tris.Length);
            for (int i = 0; i < tris.Length; i++) target.SetTriangles(tris[i] ?? Array.Empty<int>(), i, false);
            if (!hasNormals || calculateNormals) target.RecalculateNormals();
            if (!hasTangents || calculateTangents)
            {
                WarnNoTangents(calculateTangents);
                // One entry per vertex; the renderer does not use tangents, so they are left zero.
                target.Tangents = new Vector4[n];
            }
            if (generateBounds) target.RecalculateBounds();
            SetBones(target);
            return true;
        }

        /// <summary>The skinning arrays in the engine's types: converted once, then owned by the mesh.</summary>
        private void SetBones(Mesh target) =>
            target.SetBoneData(boneWeights is null ? null : MemoryMarshal.Cast<RMBoneWeight, BoneWeight>(boneWeights).ToArray(),
                bindposes is null ? null : Array.ConvertAll(bindposes, ToMatrix4));

        private static bool Channel(Array? channel, int n, string meshName, string label)
        {
            if (channel is null || channel.Length == 0) return false;
            if (channel.Length == n) return true;
            Engine.Log.Error(meshName + " Apply To Mesh failed... " + label + " (" + channel.Length + ") vs. vertices count (" + n + ")");
            return false;
        }

        internal static Matrix4x4 ToMatrix4x4(Matrix4 m) => new(
            m[0, 0], m[0, 1], m[0, 2], m[0, 3],
            m[1, 0], m[1, 1], m[1, 2], m[1, 3],
            m[2, 0], m[2, 1], m[2, 2], m[2, 3],
            m[3, 0], m[3, 1], m[3, 2], m[3, 3]);

        internal static Matrix4 ToMatrix4(Matrix4x4 m)
        {
            var r = new Matrix4();
            r[0, 0] = m.M11; r[0, 1] = m.M12; r[0, 2] = m.M13; r[0, 3] = m.M14;
            r[1, 0] = m.M21; r[1, 1] = m.M22; r[1, 2] = m.M23; r[1, 3] = m.M24;
            r[2, 0] = m.M31; r[2, 1] = m.M32; r[2, 2] = m.M33; r[2, 3] = m.M34;
            r[3, 0] = m.M41; r[3, 1] = m.M42; r[3, 2] = m.M43; r[3, 3] = m.M44;
            return r;
        }
    }
}
