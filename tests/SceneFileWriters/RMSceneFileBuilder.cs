/*
 * Collects node and asset records in two lists and raw mesh and image bytes in three growing
 * streams, then turns them into file contents. The Add methods take a hash from one shared
 * counter, store a record and return the hash, which callers pass on as a parent, a dependency or
 * a reference in a component. Meshes and textures first append their bytes to a stream, because
 * the asset payload records the resulting offset and length. Scene, the byte getters and WriteTo
 * read whatever has been gathered so far. Grid and Box are independent of that state and only
 * compute geometry that AddMesh can take.
 */
using System.Numerics;

namespace ruvamo.serializer;

/// <summary>
/// Assembles a scene file and its side files in memory: nodes with their component records, assets with
/// their payloads, mesh blobs in the mesh file and images in the image files. Hashes are handed out in order
/// from 1. The exporter side of the tools, the sample scene and the fixtures are made with it.
/// </summary>
public sealed class RMSceneFileBuilder
{
    private readonly List<RMSerializedNode> _nodes = new();
    private readonly List<RMSerializedAsset> _assets = new();
    /// <summary>
    /// These three streams only ever grow at the end, so an offset already written into an asset
    /// payload stays valid.
    /// </summary>
    private readonly MemoryStream _mesh = new();
    private readonly MemoryStream _tex = new();
    private readonly MemoryStream _texLow = new();
    /// <summary>
    /// Shared by nodes and assets, so a hash drawn from it identifies one record across both lists.
    /// </summary>
    private int _nextHash = 1;

    public RMSceneFileBuilder(int formatVersion = RMFormatVersion.Latest)
    {
        FormatVersion = formatVersion;
    }

    /// <summary>
    /// Used both for the scene and for material payloads, so it is fixed at construction to keep
    /// the two in the same layout.
    /// </summary>
    public int FormatVersion { get; }

    public IReadOnlyList<RMSerializedNode> Nodes => _nodes;

    public IReadOnlyList<RMSerializedAsset> Assets => _assets;

    /// <summary>
    /// Reserves a hash without adding a record; pass it to AddAssetWithHash later.
    /// </summary>
    public int NextHash() => _nextHash++;

    /// <summary>
    /// Searches the list from the start and throws when no node has the hash, so a mistyped hash
    /// stops the caller at once.
    /// </summary>
    public RMSerializedNode NodeFor(int hash) => _nodes.Find(n => n.hash == hash) ?? throw new KeyNotFoundException("no node " + hash);

    public RMSerializedAsset AssetFor(int hash) => _assets.Find(a => a.hash == hash) ?? throw new KeyNotFoundException("no asset " + hash);

    /// <summary>
    /// The parent hash is stored without being looked up. An omitted scale becomes one on each
    /// axis, not zero.
    /// </summary>
    public int AddNode(string name, int parent, Vector3 position, Vector3 eulerDegrees, Vector3? scale = null,
        params RMSerializedComponent[] components)
    {
        int hash = NextHash();
        _nodes.Add(new RMSerializedNode
        {
            name = name,
            hash = hash,
            parent = parent,
            position = new RMSerializedVector(position),
            rotation = new RMSerializedVector(eulerDegrees),
            scale = new RMSerializedVector(scale ?? Vector3.One),
            tags = "Untagged",
            components = components,
        });
        return hash;
    }

    public void AddComponent(int nodeHash, RMSerializedComponent component)
    {
        var node = NodeFor(nodeHash);
        // Builds a new array one element longer and assigns it to the node held in the list, so
        // the order of components is the order of the calls.
        node.components = node.components.Append(component).ToArray();
    }

    public int AddAsset(string name, string type, byte[] payload, int[]? dependencies = null, bool builtin = false)
    {
        int hash = NextHash();
        _assets.Add(new RMSerializedAsset(hash, name, type, payload, dependencies ?? Array.Empty<int>(), builtin));
        return hash;
    }

    /// <summary>An asset under a hash taken earlier with <see cref="NextHash"/>, so records can refer to assets further on.</summary>
    public int AddAssetWithHash(int hash, string name, string type, byte[] payload, int[]? dependencies = null, bool builtin = false)
    {
        _assets.Add(new RMSerializedAsset(hash, name, type, payload, dependencies ?? Array.Empty<int>(), builtin));
        // Moves the counter past the given hash so later calls cannot hand it out again. With the
        // counter at 4, hash 10 moves it to 11, while a hash of 2 reserved earlier leaves it at 4.
        _nextHash = Math.Max(_nextHash, hash + 1);
        return hash;
    }

