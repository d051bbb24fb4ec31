using System.Numerics;
using System.Runtime.InteropServices;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.RaylibBackend;

/// <summary>
/// Skinning on the CPU: each frame a skinned renderer's mesh is deformed by its bones (each vertex by up to four
/// bones' current world matrices times their bind poses, blended by weight) into world-space positions and normals,
/// which are written over the position and normal buffers of GPU copies made once per source mesh; the other
/// attributes and the indices stay as uploaded. A vertex without usable influences keeps its rest pose under the
/// renderer's node. Any number of bones works: the bones cost a matrix each per frame, the vertices the blend.
/// </summary>
internal sealed unsafe class SkinnedMeshes : IDisposable
{
    private sealed class Entry
    {
        public Mesh? Source;
        public int SourceVersion = -1;
        public readonly MeshCache.Entry Gpu = new();
        // For each sub-mesh, the source vertex of each uploaded vertex, in buffer order.
        public List<int>[] Sources = [];
        public Vector3[] RestNormals = [];
        public Vector3[] Positions = [], Normals = [];
        // One sub-mesh's positions or normals in buffer order, on their way to the GPU.
        public Vector3[] Gathered = [];
        public Vector4[] Skin = [];
        public bool[] Live = [];
        public Bounds WorldBounds;
        public int LastFrame = -1;
    }

    private readonly Dictionary<SkinnedMeshRenderer, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<SkinnedMeshRenderer> _dead = [];

    /// <summary>The renderer's GPU sub-meshes as its bones pose them now, in world space, with their world bounds;
    /// null when it has no mesh.</summary>
    public MeshCache.Entry? Deform(SkinnedMeshRenderer renderer, int frame, out Bounds worldBounds)
    {
        worldBounds = default;
        if (renderer.SharedMesh is not { } source || !EngineObject.Exists(source)) return null;
        if (!_entries.TryGetValue(renderer, out Entry? e))
        {
            e = new Entry();
            _entries[renderer] = e;
        }
        if (!ReferenceEquals(e.Source, source) || e.SourceVersion != source.Version) Rebuild(e, source);
        // Several cameras in one frame share one pose.
        if (e.LastFrame != frame)
        {
            e.LastFrame = frame;
            Pose(e, renderer, source);
            Write(e);
        }
        worldBounds = e.WorldBounds;
        return e.Gpu;
    }

    private static void Pose(Entry e, SkinnedMeshRenderer renderer, Mesh source)
    {
        ReadOnlySpan<Vector3> vertices = source.VertexSpan;
        ReadOnlySpan<Vector3> normals = e.RestNormals;
        ReadOnlySpan<BoneWeight> weights = source.BoneWeightSpan;
        ReadOnlySpan<Matrix4> bindPoses = source.BindPoseSpan;
        Transform?[] bones = renderer.Bones;
        Matrix4 rest = renderer.Node.Transform.LocalToWorldMatrix;
        int boneCount = Math.Min(bones.Length, bindPoses.Length);
        if (e.Live.Length < boneCount)
        {
            e.Skin = new Vector4[boneCount * 3];
            e.Live = new bool[boneCount];
        }
        // Each bone's skin matrix as its three upper rows, blended as vectors.
        Span<Vector4> skin = e.Skin.AsSpan(0, boneCount * 3);
        Span<bool> live = e.Live.AsSpan(0, boneCount);
        for (int b = 0; b < boneCount; b++)
        {
            Transform? bone = bones[b];
            live[b] = bone != null && EngineObject.Exists(bone);
            if (!live[b]) continue;
            Matrix4 m = bone!.LocalToWorldMatrix * bindPoses[b];
            skin[b * 3] = new Vector4(m.M00, m.M01, m.M02, m.M03);
            skin[b * 3 + 1] = new Vector4(m.M10, m.M11, m.M12, m.M13);
            skin[b * 3 + 2] = new Vector4(m.M20, m.M21, m.M22, m.M23);
        }

        Span<Vector3> outPositions = e.Positions, outNormals = e.Normals;
        bool weighted = weights.Length == vertices.Length;
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (int i = 0; i < vertices.Length; i++)
        {
            var p = new Vector4(vertices[i], 1f);
            var n = new Vector4(normals[i], 0f);
            Vector4 r0 = default, r1 = default, r2 = default;
            float total = 0f;
            if (weighted)
            {
                BoneWeight w = weights[i];
                Blend(ref r0, ref r1, ref r2, ref total, skin, live, w.BoneIndex0, w.Weight0);
                Blend(ref r0, ref r1, ref r2, ref total, skin, live, w.BoneIndex1, w.Weight1);
                Blend(ref r0, ref r1, ref r2, ref total, skin, live, w.BoneIndex2, w.Weight2);
                Blend(ref r0, ref r1, ref r2, ref total, skin, live, w.BoneIndex3, w.Weight3);
            }
            Vector3 sp;
            if (total > 1e-6f)
            {
                float inv = 1f / total;
                sp = new Vector3(Vector4.Dot(r0, p), Vector4.Dot(r1, p), Vector4.Dot(r2, p)) * inv;
                outNormals[i] = new Vector3(Vector4.Dot(r0, n), Vector4.Dot(r1, n), Vector4.Dot(r2, n)) * inv;
            }
            else
            {
                sp = rest.MultiplyPoint3x4(vertices[i]);
                outNormals[i] = rest.MultiplyVector(normals[i]);
            }
            outPositions[i] = sp;
            min = Vector3.Min(min, sp);
            max = Vector3.Max(max, sp);
        }
        e.WorldBounds = vertices.Length > 0 ? new Bounds((min + max) * 0.5f, max - min) : default;
    }

