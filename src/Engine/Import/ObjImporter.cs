/*
 * Turns OBJ and MTL text into a node tree in one pass over the geometry lines followed by a build
 * step. Import first has ReadMaterials fill a name-to-material dictionary, then collects
 * positions, uvs, normals and triangle corners in lists shared by the whole file, while each Part
 * keeps only runs of indices into the corner list. BuildMesh then turns each part into a mesh with
 * its own compact vertex list, and MaterialFor supplies one material per run. The two created
 * lists live on the instance and grow across imports until ClearCreated is called, so an owner
 * should read them before clearing.
 */
using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>
/// Reads Wavefront OBJ geometry with its MTL materials into nodes: a root with one child per OBJ object ("o"), each
/// with one mesh whose sub-meshes follow the materials used ("usemtl") and a renderer with those materials. Groups
/// ("g") do not split objects. Faces with more than three corners are fanned into triangles. A right-handed source
/// is mirrored into the engine's left-handed space by negating x (with the winding turned to keep faces in front).
/// Malformed lines are skipped; indices out of range drop their face. Everything made is listed for its owner.
/// </summary>
public sealed class ObjImporter
{
    /// <summary>
    /// Caps positions, uvs and normals separately; entries past the cap are not stored, so a face
    /// that names one fails its range check. It also bounds triangle corners, at three times this
    /// value, or 12,000,000.
    /// </summary>
    public const int MaxVertices = 4_000_000;

    readonly List<Mesh> _meshes = [];
    readonly List<Material> _materials = [];

    /// <summary>The shader of every material made by the next imports; none: "Standard".</summary>
    public Shader? ShaderOverride { get; set; }

    /// <summary>
    /// A live view of the private list rather than a snapshot: later imports extend it and
    /// ClearCreated empties it, even for a caller already holding it.
    /// </summary>
    public IReadOnlyList<Mesh> CreatedMeshes => _meshes;
    public IReadOnlyList<Material> CreatedMaterials => _materials;

    /// <summary>
    /// Only forgets the references; the meshes and materials themselves are left untouched.
    /// </summary>
    public void ClearCreated()
    {
        _meshes.Clear();
        _materials.Clear();
    }

    sealed class Part
    {
        public required string Name;
        /// <summary>
        /// One run per stretch of faces under the same "usemtl", in file order. The integers index
        /// the file-wide corner list, not the positions, and come in threes. Going from material a
        /// to b and back to a makes three runs, hence three sub-meshes.
        /// </summary>
        public readonly List<(string? material, List<int> corners)> Runs = [];
    }