    public (long offset, long length) AppendMeshBlob(ReadOnlySpan<byte> blob) => Append(_mesh, blob);

    /// <summary>
    /// Full and low-resolution images have separate streams, each with offsets from 0, so a range
    /// only has meaning together with the file it belongs to.
    /// </summary>
    public (long offset, long length) AppendImage(ReadOnlySpan<byte> image, bool lowResolution = false) =>
        Append(lowResolution ? _texLow : _tex, image);

    private static (long, long) Append(MemoryStream stream, ReadOnlySpan<byte> bytes)
    {
        // The old length is the new blob's offset, with no padding between blobs: 100 bytes and
        // then 40 bytes give (0, 100) and (100, 40).
        long offset = stream.Length;
        stream.Position = offset;
        stream.Write(bytes);
        return (offset, bytes.Length);
    }

    /// <summary>A mesh asset whose blob goes to the mesh file.</summary>
    public int AddMesh(string name, RMMeshIO.MeshData data)
    {
        var range = AppendMeshBlob(RMMeshIO.WriteMesh(data));
        return AddAsset(name, "Mesh", RMPayloadWriter.Mesh(range.offset, range.length));
    }

    /// <summary>A 2D texture asset from PNG or JPEG bytes; the low-resolution image defaults to the same bytes.</summary>
    public int AddTexture(string name, byte[] image, byte[]? lowImage = null, bool mipmap = true, byte textureType = RMBaseSerializer.k_StandardTextureType,
        Engine.FilterMode filter = Engine.FilterMode.Bilinear, Engine.TextureWrapMode wrap = Engine.TextureWrapMode.Repeat)
    {
        lowImage ??= image;
        // Width and height are read from the image bytes rather than passed in, so the payload
        // follows the picture; without a separate low image both pairs come out equal.
        RMImageHeader.TryGetSize(image, out int w, out int h);
        RMImageHeader.TryGetSize(lowImage, out int wl, out int hl);
        var full = AppendImage(image);
        var low = AppendImage(lowImage, lowResolution: true);
        return AddAsset(name, "Texture2D", RMPayloadWriter.Texture2D(textureType, full, low, mipmap, (int)Engine.TextureFormat.RGBA32, w, h, wl, hl,
            1, filter, wrap));
    }

    /// <summary>A material asset; the textures it names become its dependencies.</summary>
    public int AddMaterial(string name, string shaderName, IReadOnlyList<RMPayloadWriter.MaterialProperty> properties,
        IReadOnlyList<string>? keywords = null, int renderQueue = 2000, string renderType = "")
    {
        // Only texture and cube properties with a nonzero hash count, and a texture used twice is
        // listed once: 2D textures 3 and 3 plus a cube with hash 0 give just 3.
        var deps = properties.Where(p => p.Hash != 0 && p.Type is RMSerializedShaderPropertyType.TEX2D or RMSerializedShaderPropertyType.CUBE)
            .Select(p => p.Hash).Distinct().ToArray();
        return AddAsset(name, "Material", RMPayloadWriter.Material(FormatVersion, shaderName, properties, keywords, renderQueue, renderType), deps);
    }

    /// <summary>
    /// Builds a new scene from copies of the lists on each access, so records added afterwards do
    /// not appear in one fetched earlier.
    /// </summary>
    public RMSerializedScene Scene => new(FormatVersion, _nodes.ToArray(), _assets.ToArray());

    public byte[] SceneBytes() => Scene.ToBytes();

    public byte[] MeshFileBytes() => _mesh.ToArray();

    public byte[] ImageFileBytes() => _tex.ToArray();

    public byte[] LowImageFileBytes() => _texLow.ToArray();

    /// <summary>Writes the scene file and its "msh", "tex" and ".tex-low" side files; returns the scene file's path.</summary>
    public string WriteTo(string scenePath)
    {
        string? folder = Path.GetDirectoryName(scenePath);
        // A bare file name has no folder part, and CreateDirectory throws on an empty path.
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        string blobPath = RMBlobIO.BlobPathForSceneFile(scenePath);
        File.WriteAllBytes(scenePath, SceneBytes());
        File.WriteAllBytes(RMBlobIO.SideFilePath(RMBlobIO.MeshId, blobPath), MeshFileBytes());
        File.WriteAllBytes(RMBlobIO.SideFilePath(RMBlobIO.TextureId, blobPath), ImageFileBytes());
        File.WriteAllBytes(blobPath + RMBlobIO.LowResTextureSuffix, LowImageFileBytes());
        return scenePath;
    }

