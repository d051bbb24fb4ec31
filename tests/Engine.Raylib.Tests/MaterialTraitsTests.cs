using Engine.RaylibBackend;
using Xunit;

namespace Engine.Raylib.Tests;

public class MaterialTraitsTests
{
    private static Material Make(string shader, int queue = -1, float? mode = null, string? keyword = null, float? cutoff = null)
    {
        var m = new Material(Shader.Find(shader) ?? new Shader(shader));
        if (queue != -1) m.RenderQueue = queue;
        if (mode is { } md) m.SetFloat("_Mode", md);
        if (keyword != null) m.EnableKeyword(keyword);
        if (cutoff is { } c) m.SetFloat("_Cutoff", c);
        return m;
    }

    [Theory]
    [InlineData("Standard", -1, null, false)]
    [InlineData("Standard", 3000, null, true)]      // queue set on the material
    [InlineData("Standard", 2999, null, false)]
    [InlineData("Unlit/Transparent", -1, null, true)] // the shader's own queue
    [InlineData("Unlit/Transparent", 2000, null, false)] // the material's queue wins over the shader's
    [InlineData("Standard", -1, 2f, true)]          // fade
    [InlineData("Standard", -1, 3f, true)]          // transparent
    [InlineData("Standard", -1, 1f, false)]         // cut-out stays opaque
    public void Transparent_by_queue_or_mode(string shader, int queue, float? mode, bool expected)
    {
        Assert.Equal(expected, MaterialTraits.IsTransparent(Make(shader, queue, mode)));
    }

    [Theory]
    [InlineData("Unlit/Color", true)]
    [InlineData("Unlit/Texture", true)]
    [InlineData("Standard", false)]
    [InlineData("Legacy Shaders/Diffuse", false)]
    [InlineData("unlit/lowercase", false)] // shader names are case-sensitive
    public void Unlit_by_shader_name(string shader, bool expected)
    {
        Assert.Equal(expected, MaterialTraits.IsUnlit(Make(shader)));
    }

    [Theory]
    [InlineData("Standard", null, null, null, -1f)]
    [InlineData("Standard", 1f, null, null, 0.5f)]          // cut-out mode with the default threshold
    [InlineData("Standard", 1f, null, 0.25f, 0.25f)]
    [InlineData("Standard", null, "_ALPHATEST_ON", 0.7f, 0.7f)]
    [InlineData("Unlit/Transparent Cutout", null, null, null, 0.5f)]
    public void Alpha_cutoff_from_mode_keyword_or_name(string shader, float? mode, string? keyword, float? cutoff, float expected)
    {
        Assert.Equal(expected, MaterialTraits.AlphaCutoff(Make(shader, mode: mode, keyword: keyword, cutoff: cutoff)));
    }
}
