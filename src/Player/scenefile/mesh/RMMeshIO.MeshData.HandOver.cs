using System.Numerics;
using Engine;

namespace ruvamo.serializer;

public abstract partial class RMMeshIO
{
    public sealed partial class MeshData
    {
        /// <summary>
        /// Like <see cref="ApplyToMesh"/> with its defaults, but the mesh takes over the decoded arrays instead of
        /// copying them, and this data lets go of them (main thread). For data decoded for one mesh and then
        /// dropped, as a load's mesh jobs do. Channels that do not fit are applied the copying way, which reports them.
        /// The mesh gives the arrays to the mesh array pool when it lets go of them, for the next decode.
        /// </summary>
        public bool HandOverToMesh()
        {
            var target = mesh;
            if (!EngineObject.Exists(target)) return false;
            var verts = vertices ?? Array.Empty<Vector3>();
            int n = verts.Length;
            if (n >= k_MAX_VERTICES || (subMeshCount > 0 && triangles is null)) return ApplyToMesh();
            target!.Clear();
            target.Bounds = bounds;
            // Without tangents the mesh still gets one (zero) entry per vertex, made once and handed over.
            var tangentsToUse = hasTangents ? tangents : ZeroTangents(n);
            if (!target.SetVertexData(verts, hasNormals ? normals : null, tangentsToUse, Fit(uv, n), Fit(uv2, n)))
                return ApplyToMesh();
            var tris = triangles ?? Array.Empty<int[]>();
            target.SubMeshCount = Math.Max(subMeshCount, tris.Length);
            for (int i = 0; i < tris.Length; i++)
            {
                var list = tris[i] ?? Array.Empty<int>();
                bool set = CheckedList(i, list) is { } known ? target.SetTriangleData(known, i, false) : target.SetTriangleData(list, i, false);
                if (!set) return ApplyToMesh();
            }
            if (!hasNormals) target.RecalculateNormals();
            if (!hasTangents) WarnNoTangents(false);
            SetBones(target);
            // Only once every array is in place: a fallback above still copies from this data's arrays.
            target.GiveArraysBackTo(MeshArrayPool.Shared);
            vertices = null;
            normals = null;
            tangents = null;
            uv = null;
            uv2 = null;
            triangles = null;
            _checked = null;
            return true;
        }

        // The index lists as the decode checked them while copying, so the hand-over on the main thread need not read
        // them again. Kept by identity: a list put into this data any other way is checked in full.
        private CheckedIndices?[]? _checked;

        /// <summary>One slot a sub-mesh for the decode to record its index checks in (the kept array when it fits).</summary>
        internal CheckedIndices?[] IndexChecks(int subMeshCount) =>
            _checked = _checked is { } kept && kept.Length == subMeshCount ? kept : new CheckedIndices?[subMeshCount];

        private CheckedIndices? CheckedList(int subMesh, int[] list) =>
            _checked is { } known && subMesh < known.Length && known[subMesh] is { } c && ReferenceEquals(c.Indices, list) ? c : null;

        private static Vector4[] ZeroTangents(int n)
        {
            var zeros = MeshArrayPool.Shared.Rent<Vector4>(n);
            zeros.AsSpan().Clear();
            return zeros;
        }

        private static Vector2[]? Fit(Vector2[]? channel, int n) => channel is { Length: > 0 } c && c.Length == n ? c : null;
    }
}