    // Adds weight times the bone's skin rows.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void Blend(ref Vector4 r0, ref Vector4 r1, ref Vector4 r2, ref float total, ReadOnlySpan<Vector4> skin,
        ReadOnlySpan<bool> live, int bone, float weight)
    {
        if (!(weight > 0f) || (uint)bone >= (uint)live.Length || !live[bone]) return;
        r0 += skin[bone * 3] * weight;
        r1 += skin[bone * 3 + 1] * weight;
        r2 += skin[bone * 3 + 2] * weight;
        total += weight;
    }

    // Rewrites the position and normal buffers of every sub-mesh in place.
    private static void Write(Entry e)
    {
        for (int s = 0; s < e.Gpu.SubMeshes.Length; s++)
        {
            if (!e.Gpu.Present[s]) continue;
            RlMesh mesh = e.Gpu.SubMeshes[s];
            List<int> sources = e.Sources[s];
            Update(mesh.VboId[RlMesh.VboIdIndexVertices], e.Positions, sources, e.Gathered);
            Update(mesh.VboId[RlMesh.VboIdIndexNormals], e.Normals, sources, e.Gathered);
        }
    }

    private static void Update(uint buffer, Vector3[] values, List<int> sources, Vector3[] gathered)
    {
        ReadOnlySpan<int> from = CollectionsMarshal.AsSpan(sources);
        for (int i = 0; i < from.Length; i++) gathered[i] = values[from[i]];
        fixed (Vector3* data = gathered) Raylib_cs.Rlgl.UpdateVertexBuffer(buffer, data, from.Length * sizeof(Vector3), 0);
    }

    private static void Rebuild(Entry e, Mesh source)
    {
        Unload(e);
        e.Source = source;
        e.SourceVersion = source.Version;
        e.LastFrame = -1;
        ReadOnlySpan<Vector3> vertices = source.VertexSpan;
        int n = vertices.Length;
        // A mesh without normals is lit by ones worked out for its rest pose, posed like the positions.
        e.RestNormals = source.NormalSpan.Length == n ? source.Normals : MeshUploader.ComputeNormals(vertices, source.Triangles);
        e.Positions = new Vector3[n];
        e.Normals = new Vector3[n];

        ReadOnlySpan<Color> colors = source.ColorSpan;
        Vector4[] colorVectors = colors.Length == n ? new Vector4[n] : [];
        for (int i = 0; i < colorVectors.Length; i++) colorVectors[i] = new Vector4(colors[i].R, colors[i].G, colors[i].B, colors[i].A);
        int subCount = Math.Max(source.SubMeshCount, 0);
        e.Gpu.SubMeshes = new RlMesh[subCount];
        e.Gpu.Present = new bool[subCount];
        e.Sources = new List<int>[subCount];
        int most = 0;
        for (int s = 0; s < subCount; s++)
        {
            e.Sources[s] = [];
            e.Gpu.Present[s] = MeshUploader.TryUpload(vertices, e.RestNormals, source.UvSpan, source.Uv2Span, colorVectors,
                source.SubMeshSpan(s), e.Sources[s], out e.Gpu.SubMeshes[s]);
            most = Math.Max(most, e.Sources[s].Count);
        }
        e.Gathered = new Vector3[most];
    }

    private static void Unload(Entry e)
    {
        for (int s = 0; s < e.Gpu.SubMeshes.Length; s++)
            if (e.Gpu.Present[s]) MeshUploader.Unload(e.Gpu.SubMeshes[s]);
        e.Gpu.SubMeshes = [];
        e.Gpu.Present = [];
        e.Source = null;
    }

    /// <summary>Forgets renderers that are gone, with their GPU copies.</summary>
    public void Sweep()
    {
        foreach (var (renderer, entry) in _entries)
            if (!EngineObject.Exists(renderer))
            {
                _dead.Add(renderer);
                Unload(entry);
            }
        foreach (SkinnedMeshRenderer r in _dead) _entries.Remove(r);
        _dead.Clear();
    }

    public void Dispose()
    {
        foreach (Entry e in _entries.Values) Unload(e);
        _entries.Clear();
    }
}
