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

        // The index lists as checked by the worker that decoded them, so the hand-over on the main thread need not read
        // them again. Kept by identity: a list put into this data any other way is checked in full.
        private CheckedIndices?[]? _checked;

        /// <summary>
        /// Checks the decoded index lists where they were just written (worker thread, after the decode), for
        /// <see cref="HandOverToMesh"/>.
        /// </summary>
        internal void CheckIndicesForHandOver()
        {
            var lists = triangles;
            int n = vertices?.Length ?? 0;
            if (lists is null || lists.Length == 0)
            {
                _checked = null;
                return;
            }
            var known = _checked is { } kept && kept.Length == lists.Length ? kept : new CheckedIndices?[lists.Length];
            for (int i = 0; i < lists.Length; i++) known[i] = lists[i] is { } list ? CheckedIndices.Check(list, n) : null;
            _checked = known;
        }

        /// <summary>Forgets the checks, before the lists are written again.</summary>
        internal void ForgetCheckedIndices() => _checked = null;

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
