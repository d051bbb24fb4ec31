using System.Numerics;

namespace Engine.RaylibBackend;

/// <summary>
/// Skinning on the CPU: each frame a skinned renderer's mesh is deformed by its bones (each vertex by up to four
/// bones' current world matrices times their bind poses) into a mesh of world-space positions and normals, which
/// is then drawn like any other. A vertex without usable influences keeps its rest pose under the renderer's node.
/// </summary>
internal sealed class SkinnedMeshes
{
    private sealed class Entry
    {
        public Mesh? Source;
        public int SourceVersion = -1;
        public readonly Mesh Deformed = new() { Name = "Skinned" };
        public Vector2[] Uv = [], Uv2 = [];
        public Color[] Colors = [];
        // Two sets of arrays in turn: the mesh owns the set it was last given.
        public readonly Vector3[][] Positions = [[], []];
        public readonly Vector3[][] Normals = [[], []];
        public int Turn;
        public Matrix4[] Skin = [];
        public int LastFrame = -1;
    }

    private readonly Dictionary<SkinnedMeshRenderer, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<SkinnedMeshRenderer> _dead = [];

    /// <summary>The renderer's mesh as its bones pose it now, in world space; null when it has no mesh.</summary>
    public Mesh? Deform(SkinnedMeshRenderer renderer, int frame)
    {
        if (renderer.SharedMesh is not { } source || !EngineObject.Exists(source)) return null;
        if (!_entries.TryGetValue(renderer, out Entry? e))
        {
            e = new Entry();
            _entries[renderer] = e;
        }
        if (!ReferenceEquals(e.Source, source) || e.SourceVersion != source.Version) Rebuild(e, source);
        // Several cameras in one frame share one pose.
        if (e.LastFrame == frame) return e.Deformed;
        e.LastFrame = frame;

        ReadOnlySpan<Vector3> vertices = source.VertexSpan;
        ReadOnlySpan<Vector3> normals = source.NormalSpan;
        ReadOnlySpan<BoneWeight> weights = source.BoneWeightSpan;
        ReadOnlySpan<Matrix4> bindPoses = source.BindPoseSpan;
        Transform?[] bones = renderer.Bones;
        Matrix4 rest = renderer.Node.Transform.LocalToWorldMatrix;
        int boneCount = Math.Min(bones.Length, bindPoses.Length);
        if (e.Skin.Length < boneCount) e.Skin = new Matrix4[boneCount];
        Span<bool> live = boneCount <= 256 ? stackalloc bool[boneCount] : new bool[boneCount];
        for (int b = 0; b < boneCount; b++)
        {
            Transform? bone = bones[b];
            live[b] = bone != null && EngineObject.Exists(bone);
            if (live[b]) e.Skin[b] = bone!.LocalToWorldMatrix * bindPoses[b];
        }

        e.Turn ^= 1;
        Vector3[] outPositions = e.Positions[e.Turn], outNormals = e.Normals[e.Turn];
        bool hasNormals = normals.Length == vertices.Length;
        bool weighted = weights.Length == vertices.Length;
        for (int i = 0; i < vertices.Length; i++)
        {
            Vector3 p = vertices[i];
            Vector3 n = hasNormals ? normals[i] : Vector3.Zero;
            Vector3 sp = Vector3.Zero, sn = Vector3.Zero;
            float total = 0f;
            if (weighted)
            {
                BoneWeight w = weights[i];
                Add(e, live, boneCount, w.BoneIndex0, w.Weight0, p, n, ref sp, ref sn, ref total);
                Add(e, live, boneCount, w.BoneIndex1, w.Weight1, p, n, ref sp, ref sn, ref total);
                Add(e, live, boneCount, w.BoneIndex2, w.Weight2, p, n, ref sp, ref sn, ref total);
                Add(e, live, boneCount, w.BoneIndex3, w.Weight3, p, n, ref sp, ref sn, ref total);
            }
            if (total > 1e-6f)
            {
                outPositions[i] = sp / total;
                outNormals[i] = sn / total;
            }
            else
            {
                outPositions[i] = rest.MultiplyPoint3x4(p);
                outNormals[i] = rest.MultiplyVector(n);
            }
        }
        e.Deformed.SetVertexData(outPositions, hasNormals ? outNormals : null, null, e.Uv, e.Uv2, e.Colors);
        return e.Deformed;
    }

    private static void Add(Entry e, ReadOnlySpan<bool> live, int boneCount, int bone, float weight, Vector3 p, Vector3 n,
        ref Vector3 sp, ref Vector3 sn, ref float total)
    {
        if (!(weight > 0f) || (uint)bone >= (uint)boneCount || !live[bone]) return;
        ref Matrix4 m = ref e.Skin[bone];
        sp += m.MultiplyPoint3x4(p) * weight;
        sn += m.MultiplyVector(n) * weight;
        total += weight;
    }

    private static void Rebuild(Entry e, Mesh source)
    {
        e.Source = source;
        e.SourceVersion = source.Version;
        int n = source.VertexCount;
        for (int k = 0; k < 2; k++)
        {
            e.Positions[k] = new Vector3[n];
            e.Normals[k] = new Vector3[n];
        }
        e.Uv = source.Uv;
        e.Uv2 = source.Uv2;
        e.Colors = source.Colors;
        e.LastFrame = -1;
        // Positions first, so that the triangles fit.
        e.Deformed.Clear();
        e.Deformed.SetVertexData(source.Vertices, source.Normals, null, e.Uv, e.Uv2, e.Colors);
        e.Deformed.SubMeshCount = source.SubMeshCount;
        for (int s = 0; s < source.SubMeshCount; s++) e.Deformed.SetTriangles(source.GetTriangles(s), s);
        e.Deformed.Bounds = source.Bounds;
    }

    /// <summary>Forgets renderers that are gone, with their meshes.</summary>
    public void Sweep()
    {
        foreach (var (renderer, entry) in _entries)
            if (!EngineObject.Exists(renderer))
            {
                _dead.Add(renderer);
                EngineObject.DestroyImmediate(entry.Deformed);
            }
        foreach (SkinnedMeshRenderer r in _dead) _entries.Remove(r);
        _dead.Clear();
    }
}
