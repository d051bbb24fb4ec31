/*
 * Pins the parsing rules for colour, rectangle and vector texts, together with the layer mask
 * helpers. These are static calls that need no started player, so the tests hand over a text and
 * compare the success value and the result. The formats share some habits: spaces around numbers
 * are allowed, surplus fields are ignored, and NaN does not count as a number. They differ in what
 * a failed parse leaves in the out value or throws.
 */
using System.Numerics;
using Engine;
using Xunit;

using Qelvane;

namespace Player.Tests.Colors;

/// <summary>The colour, rectangle and vector texts that commands and stored settings carry.</summary>
public class TextFormatTests
{
    /// <summary>
    /// Colours are divided by 255 and alpha by 100, so " 51 , 102 ,153, 25 " gives 0.2, 0.4, 0.6
    /// and 0.25. Nothing is clamped: 510 becomes 2 and -255 becomes -1. Fields after the fourth are
    /// not even read as numbers, as the "x" shows.
    /// </summary>
    [Theory]
    [InlineData("255,0,0,100", 1f, 0f, 0f, 1f)]
    [InlineData("255,0,0,50", 1f, 0f, 0f, 0.5f)]
    [InlineData(" 51 , 102 ,153, 25 ", 0.2f, 0.4f, 0.6f, 0.25f)]
    [InlineData("255,0,0,100,7,x", 1f, 0f, 0f, 1f)]
    [InlineData("510,-255,0,200", 2f, -1f, 0f, 2f)]
    [InlineData("127.5,0,0,12.5", 0.5f, 0f, 0f, 0.125f)]
    public void A_colour_is_red_green_blue_0_to_255_and_alpha_in_percent(string text, float r, float g, float b, float a)
    {
        Assert.True(QelApi.ColorFromString(text, out var color));
        AssertColor(new Color(r, g, b, a), color);
    }

    /// <summary>
    /// 1e40 is too large for a float and is refused like Infinity. On failure the colour is
    /// transparent black, with no trace of the channels that did parse.
    /// </summary>
    [Theory]
    [InlineData("255,0,0")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("255;0;0;100")]
    [InlineData("red,0,0,100")]
    [InlineData("255,0,0,")]
    [InlineData("255,0,NaN,100")]
    [InlineData("255,Infinity,0,100")]
    [InlineData("255,0,0,1e40")]
    public void A_colour_text_without_four_numbers_does_not_parse(string? text)
    {
        Assert.False(QelApi.ColorFromString(text, out var color));
        Assert.Equal(new Color(0, 0, 0, 0), color);
    }

