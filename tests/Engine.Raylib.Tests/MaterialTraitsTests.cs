/*
 * Checks how MaterialTraits classifies materials for drawing: transparency, shader family, blend
 * kind, unlit shading and alpha cut-off. Each theory row is turned into a material by Make, handed
 * to one or more MaterialTraits queries, and compared with the row's expected value. The rows
 * cover three sources of an answer: values set on the material, the shader's own queue, and words
 * in the shader's name. No window or GPU is opened here, and each case builds its own material, so
 * no case depends on another.
 */
using Engine.RaylibBackend;
using Xunit;

namespace Engine.Raylib.Tests;

public class MaterialTraitsTests
{
    /// <summary>
    /// The defaults stand for "not set": a queue of -1 or a null mode, keyword or cutoff leaves
    /// that property untouched, so the query under test sees what the shader alone gives. Passing a
    /// value equal to a default is therefore not the same as setting it on the material.
    /// </summary>
    private static Material Make(string shader, int queue = -1, float? mode = null, string? keyword = null, float? cutoff = null, int shaderQueue = 2000)
    {
        // A shader found by name keeps its own queue and shaderQueue is ignored. Only for a name
        // Find does not know is a shader built here with the given queue, as with "Custom/Glass"
        // and 3000.
        var m = new Material(Shader.Find(shader) ?? new Shader(shader, shaderQueue));
        if (queue != -1) m.RenderQueue = queue;
        if (mode is { } md) m.SetFloat("_Mode", md);
        if (keyword != null) m.EnableKeyword(keyword);
        if (cutoff is { } c) m.SetFloat("_Cutoff", c);
        return m;
    }

    /// <summary>
    /// The rows at 2999 and 3000 pin the boundary: 3000 is the first queue that counts as
    /// transparent. "Legacy Shaders/Transparent/Cutout/Diffuse" holds both words, and there the
    /// cut-out must win over the transparent family.
    /// </summary>
    [Theory]
    [InlineData("Standard", -1, null, false)]
    [InlineData("Standard", 3000, null, true)]      // queue set on the material
    [InlineData("Standard", 2999, null, false)]
    [InlineData("Unlit/Transparent", -1, null, true)] // the shader's own queue
    [InlineData("Custom/Glass", -1, null, true, 3000)]   // a registered shader's queue
    [InlineData("Custom/Glass", 2000, null, false, 3000)] // the material's queue wins over the shader's
    [InlineData("Standard", -1, 2f, true)]          // fade
    [InlineData("Standard", -1, 3f, true)]          // transparent
    [InlineData("Standard", -1, 1f, false)]         // cut-out stays opaque
    // Shaders named by scene files, unknown to the registry (queue 2000), by the family their name gives.
    [InlineData("Legacy Shaders/Transparent/Diffuse", -1, null, true)]
    [InlineData("Legacy Shaders/Transparent/Cutout/Diffuse", -1, null, false)]
    [InlineData("Particles/Additive", -1, null, true)]
    [InlineData("Some/Mobile/Transparent/Unlit (ontop)", -1, null, true)]
    [InlineData("Legacy Shaders/Diffuse", -1, null, false)]
    public void Transparent_by_queue_mode_or_family(string shader, int queue, float? mode, bool expected, int shaderQueue = 2000)
    {
        Assert.Equal(expected, MaterialTraits.IsTransparent(Make(shader, queue, mode, shaderQueue: shaderQueue)));
    }

    /// <summary>
    /// The family text is a label local to this test, used to work out what all five queries must
    /// return. An empty one means that no family matches, so every flag is false and the blend is
    /// plain alpha. Each row thus also checks that a name does not slip into a second family.
    /// </summary>
    [Theory]
    [InlineData("Some/Transparent Color-only Backfaces", "double-sided")]
    [InlineData("Some/Mobile/Transparent/Unlit (backfaces)", "double-sided")]
    [InlineData("Some/Transparent VertexLit (On Top)", "on top")]
    [InlineData("Some/Mobile/Transparent/Unlit (ontop)", "on top")]
    [InlineData("Some/Occlude", "depth only")]
    [InlineData("Other/Occluder", "depth only")]
    [InlineData("Particles/Additive", "additive")]
    [InlineData("Some/Mobile/Particles/Multiply (A)", "multiply")]
    [InlineData("Particles/Multiply (Double)", "multiply double")]
    [InlineData("Particles/Alpha Blended Premultiply", "premultiplied")]
    [InlineData("Particles/~Additive-Multiply", "premultiplied")]
    [InlineData("Particles/Additive (Soft)", "soft additive")]
    [InlineData("Some/Mobile/Vertex Colored", "vertex colour")]
    [InlineData("Legacy Shaders/VertexLit", "")]    // lit per vertex, not coloured per vertex
    [InlineData("Standard", "")]
    public void Shader_families_by_name(string shader, string family)
    {
        Material m = Make(shader);
        Assert.Equal(family == "double-sided", MaterialTraits.IsDoubleSided(m));
        Assert.Equal(family == "on top", MaterialTraits.IsOnTop(m));
        Assert.Equal(family == "depth only", MaterialTraits.IsDepthOnly(m));
        // Every particle blend family also takes vertex colours; the double-sided, on-top and
        // depth-only families must not.
        Assert.Equal(family is "vertex colour" or "additive" or "multiply" or "multiply double" or "premultiplied" or "soft additive", MaterialTraits.UsesVertexColor(m));
        // Families without a blend of their own, "vertex colour" and the empty one included, fall
        // to Alpha.
        BlendKind expectedBlend = family switch
        {
            "additive" => BlendKind.Additive,
            "multiply" => BlendKind.Multiply,
            "multiply double" => BlendKind.MultiplyDouble,
            "premultiplied" => BlendKind.Premultiplied,
            "soft additive" => BlendKind.SoftAdditive,
            _ => BlendKind.Alpha,
        };
        Assert.Equal(expectedBlend, MaterialTraits.Blend(m));
    }

    [Theory]
    [InlineData("Unlit/Color", true)]
    [InlineData("Unlit/Texture", true)]
    [InlineData("Standard", false)]
    [InlineData("Legacy Shaders/Diffuse", false)]
    [InlineData("unlit/lowercase", false)] // "Unlit" must appear as written
    [InlineData("Some/Lightmap-only", true)] // no lightmaps drawn yet: shown as it is rather than dark
    public void Unlit_by_shader_name(string shader, bool expected)
    {
        Assert.Equal(expected, MaterialTraits.IsUnlit(Make(shader)));
    }

    /// <summary>
    /// An expected -1 means no alpha test. The others show that a cut-out mode, the keyword or the
    /// name switches the test on, and that the threshold is then the material's _Cutoff if set, or
    /// 0.5 if not.
    /// </summary>
    [Theory]
    [InlineData("Standard", null, null, null, -1f)]
    [InlineData("Standard", 1f, null, null, 0.5f)]          // cut-out mode with the default threshold
    [InlineData("Standard", 1f, null, 0.25f, 0.25f)]
    [InlineData("Standard", null, "_ALPHATEST_ON", 0.7f, 0.7f)]
    [InlineData("Unlit/Transparent Cutout", null, null, null, 0.5f)]
    public void Alpha_cutoff_from_mode_keyword_or_name(string shader, float? mode, string? keyword, float? cutoff, float expected)
    {
        // Exact float equality works because the threshold must come back unchanged: 0.7f in, 0.7f
        // out.
        Assert.Equal(expected, MaterialTraits.AlphaCutoff(Make(shader, mode: mode, keyword: keyword, cutoff: cutoff)));
    }
}