    /// <summary>
    /// Null mtlText is read as empty, so each named material is then created on demand by
    /// MaterialFor. The root is returned even when no face was usable, in which case it has no
    /// children.
    /// </summary>
    public Node Import(string objText, string? mtlText, IReadOnlyDictionary<string, Texture2D>? textures, bool rightHanded, string rootName = "model")
    {
        var materials = ReadMaterials(mtlText ?? "", textures);
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var normals = new List<Vector3>();
        // Corners are triples of indices (position, uv, normal; -1 when absent), three per triangle.
        var corners = new List<(int p, int t, int n)>();
        var parts = new List<Part>();
        Part? part = null;
        string? currentMaterial = null;
        List<int>? run = null;

        // Creates the part and run lazily, once a face has been accepted. Faces before any "o"
        // thus land in a part called "default", and a "usemtl" with no faces after it leaves no
        // empty run behind.
        void EnsureRun()
        {
            if (part == null)
            {
                part = new Part { Name = "default" };
                parts.Add(part);
                run = null;
            }
            if (run == null)
            {
                run = [];
                part.Runs.Add((currentMaterial, run));
            }
        }

        foreach (var rawLine in objText.Split('\n'))
        {
            // Trimming also removes the '\r' left by Windows line endings after the split on '\n'.
            var line = rawLine.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            switch (words[0])
            {
                // When a guard fails, no other case matches and the line is skipped, which is how
                // malformed numbers are passed over.
                case "v" when words.Length >= 4 && TryVector3(words, out var v):
                    if (positions.Count < MaxVertices) positions.Add(rightHanded ? v with { X = -v.X } : v);
                    break;
                case "vt" when words.Length >= 3 && TryFloat(words[1], out var tu) && TryFloat(words[2], out var tv):
                    if (uvs.Count < MaxVertices) uvs.Add(new Vector2(tu, tv));
                    break;
                case "vn" when words.Length >= 4 && TryVector3(words, out var n):
                    if (normals.Count < MaxVertices) normals.Add(rightHanded ? n with { X = -n.X } : n);
                    break;
                case "o":
                    // The count is taken before the part is added, so an unnamed object that comes
                    // first is "object0".
                    part = new Part { Name = words.Length > 1 ? string.Join(' ', words.Skip(1)) : "object" + parts.Count };
                    parts.Add(part);
                    // The next face must open a run in the new part. currentMaterial is kept, so
                    // the material carries over into the next object.
                    run = null;
                    break;
                case "usemtl":
                    currentMaterial = words.Length > 1 ? words[1] : null;
                    run = null;
                    break;
                case "f" when words.Length >= 4:
                {
                    var face = new List<(int, int, int)>();
                    var ok = true;
                    // Counts are those read so far, so a face can only refer to entries above it.
                    // The loop stops at the first bad corner and the whole face is then dropped.
                    for (var i = 1; i < words.Length && ok; i++) ok = TryCorner(words[i], positions.Count, uvs.Count, normals.Count, out var c) && Add(face, c);
                    // Tested before the face is added, so the last accepted face may carry the
                    // total past the limit. The break leaves the switch, not the loop over lines.
                    if (!ok || corners.Count > 3 * MaxVertices) break;
                    EnsureRun();
                    // Fans around corner 0: a quad 0 1 2 3 gives (0,1,2) and (0,2,3), or (0,2,1)
                    // and (0,3,2) when mirrored.
                    for (var i = 1; i + 1 < face.Count; i++)
                    {
                        // Mirroring turns the winding; swapping two corners turns it back.
                        var (a, b, c) = rightHanded ? (face[0], face[i + 1], face[i]) : (face[0], face[i], face[i + 1]);
                        run!.Add(corners.Count); corners.Add(a);
                        run.Add(corners.Count); corners.Add(b);
                        run.Add(corners.Count); corners.Add(c);
                    }
                    break;
                }
            }
        }

        var root = new Node(rootName);
        foreach (var p in parts)
        {
            // Also true for a part with no runs, so objects without usable faces get no node.
            if (p.Runs.All(r => r.corners.Count == 0)) continue;
            var child = new Node(p.Name);
            child.Transform.SetParent(root.Transform, false);
            var mesh = BuildMesh(p, corners, positions, uvs, normals);
            mesh.Name = p.Name;
            _meshes.Add(mesh);
            child.AddComponent<MeshFilter>().SharedMesh = mesh;
            var renderer = child.AddComponent<MeshRenderer>();
            // Must use the same filter and order as BuildMesh, because material i belongs to
            // sub-mesh i.
            var used = p.Runs.Where(r => r.corners.Count > 0).Select(r => MaterialFor(r.material, materials)).ToArray();
            renderer.SharedMaterials = used;
        }
        return root;
    }

    /// <summary>
    /// Returns true so that appending can sit at the end of the &amp;&amp; chain in the face loop.
    /// </summary>
    static bool Add(List<(int, int, int)> face, (int, int, int) c)
    {
        face.Add(c);
        return true;
    }