    /// <summary>
    /// In an rgba text a number with a decimal point is a fraction of 255 and is cut, not rounded:
    /// 0.5 gives 127.5 and then 127. This is decided per number, so "10,20,30,0.5" mixes both
    /// kinds. Short HTML forms double their digits, so the 8 in "#F80" is 88 hex, which is 136.
    /// </summary>
    [Theory]
    [InlineData("rgba(255, 128, 0, 255)", 255, 128, 0, 255)]
    [InlineData("rgba(1.0,0.5,0,1.0)", 255, 127, 0, 255)]
    [InlineData("rgba( 0 , 0 , 0 , 0 )", 0, 0, 0, 0)]
    [InlineData("rgba(10,20,30,40,50)", 10, 20, 30, 40)]
    [InlineData("rgba(10,20,30,0.5)", 10, 20, 30, 127)]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("#FF800080", 255, 128, 0, 128)]
    [InlineData("#ff8000", 255, 128, 0, 255)]
    [InlineData("#F80", 255, 136, 0, 255)]
    [InlineData("#F808", 255, 136, 0, 136)]
    public void Material_colours_are_rgba_texts_or_html_colours(string text, int r, int g, int b, int a)
    {
        Assert.Equal(QelApi.MaterialColorText.Parsed, QelApi.ReadMaterialColor(text, out var color));
        AssertColor(new Color(r / 255f, g / 255f, b / 255f, a / 255f), color);
        Assert.True(QelApi.tryGetColor(text, out _));
    }

    /// <summary>
    /// A text in rgba form that fails is Malformed, and so is null. Other unreadable texts,
    /// including the empty one, are BadHtmlColor. Four hex digits are a valid short form with
    /// alpha, which is why "#FF80" parses while five digits do not.
    /// </summary>
    [Theory]
    [InlineData("FF8000", QelApi.MaterialColorText.BadHtmlColor)]
    [InlineData("#FF80", QelApi.MaterialColorText.Parsed)]
    [InlineData("#FF800", QelApi.MaterialColorText.BadHtmlColor)]
    [InlineData("#GG8000", QelApi.MaterialColorText.BadHtmlColor)]
    [InlineData("#", QelApi.MaterialColorText.BadHtmlColor)]
    [InlineData("", QelApi.MaterialColorText.BadHtmlColor)]
    [InlineData("red", QelApi.MaterialColorText.BadHtmlColor)]
    [InlineData("rgba(255,0,0)", QelApi.MaterialColorText.Malformed)]
    [InlineData("rgba(256,0,0,255)", QelApi.MaterialColorText.Malformed)]
    [InlineData("rgba(-1,0,0,255)", QelApi.MaterialColorText.Malformed)]
    [InlineData("rgba(a,0,0,255)", QelApi.MaterialColorText.Malformed)]
    [InlineData("rgba(1.5,0,0,255)", QelApi.MaterialColorText.Malformed)]
    [InlineData("rgba(-0.5,0,0,255)", QelApi.MaterialColorText.Malformed)]
    [InlineData("rgba(0.1.2,0,0,255)", QelApi.MaterialColorText.Malformed)]
    [InlineData(null, QelApi.MaterialColorText.Malformed)]
    public void Material_colour_texts_at_the_edges(string? text, QelApi.MaterialColorText expected)
    {
        Assert.Equal(expected, QelApi.ReadMaterialColor(text, out _));
        // tryGetColor folds both kinds of failure into false.
        Assert.Equal(expected == QelApi.MaterialColorText.Parsed, QelApi.tryGetColor(text, out _));
    }

    /// <summary>
    /// Braces are dropped wherever they stand, so the nested form with a point and a size reads as
    /// the same four numbers.
    /// </summary>
    [Theory]
    [InlineData("{0, 80, 1080, 1600}", 0f, 80f, 1080f, 1600f)]
    [InlineData("0,80,1080,1600", 0f, 80f, 1080f, 1600f)]
    [InlineData("{ 1.5 ,-2, 3 , 4 , 99 }", 1.5f, -2f, 3f, 4f)]
    [InlineData("{{1,2},{3,4}}", 1f, 2f, 3f, 4f)]
    public void A_rectangle_is_x_y_width_height_in_braces(string text, float x, float y, float width, float height)
    {
        Assert.True(QelApi.TryRectFromString(text, out var rect));
        Assert.Equal(new Rect(x, y, width, height), rect);
        Assert.Equal(rect, QelApi.RectFromString(text));
    }

    [Theory]
    [InlineData("{0, 80, 1080}")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("{0, 80, wide, 1600}")]
    [InlineData("{0; 80; 1080; 1600}")]
    [InlineData("{0, 80, 1080, NaN}")]
    public void A_rectangle_without_four_numbers_does_not_parse(string? text)
    {
        Assert.False(QelApi.TryRectFromString(text, out _));
        // The variant without an out value has no way to signal failure, so it throws where the
        // Try variant returns false.
        var e = Assert.Throws<FormatException>(() => QelApi.RectFromString(text));
        Assert.Contains("not a rectangle", e.Message);
    }

    /// <summary>
    /// With fewer than three fields nothing is read and the vector stays zero. With enough fields
    /// the components before the bad one are kept, so "1,2,z" fails but leaves (1, 2, 0).
    /// </summary>
    [Theory]
    [InlineData("1,2,3", true, 1f, 2f, 3f)]
    [InlineData(" -1.5 , 0 , 2e2 ", true, -1.5f, 0f, 200f)]
    [InlineData("1,2,3,4", true, 1f, 2f, 3f)]
    [InlineData("1,2", false, 0f, 0f, 0f)]
    [InlineData("1,y,3", false, 1f, 0f, 0f)]
    [InlineData("1,2,z", false, 1f, 2f, 0f)]
    [InlineData("1;2;3", false, 0f, 0f, 0f)]
    [InlineData("", false, 0f, 0f, 0f)]
    [InlineData(null, false, 0f, 0f, 0f)]
    [InlineData("1,NaN,3", false, 1f, 0f, 0f)]
    public void A_vector_is_three_numbers_read_until_the_first_that_is_none(string? text, bool ok, float x, float y, float z)
    {
        Assert.Equal(ok, QelApi.Vector3FromString(text, out var v));
        Assert.Equal(new Vector3(x, y, z), v);
    }

    /// <summary>
    /// Compares to five decimal places, since the channels come from float divisions.
    /// </summary>
    static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 5);
        Assert.Equal(expected.G, actual.G, 5);
        Assert.Equal(expected.B, actual.B, 5);
        Assert.Equal(expected.A, actual.A, 5);
    }

    /// <summary>
    /// C# uses just the low five bits of an int shift count, so layer 40 lands on bit 8. Layers 0,
    /// 8 and 40 therefore give 1 + 256 = 257. No layers give an exclusive mask with every bit set,
    /// and an inclusive mask of 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 8 }, ~(1 << 8))]
    [InlineData(new[] { 40 }, ~(1 << 8))]
    [InlineData(new[] { 0, 8, 40 }, ~257)]
    [InlineData(new int[0], -1)]
    public void The_api_layer_masks_are_the_kit_layer_masks(int[] layers, int exclusive)
    {
        Assert.Equal(exclusive, QelApi.Layers.CreateExclusiveMask(layers));
        Assert.Equal(~exclusive, QelApi.Layers.CreateInclusiveMask(layers));
    }
}
