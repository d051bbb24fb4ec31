/*
 * Feeds small OBJ and MTL texts to ObjImporter and checks the nodes, meshes and materials it
 * builds. Import hangs a child under the returned root for each object that has usable faces, and
 * records what it made in CreatedMeshes and CreatedMaterials until ClearCreated. The two constants
 * give a sound model for the first two tests; the damaged texts must end in an empty root, not an
 * exception.
 */
namespace Engine.Tests;

public class ObjImporterTests : EngineTestBase
{
    /// <summary>
    /// The wall face counts its indices back from the latest entry, so -4 means vertex 1 of four.
    /// Its second face has no texture coordinates or normals, and the g line must not start another
    /// object.
    /// </summary>
    const string TwoObjects = """
        mtllib model.mtl
        v 0 0 0
        v 1 0 0
        v 1 1 0
        v 0 1 0
        vt 0 0
        vt 1 0
        vt 1 1
        vt 0 1
        vn 0 0 1
        o chunk3_floor
        usemtl wood
        f 1/1/1 2/2/1 3/3/1 4/4/1
        o chunk7_wall
        g ignored
        usemtl wood
        f -4/-4/-1 -3/-3/-1 -2/-2/-1
        usemtl paint
        f 1 3 4
        """;

    /// <summary>
    /// The texture line carries an option and a folder, yet it must match the plain key
    /// "model_wood.jpg". Only paint sets d, so wood keeps alpha 1.
    /// </summary>
    const string Materials = """
        newmtl wood
        Kd 0.5 0.25 1
        map_Kd -bm 1 textures\model_wood.jpg
        newmtl paint
        Kd 1 1 1
        d 0.5
        """;

    [Fact]
    public void Objects_become_children_with_one_sub_mesh_per_material_and_their_materials()
    {
        var texture = new Texture2D(2, 2);
        var importer = new ObjImporter { ShaderOverride = Shader.Find("Unlit/Texture") };
        var root = importer.Import(TwoObjects, Materials, new Dictionary<string, Texture2D> { ["model_wood.jpg"] = texture }, false);

        var children = root.Transform.Children.Select(t => t.Node).ToArray();
        Assert.Equal(["chunk3_floor", "chunk7_wall"], children.Select(c => c.Name));
        var floor = children[0].GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(1, floor.SubMeshCount);
        // The four-cornered face is split into two triangles, hence six indices.
        Assert.Equal(6, floor.GetTriangles(0).Length);
        var wall = children[1].GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(2, wall.SubMeshCount);
        var materials = children[1].GetComponent<MeshRenderer>()!.SharedMaterials;
        Assert.Equal(["wood", "paint"], materials.Select(m => m!.Name));
        Assert.Same(texture, materials[0]!.MainTexture);
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), materials[0]!.Color);
        Assert.Equal(0.5f, materials[1]!.Color.A);
        Assert.All(materials, m => Assert.Equal("Unlit/Texture", m!.Shader.Name));
        Assert.Equal(2, importer.CreatedMeshes.Count);
        // Both objects use wood, and it is created once: two materials, not three.
        Assert.Equal(2, importer.CreatedMaterials.Count);
        importer.ClearCreated();
        Assert.Empty(importer.CreatedMeshes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_right_handed_source_is_mirrored_in_x_and_keeps_its_faces_in_front(bool rightHanded)
    {
        var root = new ObjImporter().Import(TwoObjects, Materials, null, rightHanded);
        var mesh = root.Transform.GetChild(0).Node.GetComponent<MeshFilter>()!.SharedMesh!;
        var v = mesh.Vertices;
        Assert.Contains(v, p => p.X == (rightHanded ? -1f : 1f));
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Z));
        var t = mesh.GetTriangles(0);
        // The engine's front side of a triangle (a, b, c) is along (b - a) x (c - a); the file's normal says where
        // the face looks, and mirroring must not turn it round.
        for (var i = 0; i < t.Length; i += 3)
        {
            // Unmirrored, corners (0,0), (1,0), (1,1) give z = 1. Negating x alone would give -1,
            // so the importer has to reverse the corner order as well.
            var front = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(front.Z > 0f, $"triangle {i / 3} faces {front}");
        }
    }

    /// <summary>
    /// Among the cases are an index past the last vertex, index 0 although OBJ counts from 1, and
    /// 1e400, which is too large for a float.
    /// </summary>
    public static TheoryData<string> Damaged => new()
    {
        "",
        "f 1 2 3",
        "v 0 0 0\nv 1 0 0\nf 1 2 9",
        "v 0 0\nv x y z\nvt\nvn 1\nf 1/2/3/4 2 3",
        "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 0 2",
        "v 1e400 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3",
        "usemtl\no\nf",
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_lines_are_skipped_and_faces_with_bad_indices_dropped(string obj)
    {
        var importer = new ObjImporter();
        var root = importer.Import(obj, "newmtl\nKd a b c\nmap_Kd", null, true);
        Assert.Empty(root.Transform.Children);
        Assert.Empty(importer.CreatedMeshes);
    }
}
