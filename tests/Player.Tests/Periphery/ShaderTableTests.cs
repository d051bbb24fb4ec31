/*
 * Pins down the built-in shader tables and the lookups that scene loading makes in them.
 * RMDeserializer answers whether a shader name is supported and which shader stands for it, while
 * QelBuiltinAssets holds the names and the source paths. Both tables depend on order: rows 0 to 41
 * are the kit shaders, and the path in a row belongs to the name in the same row. Inserting or
 * moving an entry therefore shifts the fixed row numbers used here. One small test of a new
 * QelBoundary's start values closes the class.
 */
using Engine;
using ruvamo.serializer;
using Xunit;

using Qelvane;

namespace Player.Tests.Periphery;

public class ShaderTableTests
{
    [Theory]
    [InlineData("Legacy Shaders/Decal", true)]           // by prefix and by table
    [InlineData("Legacy Shaders/Not In Table", true)]    // by prefix alone
    [InlineData("Qelvane/Anything New", true)]
    [InlineData("Halvern/Occluder", true)]
    [InlineData("Standard", true)]                       // by table alone
    [InlineData("Standard (Specular setup)", true)]
    [InlineData("Unlit/Texture", true)]
    [InlineData("Particles/~Additive-Multiply", true)]
    [InlineData("Mobile/Unlit (Supports Lightmap)", true)]
    [InlineData("Mobile/Unlit", false)]
    [InlineData("standard", false)]                      // case matters
    [InlineData("qelvane/Diffuse", false)]
    [InlineData("Standard ", false)]
    [InlineData("Standard (Roughness setup)", false)]
    [InlineData("RedDotGames/Mobile/Car Paint Low Detail", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Support_test_takes_the_prefixes_and_the_exact_table_names(string? name, bool supported)
    {
        // A name passes if it starts with a known prefix or equals a whole table entry, both
        // case-sensitive. "Mobile/Unlit" fails although a longer entry begins with it, and
        // "Standard " fails on its trailing space. Null and empty text give false and must not
        // throw.
        Assert.Equal(supported, RMDeserializer.IsShaderSupported(name));
    }

    // A material naming any shader of the table finds one, in the queue its family draws in, and the name stays the
    // table's, which is what the renderer reads the family from.
    [Theory]
    [InlineData("Legacy Shaders/Lightmapped/Bumped Diffuse", 2000)]
    [InlineData("Halvern/Lightmap-only", 2000)]
    [InlineData("Mobile/Unlit (Supports Lightmap)", 2000)]
    [InlineData("Legacy Shaders/Transparent/Cutout/Diffuse", 2450)]
    [InlineData("Qelvane/Mobile/Transparent/Unlit (backfaces)", 3000)]
    [InlineData("Particles/Additive (Soft)", 3000)]
    [InlineData("Skybox/6 Sided", 1000)]
    [InlineData("Halvern/Occluder", 1990)]
    public void Every_table_shader_is_found_in_its_family_queue(string name, int queue)
    {
        var shader = RMDeserializer.GetReplacedShader(name, out _);
        Assert.NotNull(shader);
        Assert.Equal(name, shader!.Name);
        // The more specific family wins: "Legacy Shaders/Transparent/Cutout/Diffuse" contains
        // "Transparent" as well but expects 2450, not the 3000 of the transparent rows.
        Assert.Equal(queue, shader.RenderQueue);
        // Goes over the whole table on each data row, so a new table entry that the lookup can't
        // resolve fails here without a row of its own.
        Assert.All(QelBuiltinAssets.BUILTIN_SHADERS, n => Assert.NotNull(RMDeserializer.GetReplacedShader(n, out _)));
    }

    [Fact]
    public void Shader_table_has_the_kit_shaders_first_then_the_engine_shaders_without_repeats()
    {
        var table = QelBuiltinAssets.BUILTIN_SHADERS;
        // 42 kit shaders plus 76 engine shaders make 118. A new entry changes this count and
        // possibly the fixed rows below.
        Assert.Equal(118, table.Count);
        Assert.Equal(table.Count, table.Distinct(StringComparer.Ordinal).Count());
        Assert.Equal("Qelvane/Alpha", table[0]);
        Assert.Equal("Halvern/Occluder", table[41]);
        Assert.Equal("Legacy Shaders/Transparent/Bumped Specular", table[42]);
        Assert.Equal("Standard (Specular setup)", table[117]);
        // Together these two checks put the border exactly between rows 41 and 42: no kit name
        // after it, no engine name before it.
        Assert.All(table.Take(42), n => Assert.True(n.StartsWith("Qelvane/") || n.StartsWith("Halvern/"), n));
        Assert.All(table.Skip(42), n => Assert.False(n.StartsWith("Qelvane/") || n.StartsWith("Halvern/"), n));
    }

    [Theory]
    [InlineData(0, "Assets/@LumetSDK/Assets/Resources/Shaders/Qelvane#Alpha.shader")]
    [InlineData(7, "Assets/@LumetSDK/Assets/Resources/Shaders/Qelvane#Debug#ShowNormals.shader")]
    [InlineData(25, "Assets/@LumetSDK/Assets/Resources/Shaders/Qelvane#Reflect-BumpSpec.shader")]
    [InlineData(38, "Assets/@LumetSDK/Assets/Resources/Shaders/Qelvane#Transparent-VertexLit-OnTop.shader")]
    [InlineData(39, "Assets/@LumetSDK/Resources/Shaders/Halvern#Lightmap-as-Diffuse.shader")]
    [InlineData(41, "Assets/@LumetSDK/Resources/Shaders/Halvern#Occluder.shader")]
    public void Path_table_holds_one_source_per_kit_shader(int row, string path)
    {
        // One path for each of the 42 kit names; the engine shaders from row 42 on have none. The
        // folder also changes within the table, between rows 38 and 39.
        Assert.Equal(42, QelBuiltinAssets.BUILTIN_SHADER_PATHS.Count);
        Assert.Equal(path, QelBuiltinAssets.BUILTIN_SHADER_PATHS[row]);
    }

    [Fact]
    public void Each_path_stem_begins_with_the_family_of_its_shader()
    {
        // The stems are not derived from the names, but each keeps the family before the first "/" as "Family#".
        for (var i = 0; i < 42; i++)
        {
            // For row 41, "Halvern/Occluder" gives the family "Halvern", and the file name
            // "Halvern#Occluder.shader" must start with "Halvern#".
            var family = QelBuiltinAssets.BUILTIN_SHADERS[i].Split('/')[0];
            var stem = Path.GetFileName(QelBuiltinAssets.BUILTIN_SHADER_PATHS[i]);
            Assert.StartsWith(family + "#", stem);
            Assert.EndsWith(".shader", stem);
        }
    }

    [Fact]
    public void Tables_cannot_be_changed_by_callers()
    {
        // The cast reaches an indexer that has a setter, so the write compiles and the refusal has
        // to come from the list itself at run time.
        var table = (IList<string>)QelBuiltinAssets.BUILTIN_SHADERS;
        Assert.Throws<NotSupportedException>(() => table[0] = "Standard");
        Assert.Equal("Qelvane/Alpha", QelBuiltinAssets.BUILTIN_SHADERS[0]);
    }

    [Fact]
    public void Boundary_starts_with_its_name_an_empty_title_and_a_zero_box()
    {
        var boundary = new QelBoundary("room-1");
        Assert.Equal("room-1", boundary.identifier);
        Assert.Equal("", boundary.title);
        Assert.Equal(System.Numerics.Vector3.Zero, boundary.bounds.Center);
        Assert.Equal(System.Numerics.Vector3.Zero, boundary.bounds.Size);
    }
}