    /// <summary>
    /// Sub-meshes share one vertex list, so a corner used under two materials is stored once.
    /// Corners with the same position but a different uv or normal stay separate vertices: 1/1/1
    /// and 1/2/1 make two.
    /// </summary>
    Mesh BuildMesh(Part part, List<(int p, int t, int n)> corners, List<Vector3> positions, List<Vector2> uvs, List<Vector3> normals)
    {
        // One vertex per distinct corner triple within the part.
        var map = new Dictionary<(int, int, int), int>();
        var vertices = new List<Vector3>();
        var meshUvs = new List<Vector2>();
        var meshNormals = new List<Vector3>();
        var anyNormal = false;
        var subMeshes = new List<int[]>();
        foreach (var (_, list) in part.Runs.Where(r => r.corners.Count > 0))
        {
            var indices = new int[list.Count];
            for (var i = 0; i < list.Count; i++)
            {
                var corner = corners[list[i]];
                if (!map.TryGetValue(corner, out var index))
                {
                    index = vertices.Count;
                    map[corner] = index;
                    vertices.Add(positions[corner.p]);
                    meshUvs.Add(corner.t >= 0 ? uvs[corner.t] : Vector2.Zero);
                    meshNormals.Add(corner.n >= 0 ? normals[corner.n] : Vector3.Zero);
                    anyNormal |= corner.n >= 0;
                }
                indices[i] = index;
            }
            subMeshes.Add(indices);
        }
        var mesh = new Mesh();
        mesh.Vertices = vertices.ToArray();
        mesh.Uv = meshUvs.ToArray();
        mesh.SubMeshCount = subMeshes.Count;
        for (var i = 0; i < subMeshes.Count; i++) mesh.SetTriangles(subMeshes[i], i);
        // A single corner with a normal is enough to use the file's normals; they are computed
        // only when the part has none.
        if (anyNormal) mesh.Normals = meshNormals.ToArray();
        else mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>
    /// A fallback for an unknown name is put in the dictionary, so later runs with that name share
    /// it. A null name cannot be a key, so each such run gets a new "default" material.
    /// </summary>
    Material MaterialFor(string? name, Dictionary<string, Material> materials)
    {
        if (name != null && materials.TryGetValue(name, out var m)) return m;
        var fallback = new Material(ShaderOverride ?? ShaderRegistry.Standard) { Name = name ?? "default", Color = Color.White };
        _materials.Add(fallback);
        if (name != null) materials[name] = fallback;
        return fallback;
    }

    Dictionary<string, Material> ReadMaterials(string mtlText, IReadOnlyDictionary<string, Texture2D>? textures)
    {
        var result = new Dictionary<string, Material>(StringComparer.Ordinal);
        Material? current = null;
        foreach (var rawLine in mtlText.Split('\n'))
        {
            var line = rawLine.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            switch (words[0])
            {
                case "newmtl" when words.Length > 1:
                    current = new Material(ShaderOverride ?? ShaderRegistry.Standard) { Name = words[1], Color = Color.White };
                    _materials.Add(current);
                    // A repeated name replaces the earlier entry for lookup, while both materials
                    // stay in the created list.
                    result[words[1]] = current;
                    break;
                case "Kd" when current != null && words.Length >= 4 && TryVector3(words, out var kd):
                    // Keeps the current alpha, so "Kd" and "d" may come in either order: "d 0.5"
                    // then "Kd 1 0 0" gives (1, 0, 0, 0.5).
                    current.Color = new Color(kd.X, kd.Y, kd.Z, current.Color.A);
                    break;
                case "d" when current != null && words.Length >= 2 && TryFloat(words[1], out var d):
                    current.Color = current.Color with { A = Math.Clamp(d, 0f, 1f) };
                    break;
                case "map_Kd" when current != null && words.Length >= 2:
                {
                    // Options may precede the file name; only the file name (without folders) is looked up.
                    var file = Path.GetFileName(words[^1].Replace('\\', '/'));
                    if (textures != null && textures.TryGetValue(file, out var texture)) current.MainTexture = texture;
                    break;
                }
            }
        }
        return result;
    }

    /// <summary>
    /// Accepts p, p/t, p//n and p/t/n. An empty uv or normal stays -1, but one that is present and
    /// invalid rejects the corner. With enough entries, "5//2" gives (4, -1, 1).
    /// </summary>
    static bool TryCorner(string word, int positionCount, int uvCount, int normalCount, out (int p, int t, int n) corner)
    {
        corner = (-1, -1, -1);
        var parts = word.Split('/');
        if (parts.Length > 3 || !TryIndex(parts[0], positionCount, out var p)) return false;
        var t = -1;
        var n = -1;
        if (parts.Length > 1 && parts[1].Length > 0 && !TryIndex(parts[1], uvCount, out t)) return false;
        if (parts.Length > 2 && parts[2].Length > 0 && !TryIndex(parts[2], normalCount, out n)) return false;
        corner = (p, t, n);
        return true;
    }

    /// <summary>A 1-based index, or a negative one counted back from the end; false outside the list.</summary>
    static bool TryIndex(string text, int count, out int index)
    {
        index = -1;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) || i == 0) return false;
        // With 8 entries, 1 becomes 0 and -1 becomes 7, while 9 and -9 fall outside and fail.
        index = i > 0 ? i - 1 : count + i;
        return index >= 0 && index < count;
    }

    /// <summary>
    /// Reads words 1 to 3 without a length check, so callers must ensure at least four words;
    /// further values are ignored.
    /// </summary>
    static bool TryVector3(string[] words, out Vector3 v)
    {
        v = default;
        if (!TryFloat(words[1], out var x) || !TryFloat(words[2], out var y) || !TryFloat(words[3], out var z)) return false;
        v = new Vector3(x, y, z);
        return true;
    }

    /// <summary>
    /// The invariant culture keeps '.' as the decimal separator whatever the system locale, and NaN
    /// or infinity counts as a failure, so neither reaches vertices or colors.
    /// </summary>
    static bool TryFloat(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