    /// <summary>A flat grid in the XZ plane of <paramref name="cellsX"/> × <paramref name="cellsZ"/> quads (two triangles each).</summary>
    public static RMMeshIO.MeshData Grid(string name, int cellsX, int cellsZ, float sizeX, float sizeZ)
    {
        // A row of n cells has n + 1 vertices: 2 × 1 cells give 3 × 2 = 6 vertices and 12 indices.
        // Both counts must be at least 1, since they are divisors below.
        int vx = cellsX + 1, vz = cellsZ + 1;
        var vertices = new Vector3[vx * vz];
        var normals = new Vector3[vertices.Length];
        var uv = new Vector2[vertices.Length];
        var tangents = new Vector4[vertices.Length];
        Array.Fill(tangents, new Vector4(1, 0, 0, 1));
        for (int z = 0; z < vz; z++)
            for (int x = 0; x < vx; x++)
            {
                int i = z * vx + x;
                float u = (float)x / cellsX, v = (float)z / cellsZ;
                // Shifting by a half centres the grid on the origin, matching the bounds: 2 cells
                // over a width of 4 put x at -2, 0 and 2.
                vertices[i] = new Vector3((u - 0.5f) * sizeX, 0f, (v - 0.5f) * sizeZ);
                normals[i] = Vector3.UnitY;
                uv[i] = new Vector2(u, v);
            }
        var triangles = new int[cellsX * cellsZ * 6];
        int t = 0;
        for (int z = 0; z < cellsZ; z++)
            for (int x = 0; x < cellsX; x++)
            {
                // Corners of the cell, with c and d one row further along z. In a 2 × 1 grid the
                // first cell has a=0, b=1, c=3, d=4, giving triangles 0,3,1 and 1,3,4.
                int a = z * vx + x, b = a + 1, c = a + vx, d = c + 1;
                triangles[t++] = a; triangles[t++] = c; triangles[t++] = b;
                triangles[t++] = b; triangles[t++] = c; triangles[t++] = d;
            }
        return new RMMeshIO.MeshData
        {
            name = name,
            vertices = vertices,
            normals = normals,
            tangents = tangents,
            uv = uv,
            triangles = new[] { triangles },
            subMeshCount = 1,
            boundsCenter = Vector3.Zero,
            boundsExtents = new Vector3(sizeX / 2f, 0f, sizeZ / 2f),
        };
    }

    /// <summary>An axis-aligned box centred on the origin, four vertices per face so each face has its own normal and UVs.</summary>
    public static RMMeshIO.MeshData Box(string name, Vector3 size)
    {
        var h = size / 2f;
        Vector3[] axes = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var tangents = new List<Vector4>();
        var triangles = new List<int>();
        foreach (var n in axes)
        {
            // The up vector must not be parallel to the normal, or the cross product would be zero
            // and the face would collapse to a line.
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var right = Vector3.Cross(up, n);
            // Taken before the four corners are added, so the face's indices start at its own
            // first vertex: 0, 4, 8 and so on to 20.
            int start = vertices.Count;
            Vector2[] corners = { new(-1, -1), new(1, -1), new(1, 1), new(-1, 1) };
            foreach (var c in corners)
            {
                // The sum is a corner of a cube reaching from -1 to 1, scaled per axis by the half
                // size. For size (2, 4, 6), the first corner of the +X face is (1, -1, 1), which
                // becomes (1, -2, 3).
                vertices.Add((n + right * c.X + up * c.Y) * h);
                normals.Add(n);
                tangents.Add(new Vector4(right, 1f));
                uv.Add(new Vector2((c.X + 1) / 2, (c.Y + 1) / 2));
            }
            // Clockwise seen from outside, the engine's front-face winding.
            triangles.AddRange(new[] { start, start + 1, start + 2, start, start + 2, start + 3 });
        }
        return new RMMeshIO.MeshData
        {
            name = name,
            vertices = vertices.ToArray(),
            normals = normals.ToArray(),
            tangents = tangents.ToArray(),
            uv = uv.ToArray(),
            triangles = new[] { triangles.ToArray() },
            subMeshCount = 1,
            boundsCenter = Vector3.Zero,
            boundsExtents = h,
        };
    }
}
