/*
 * Tests textures, primitive meshes, mesh data and index checks, and colours. Texture tests send
 * pixels through encoding, decoding and frame capture, and compare them by coordinates whose row 0
 * is the bottom. Mesh tests share one rule: data that does not fit is refused whole, with one
 * logged error and the version and old contents unchanged. The index tests cover the step before
 * that, where a list is checked once against a vertex count and then handed to a mesh, which
 * relies on that check while it has enough vertices.
 */
using StbImageWriteSharp;

namespace Engine.Tests;

public class TextureMeshTests : EngineTestBase
{
    /// <summary>
    /// Width and height differ and the four corners have different colours, so a swapped axis or a
    /// flipped row shows up in a comparison. The middle column is left unset.
    /// </summary>
    private static Texture2D Sample()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, new Color32(255, 0, 0, 255));   // bottom-left red
        t.SetPixel(2, 0, new Color32(0, 255, 0, 255));   // bottom-right green
        t.SetPixel(0, 1, new Color32(0, 0, 255, 128));   // top-left blue, half alpha
        t.SetPixel(2, 1, new Color32(10, 20, 30, 255));
        t.Apply();
        return t;
    }

    [Fact]
    public void Png_round_trip_keeps_size_pixels_and_row_order()
    {
        var png = Sample().EncodeToPNG();
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, png.Take(4));
        // The starting size differs from the image's, so the load has to resize the texture as
        // well as fill it. The version must rise with it, since that is how a change of content
        // can be noticed.
        var back = new Texture2D(2, 2);
        int v = back.Version;
        Assert.True(back.LoadImage(png));
        Assert.True(back.Version > v);
        Assert.Equal(3, back.Width);
        Assert.Equal(2, back.Height);
        Assert.Equal(Sample().GetPixels32(), back.GetPixels32());
        // In the file the first row is the image's top row.
        var raw = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        // Decoding with the library directly bypasses LoadImage, whose own row handling could hide
        // a missing flip. The first pixel is the sample's (0, 1); its blue is still 255 beside
        // alpha 128, so colour is not multiplied by alpha.
        Assert.Equal(new byte[] { 0, 0, 255, 128 }, raw.Data.Take(4));
    }

    /// <summary>
    /// JPEG is lossy, so the flat colour is compared within 10 of what was written. The format
    /// carries no alpha, hence the three-channel texture format after the load.
    /// </summary>
    [Fact]
    public void Jpeg_decodes_to_its_size()
    {
        var rgb = new byte[8 * 4 * 3];
        for (int i = 0; i < rgb.Length; i += 3) { rgb[i] = 200; rgb[i + 1] = 100; rgb[i + 2] = 50; }
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, 8, 4, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms, 95);
        var t = new Texture2D(2, 2);
        Assert.True(t.LoadImage(ms.ToArray()));
        Assert.Equal((8, 4), (t.Width, t.Height));
        Assert.Equal(TextureFormat.RGB24, t.Format);
        var p = (Color32)t.GetPixel(3, 2);
        Assert.InRange(p.R, 190, 210);
        Assert.InRange(p.G, 90, 110);
    }

    /// <summary>
    /// The cases are no data, bytes without a known signature, and a PNG signature with nothing
    /// usable behind it. The last gets past a signature test and fails only in decoding, and even
    /// then the old size and pixels must survive.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0 })]
    public void Broken_image_data_is_refused_and_the_texture_stays(byte[] data)
    {
        var t = new Texture2D(2, 2);
        t.SetPixel(1, 1, Color.Red);
        Assert.False(t.LoadImage(data));
        Assert.Equal((2, 2), (t.Width, t.Height));
        Assert.Equal(Color.Red, t.GetPixel(1, 1));
    }

    /// <summary>
    /// On a width of 3, Repeat takes x modulo 3 with a result that is not negative: -1 becomes 2
    /// and 3 becomes 0. Clamp stops at the edges: -1 becomes 0 and 9 becomes 2. Row 0 is red at x =
    /// 0 and green at x = 2, so a wrong column is noticed.
    /// </summary>
    [Theory]
    [InlineData(TextureWrapMode.Repeat, -1, 0, 2)]
    [InlineData(TextureWrapMode.Repeat, 3, 0, 0)]
    [InlineData(TextureWrapMode.Clamp, -1, 0, 0)]
    [InlineData(TextureWrapMode.Clamp, 9, 0, 2)]
    public void GetPixel_outside_wraps_or_clamps(TextureWrapMode mode, int x, int y, int expectX)
    {
        var t = Sample();
        t.WrapMode = mode;
        Assert.Equal(t.GetPixel(expectX, y), t.GetPixel(x, y));
    }

    [Fact]
    public void ReadPixels_copies_from_the_last_captured_frame()
    {
        var frame = new Color32[4 * 3];
        // Pixels are stored row by row, so (x, y) lies at y * width + x, here 6. The texture later
        // shows it at (2, 1), which means frame and texture count rows from the same side.
        frame[1 * 4 + 2] = new Color32(9, 8, 7, 255); // (2, 1)
        frame[0] = new Color32(1, 1, 1, 255);
        World.Renderer = new FixedFrame(frame, 4, 3);
        var t = new Texture2D(4, 3);
        t.ReadPixels(new Rect(0, 0, 4, 3), 0, 0);
        Assert.Equal(new Color32(9, 8, 7, 255), (Color32)t.GetPixel(2, 1));
        var small = new Texture2D(2, 2);
        // The source corner (2, 1) maps to the texture's (0, 0).
        small.ReadPixels(new Rect(2, 1, 10, 10), 0, 0); // source larger than the frame and the texture: clipped
        Assert.Equal(new Color32(9, 8, 7, 255), (Color32)small.GetPixel(0, 0));
        var shifted = new Texture2D(4, 4);
        // Source (x, y) lands at (x + 1, y + 1), so frame pixel (2, 1) is found at (3, 2) and (0,
        // 0) at (1, 1). Clipping must come before the loop, as walking two billion columns would
        // hang the test.
        shifted.ReadPixels(new Rect(-1, -1, 2e9f, 2e9f), 0, 0); // huge rectangle: only the overlap is visited
        Assert.Equal(new Color32(9, 8, 7, 255), (Color32)shifted.GetPixel(3, 2));
        Assert.Equal(new Color32(1, 1, 1, 255), (Color32)shifted.GetPixel(1, 1));
        Assert.Equal(default, (Color32)shifted.GetPixel(0, 0)); // (-1, -1) lies outside the frame
        // A rectangle that is not a number, with infinite width and a negative destination, must
        // neither throw nor log.
        shifted.ReadPixels(new Rect(float.NaN, 0, float.PositiveInfinity, 1), -2, 0);
        Assert.Empty(Logs.Entries);
        // Without a renderer there is no frame to read, which is reported as one error and not as
        // an exception.
        World.Renderer = null;
        t.ReadPixels(new Rect(0, 0, 1, 1), 0, 0);
        Assert.Equal(1, Logs.Count(LogLevel.Error));
    }

    /// <summary>
    /// Hands out the same array on each capture, not a copy. The array must hold w * h pixels, as
    /// the size is reported without a check.
    /// </summary>
    private sealed class FixedFrame(Color32[] pixels, int w, int h) : IRenderBackend
    {
        public void Render(World world) { }

        public Color32[]? CaptureFrame(out int width, out int height)
        {
            width = w;
            height = h;
            return pixels;
        }
    }

    public static IEnumerable<object[]> PrimitiveMeshes() => new[]
    {
        new object[] { "Quad" }, new object[] { "Cube" }, new object[] { "Sphere" }, new object[] { "Plane" },
    };

    [Theory]
    [MemberData(nameof(PrimitiveMeshes))]
    public void Primitive_windings_are_clockwise_from_the_front_and_match_the_normals(string which)
    {
        // Plane is the fallback arm, so a new name added to the list without its own arm would
        // test the plane again and still pass.
        var m = which switch { "Quad" => Primitives.Quad, "Cube" => Primitives.Cube, "Sphere" => Primitives.Sphere, _ => Primitives.Plane };
        var v = m.Vertices;
        var n = m.Normals;
        var tris = m.Triangles;
        Assert.Equal(v.Length, n.Length);
        Assert.Equal(v.Length, m.Uv.Length);
        Assert.True(tris.Length > 0);
        for (int i = 0; i < tris.Length; i += 3)
        {
            // The cross product of the two edges leaving the first corner points to the side from
            // which the triangle looks clockwise in this left-handed space. For (0,0,0), (0,1,0),
            // (1,0,0) it is (0, 0, -1). Only the first corner's normal is compared with it.
            var face = Vector3.Cross(v[tris[i + 1]] - v[tris[i]], v[tris[i + 2]] - v[tris[i]]);
            if (face.LengthSquared() < 1e-12f) continue; // pole slivers of the sphere
            Assert.True(Vector3.Dot(face, n[tris[i]]) > 0, $"triangle {i / 3} winds against its normal");
        }
        Assert.True(m.Bounds.Size.X > 0);
    }

    [Fact]
    public void Quad_faces_minus_z_and_primitives_come_with_their_collider_and_default_material()
    {
        Assert.All(Primitives.Quad.Normals, x => Assert.Equal(-Vector3.UnitZ, x));
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(1, 1, 0)), Primitives.Quad.Bounds);
        Assert.IsType<MeshCollider>(Primitives.CreatePrimitive(PrimitiveType.Quad).GetComponent<Collider>());
        Assert.IsType<BoxCollider>(Primitives.CreatePrimitive(PrimitiveType.Cube).GetComponent<Collider>());
        var s = Primitives.CreatePrimitive(PrimitiveType.Sphere);
        Assert.Equal(0.5f, Assert.IsType<SphereCollider>(s.GetComponent<Collider>()).Radius, 4);
        Assert.Equal("Standard", s.GetComponent<MeshRenderer>()!.SharedMaterial!.Shader.Name);
        // The sphere holds the shared mesh itself, so editing that mesh through one node changes
        // the other nodes that use it.
        Assert.Same(Primitives.Sphere, s.GetComponent<MeshFilter>()!.SharedMesh);
    }

    [Fact]
    public void Mesh_sub_meshes_bounds_normals_and_refused_indices()
    {
        var m = new Mesh();
        m.Vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 5) };
        m.SetTriangles(new[] { 0, 1, 2 }, 0);
        // Writing sub-mesh 2 while only 0 exists raises the count to 3 and leaves sub-mesh 1
        // empty. Triangles then joins the lists in sub-mesh order.
        m.SetTriangles(new[] { 0, 1, 3 }, 2);
        Assert.Equal(3, m.SubMeshCount);
        Assert.Empty(m.GetTriangles(1));
        Assert.Equal(new[] { 0, 1, 2, 0, 1, 3 }, m.Triangles);
        Assert.Equal(new Vector3(0, 0, 0), m.Bounds.Min);
        Assert.Equal(new Vector3(1, 1, 5), m.Bounds.Max);
        m.RecalculateNormals();
        // Vertex 2 belongs to the first triangle alone, so its normal is that face's: (0,1,0) x
        // (1,0,0) = (0, 0, -1). Vertices 0 and 1 are shared with the second triangle and would not
        // give such a plain value.
        Assert.Equal(new Vector3(0, 0, -1), m.Normals[2]); // (0,1,2) clockwise seen from -z
        int version = m.Version;
        // Three refusals follow: an index equal to the vertex count of 4, a list that is not whole
        // triangles, and too few vertices for a sub-mesh already set. Each logs one error, and the
        // version read above must not move.
        m.SetTriangles(new[] { 0, 1, 4 }, 0);
        m.SetTriangles(new[] { 0, 1 }, 0);
        m.Vertices = new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitX }; // sub-mesh 2 refers to vertex 3
        Assert.Equal(3, Logs.Count(LogLevel.Error));
        Assert.Equal(version, m.Version);
        Assert.Equal(new[] { 0, 1, 2 }, m.GetTriangles(0));
        Assert.Equal(4, m.VertexCount);
        var n = new Node("r");
        n.Transform.Position = new Vector3(10, 0, 0);
        n.AddComponent<MeshFilter>().SharedMesh = m;
        var r = n.AddComponent<MeshRenderer>();
        // Renderer bounds are in world space: the mesh minimum (0, 0, 0) moved by the node's x of
        // 10.
        Assert.Equal(new Vector3(10, 0, 0), r.Bounds.Min);
        m.Clear();
        Assert.Equal(0, m.VertexCount);
    }

    [Fact]
    public void Mesh_takes_vertex_and_triangle_arrays_without_copying_them()
    {
        // The mesh adopts the caller's arrays, so a later write to one of them reaches the mesh
        // without passing its checks. Span equality compares start and length, not elements, so
        // equal copies would fail here.
        var m = new Mesh();
        var verts = new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitX, new Vector3(0, 0, 4) };
        var normals = new Vector3[4];
        var uv = new Vector2[4];
        int v = m.Version;
        Assert.True(m.SetVertexData(verts, normals, uv: uv));
        Assert.True(m.Version > v);
        Assert.True(m.VertexSpan == verts.AsSpan()); // the very same memory
        Assert.True(m.NormalSpan == normals.AsSpan());
        Assert.True(m.UvSpan == uv.AsSpan());
        Assert.Empty(m.Tangents);
        var tris = new[] { 0, 1, 2, 0, 1, 3 };
        Assert.True(m.SetTriangleData(tris, 1));
        Assert.True(m.SubMeshSpan(1) == tris.AsSpan());
        Assert.Equal(2, m.SubMeshCount);
        // The bounds already match the new vertices, though nothing asked for them to be
        // recalculated.
        Assert.Equal(new Vector3(1, 1, 4), m.Bounds.Max);
        Assert.Empty(Logs.Entries);
    }

    [Theory]
    [InlineData("normals")]
    [InlineData("uv2")]
    [InlineData("colors")]
    [InlineData("too few for the triangles")]
    [InlineData("bad index")]
    [InlineData("negative sub-mesh")]
    public void Mesh_refuses_arrays_that_do_not_fit(string fault)
    {
        var m = new Mesh();
        // A valid triangle is set first, so that each refusal below has contents to preserve and
        // index 2 is in use when only two vertices are offered.
        Assert.True(m.SetVertexData(new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitX }));
        Assert.True(m.SetTriangleData(new[] { 0, 1, 2 }, 0));
        int version = m.Version;
        var two = new[] { Vector3.Zero, Vector3.UnitY };
        // Each arm breaks one rule only. An optional channel must have exactly as many entries as
        // there are vertices: 2, 5 and 1 all fail against 3, so a longer array is refused as well.
        bool ok = fault switch
        {
            "normals" => m.SetVertexData(new Vector3[3], normals: new Vector3[2]),
            "uv2" => m.SetVertexData(new Vector3[3], uv2: new Vector2[5]),
            "colors" => m.SetVertexData(new Vector3[3], colors: new Color[1]),
            "too few for the triangles" => m.SetVertexData(two),
            "bad index" => m.SetTriangleData(new[] { 0, 1, 3 }, 0),
            _ => m.SetTriangleData(new[] { 0, 1, 2 }, -1),
        };
        Assert.False(ok);
        Assert.Equal(1, Logs.Count(LogLevel.Error));
        Assert.Equal(version, m.Version);
        Assert.Equal(3, m.VertexCount);
        Assert.Equal(new[] { 0, 1, 2 }, m.GetTriangles(0));
    }

    // A checked list is taken as it is while the mesh has the vertices it was checked for; with fewer, the mesh reads it
    // again. The list is written after its check in two cases only to show which of the two happened.
    [Theory]
    [InlineData(4, 4, false, true)] // checked for the mesh's own count: taken, not read again
    [InlineData(3, 4, false, true)] // checked for fewer than the mesh has: still in range
    [InlineData(4, 4, true, true)] // written to after its check (which no maker may do): not read again, so taken
    [InlineData(5, 4, true, false)] // checked for more vertices than the mesh has: read again, and refused
    [InlineData(5, 4, false, true)] // the same, but every index does lie in range: read again, and taken
    public void Mesh_takes_a_checked_index_list_without_reading_it_again_only_while_it_has_the_vertices(
        int checkedFor, int meshVertices, bool writtenAfter, bool taken)
    {
        var m = new Mesh();
        Assert.True(m.SetVertexData(new Vector3[meshVertices]));
        var list = new[] { 0, 1, 2, 0, 2, 1 };
        var known = CheckedIndices.Check(list, checkedFor);
        Assert.NotNull(known);
        // The check keeps the caller's array instead of a copy, which is why a write after it can
        // still reach the checked list.
        Assert.Same(list, known.Value.Indices);
        // The value written is the first index out of range for the mesh. With a list checked for
        // 5 and a mesh of 4, index 4 is caught on the second reading; when both are 4, the list is
        // not read again and goes through.
        if (writtenAfter) list[4] = meshVertices;
        Assert.Equal(taken, m.SetTriangleData(known.Value, 0, false));
        Assert.Equal(taken, m.SubMeshSpan(0) == list.AsSpan());
        Assert.Equal(taken ? 0 : 1, Logs.Count(LogLevel.Error));
    }

    /// <summary>
    /// Check and CopyFrom must refuse the same lists, since a mesh relies on what either hands out.
    /// With no vertices even index 0 is out of range.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 }, 3)] // not whole triangles
    [InlineData(new[] { 0, 1, 3 }, 3)] // past the last vertex
    [InlineData(new[] { 0, -1, 2 }, 3)] // negative
    [InlineData(new[] { 0, 0, 0 }, 0)] // no vertices at all
    public void A_list_the_mesh_would_refuse_is_never_made_a_checked_one(int[] list, int vertices)
    {
        Assert.Null(CheckedIndices.Check(list, vertices));
        Assert.Null(CheckedIndices.CopyFrom(System.Runtime.InteropServices.MemoryMarshal.AsBytes(list.AsSpan()), new int[list.Length], vertices));
        // A default value has been through neither maker and holds no list. The mesh treats that
        // as a caller's mistake and throws, where unfit data would be logged and answered with
        // false.
        Assert.Throws<ArgumentException>(() => new Mesh().SetTriangleData(default(CheckedIndices), 0));
    }

    // The check runs in wide lanes with a scalar tail, so the offending index is tried in both, and at the edges.
    [Theory]
    [InlineData(0, -1, true)]
    [InlineData(3, -1, true)]
    [InlineData(3, 0, false)]
    [InlineData(31, 30, false)]
    [InlineData(32, 31, false)]
    [InlineData(33, 32, false)]
    [InlineData(100, 0, false)]
    [InlineData(100, 63, false)]
    [InlineData(100, 99, false)]
    public void Index_check_finds_an_index_out_of_range_wherever_it_lies(int length, int badAt, bool expected)
    {
        // Larger than the longest list, so the filled values are simply 0, 1, 2 and so on, and the
        // planted one is the only index out of range.
        const int vertices = 1000;
        var indices = new int[length];
        for (int i = 0; i < length; i++) indices[i] = i % vertices;
        // The count itself is the smallest value out of range, so a comparison that lets equality
        // through is caught.
        if (badAt >= 0) indices[badAt] = vertices;
        Assert.Equal(expected, MeshIndices.AllBelow(indices, vertices));
        // The decode's copy finds the same, and copies every index.
        var copy = new int[length];
        // A copy's largest index is below the count exactly when every index is. An empty list has
        // no largest, so the copy is not called for it.
        Assert.Equal(expected, length == 0 || MeshIndices.CopyMaxUnsigned(System.Runtime.InteropServices.MemoryMarshal.AsBytes(indices.AsSpan()), copy) < vertices);
        Assert.Equal(indices, copy);
        if (badAt >= 0)
        {
            // As an unsigned number -5 is 4294967291, so one comparison covers both ends of the
            // range.
            indices[badAt] = -5; // negative reads as huge
            Assert.False(MeshIndices.AllBelow(indices, vertices));
            indices[badAt] = vertices - 1;
            Assert.True(MeshIndices.AllBelow(indices, vertices));
        }
        // With no vertices, only the empty list passes.
        Assert.Equal(length == 0, MeshIndices.AllBelow(indices, 0));
    }

    [Fact]
    public void Colors_convert_and_interpolate()
    {
        // Channels are clamped and then rounded to the nearest byte: 0.5 * 255 = 127.5 gives 128,
        // and alpha 2 gives 255. Going back, 51 / 255 = 0.2. Lerp clamps its factor too, so 3 acts
        // as 1.
        Color32 c = new Color(1, 0.5f, 0, 2);
        Assert.Equal(new Color32(255, 128, 0, 255), c);
        Color back = new Color32(255, 0, 0, 51);
        Assert.Equal(0.2f, back.A, 5);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), Color.Lerp(Color.Black, Color.White, 0.5f));
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 3f));
    }
}
