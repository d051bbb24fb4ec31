/*
 * Checks how TextLayout turns a TextMesh into glyph quads: placement, atlas coordinates, rich
 * text, and its limits. Text creates a mesh with known sizes in the World made by the constructor,
 * Lay builds it with the shared Glyphs table, and Box measures the bounds of chosen quads.
 * Expected numbers follow from the small hand-made font, so a change to its metrics alters them
 * across the tests. Quads come in reading order, four vertices each, which is how a test picks out
 * one character or line.
 */
using System.Numerics;
using Engine.RaylibBackend;
using Xunit;

namespace Engine.Raylib.Tests;

public class TextLayoutTests
{
    // A font of base size 10 in a 100 x 20 atlas. At font size 10 and character size 1 a font pixel is 0.1 units:
    // 'A' is 0.6 wide and moves the pen 0.7, 'B' 0.4 and 0.5, space 0.3 and 0.4, '?' 0.5 and 0.6.
    private static readonly GlyphTable Glyphs = MakeGlyphs();

    /// <summary>
    /// Arguments are the base size, then atlas width and height. In a Glyph the first four numbers
    /// are the atlas rectangle and the last is the pen advance, both in font pixels. '?' sits alone
    /// in the lower half of the atlas, so its V range tells it from the others.
    /// </summary>
    private static GlyphTable MakeGlyphs()
    {
        var t = new GlyphTable(10, 100, 20);
        t.Set('A', new GlyphTable.Glyph(0, 0, 6, 10, 0, 0, 7));
        t.Set('B', new GlyphTable.Glyph(10, 0, 4, 10, 0, 0, 5));
        t.Set(' ', new GlyphTable.Glyph(20, 0, 3, 10, 0, 0, 4));
        t.Set('?', new GlyphTable.Glyph(30, 10, 5, 10, 0, 0, 6));
        return t;
    }

    /// <summary>
    /// Runs before each test case, so the nodes made by Text belong to a new World.
    /// </summary>
    public TextLayoutTests() => World.CreateNew(new WorldOptions());

    /// <summary>
    /// Font size 10 and character size 1 give an em of one unit.
    /// </summary>
    private static TextMesh Text(string s, Action<TextMesh>? set = null)
    {
        TextMesh text = new Node("Text").AddComponent<TextMesh>();
        text.Text = s;
        text.FontSize = 10;
        text.CharacterSize = 1;
        // Runs last, so a test can override the defaults set above.
        set?.Invoke(text);
        return text;
    }

    private static QuadBuffer Lay(TextMesh text, out int quads)
    {
        var buffer = new QuadBuffer();
        quads = new TextLayout().Build(text, Glyphs, buffer);
        Assert.Equal(quads, buffer.QuadCount);
        return buffer;
    }

    /// <summary>
    /// A negative quad count means everything from firstQuad on. Z is ignored. With no quads in the
    /// range the start values come back unchanged, so callers check that something was drawn or
    /// know it from the text.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Box(QuadBuffer b, int firstQuad = 0, int quads = -1)
    {
        if (quads < 0) quads = b.QuadCount - firstQuad;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = firstQuad * 4; i < (firstQuad + quads) * 4; i++)
        {
            min = Vector2.Min(min, new Vector2(b.Positions[i].X, b.Positions[i].Y));
            max = Vector2.Max(max, new Vector2(b.Positions[i].X, b.Positions[i].Y));
        }
        return (min, max);
    }

    private static void Near(float expected, float actual, string what) =>
        Assert.True(MathF.Abs(expected - actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");

    // "AB" is 1.1 wide (the pen's last step is not part of it) and one unit high.
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, -1f)]
    [InlineData(TextAnchor.UpperCenter, -0.55f, -1f)]
    [InlineData(TextAnchor.UpperRight, -1.1f, -1f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, -0.5f)]
    [InlineData(TextAnchor.MiddleCenter, -0.55f, -0.5f)]
    [InlineData(TextAnchor.LowerCenter, -0.55f, 0f)]
    [InlineData(TextAnchor.LowerRight, -1.1f, 0f)]
    [InlineData((TextAnchor)42, 0f, -1f)] // not an anchor: upper left
    public void Anchor_puts_that_point_of_the_text_block_at_the_origin(TextAnchor anchor, float left, float bottom)
    {
        // The block's width is 0.7 for the step after 'A' plus 0.4 for 'B' itself. With an upper
        // anchor the text hangs below the origin, hence a bottom of -1.
        QuadBuffer b = Lay(Text("AB", t => t.Anchor = anchor), out int quads);
        Assert.Equal(2, quads);
        var (min, max) = Box(b);
        Near(left, min.X, "left");
        Near(left + 1.1f, max.X, "right");
        Near(bottom, min.Y, "bottom");
        Near(bottom + 1f, max.Y, "top");
    }

    [Theory]
    [InlineData(TextAlignment.Left, 0f)]
    [InlineData(TextAlignment.Center, 0.25f)]
    [InlineData(TextAlignment.Right, 0.5f)]
    public void Alignment_places_shorter_lines_within_the_widest(TextAlignment alignment, float secondLineLeft)
    {
        QuadBuffer b = Lay(Text("AB\nA", t => t.Alignment = alignment), out int quads);
        Assert.Equal(3, quads);
        // Quads 0 and 1 are the first line, so quad 2 is the lone 'A' of the second. It is 0.6
        // wide in a block of 1.1, leaving 0.5 to share out: 0.25 when centred, 0.5 when
        // right-aligned.
        var (min, max) = Box(b, 2, 1);
        Near(secondLineLeft, min.X, "second line's left");
        Near(secondLineLeft + 0.6f, max.X, "second line's right");
        // The next line starts 1.2 em below the first.
        Near(-1.2f, max.Y, "second line's top");
        Near(0f, Box(b, 0, 2).Min.X, "first line's left");
    }

    [Theory]
    [InlineData(1f, -1.2f)]
    [InlineData(2f, -2.4f)]
    public void Line_spacing_scales_the_step_between_lines(float spacing, float secondTop)
    {
        QuadBuffer b = Lay(Text("A\nA", t => t.LineSpacing = spacing), out _);
        // The tops lie 1.2 * spacing * em apart, here with an em of 1, and the first line's top is
        // at 0.
        Near(secondTop, Box(b, 1, 1).Max.Y, "second line's top");
    }

    [Theory]
    [InlineData(10, 1f, 1f)]
    [InlineData(20, 0.5f, 1f)]
    [InlineData(10, 0.1f, 0.1f)]
    [InlineData(0, 1f, 1.6f)] // no size of its own and no font: 16
    public void Character_size_times_font_size_makes_the_em(int fontSize, float characterSize, float height)
    {
        // The em is font size * character size * 0.1, so 20 * 0.5 * 0.1 = 1, and the fallback size
        // gives 16 * 1 * 0.1 = 1.6.
        QuadBuffer b = Lay(Text("A", t => { t.FontSize = fontSize; t.CharacterSize = characterSize; }), out _);
        var (min, max) = Box(b);
        Near(height, max.Y - min.Y, "height");
        Near(0.6f * height, max.X - min.X, "width");
    }

    [Fact]
    public void Font_size_zero_takes_the_fonts_own_size()
    {
        QuadBuffer b = Lay(Text("A", t => { t.FontSize = 0; t.Font = new Font("Arial") { FontSize = 30 }; }), out _);
        var (min, max) = Box(b);
        // The font's 30 replaces the zero: 30 * 1 * 0.1 = 3.
        Near(3f, max.Y - min.Y, "height");
    }

    [Fact]
    public void Glyph_quads_take_their_atlas_rectangle_with_v_from_the_atlas_top()
    {
        QuadBuffer b = Lay(Text("B"), out _);
        // Vertex order: bottom left, top left, bottom right, top right.
        Assert.Equal(new Vector2(0.1f, 0.5f), b.Uvs[0]);
        // 'B' occupies x 10 to 14 and y 0 to 10 of the 100 x 20 atlas, so U runs from 0.1 to 0.14
        // and V from 0 to 0.5. V grows downwards, so the top vertices have the smaller value.
        Assert.Equal(new Vector2(0.1f, 0f), b.Uvs[1]);
        Assert.Equal(new Vector2(0.14f, 0.5f), b.Uvs[2]);
        Assert.Equal(new Vector2(0.14f, 0f), b.Uvs[3]);
        Assert.True(b.Positions[1].Y > b.Positions[0].Y && b.Positions[2].X > b.Positions[0].X);
    }

    [Theory]
    [InlineData("Z")]      // not in the font
    [InlineData("\u20AC")] // beyond the table
    public void Missing_characters_show_a_question_mark(string s)
    {
        QuadBuffer b = Lay(Text(s), out int quads);
        Assert.Equal(1, quads);
        // Bottom left of '?': 30 / 100 = 0.3 and (10 + 10) / 20 = 1.
        Assert.Equal(new Vector2(0.3f, 1f), b.Uvs[0]);
    }

    [Fact]
    public void Tab_moves_to_the_next_stop_of_tab_size_spaces()
    {
        // Tab stops every 4 x 0.4 units; 'A' ends its advance at 0.7, so 'B' starts at 1.6.
        QuadBuffer b = Lay(Text("A\tB"), out int quads);
        // The tab only moves the pen and adds no quad.
        Assert.Equal(2, quads);
        Near(1.6f, Box(b, 1, 1).Min.X, "after the tab");
    }

    [Fact]
    public void Offset_z_moves_the_text_along_its_normal_and_colour_is_per_vertex()
    {
        QuadBuffer b = Lay(Text("AB", t => { t.OffsetZ = -0.25f; t.Color = new Color(1, 0.5f, 0, 1); }), out _);
        Assert.All(b.Positions[..8], p => Assert.Equal(-0.25f, p.Z));
        // The green half is 0.5 * 255 = 127.5, rounded up to 128.
        Assert.All(b.Colors[..8], c => Assert.Equal(new Color32(255, 128, 0, 255), c));
        Assert.Equal(new Vector3(0, 0, -1), b.Normals[0]);
    }

    [Fact]
    public void Rich_text_tags_colour_and_embolden_and_are_not_drawn()
    {
        QuadBuffer b = Lay(Text("<color=#00FF00>A</color><b>B</b><size=40>A</size>"), out int quads);
        // 'A', 'B' twice (bold), 'A'.
        Assert.Equal(4, quads);
        Assert.Equal(new Color32(0, 255, 0, 255), b.Colors[0]);
        // Vertex 4 opens the second quad, the first copy of 'B'. White there shows that the
        // closing tag restored the mesh's own colour.
        Assert.Equal(new Color32(255, 255, 255, 255), b.Colors[4]);
        // Bold is a second copy of the glyph set slightly to the right; vertices 4 and 8 are the
        // bottom left corners of the two copies.
        Assert.True(b.Positions[8].X > b.Positions[4].X, "the bold copy is not shifted");
    }

    [Theory]
    [InlineData("<q>A", 4)]            // not a tag: drawn as it is ('<', 'q', '>' show '?')
    [InlineData("<color=nope>A", 13)] // a colour that cannot be read: drawn as it is
    [InlineData("A<b", 3)]             // never closed
    public void Text_that_only_looks_like_a_tag_is_drawn(string s, int expectedQuads)
    {
        Lay(Text(s), out int quads);
        // Each character counts once: "<color=nope>" has 12, and the 'A' after it makes 13.
        Assert.Equal(expectedQuads, quads);
    }

    [Fact]
    public void Without_rich_text_tags_are_drawn_as_characters()
    {
        Lay(Text("<b>A</b>", t => t.RichText = false), out int quads);
        // Eight characters give eight quads, so 'A' is not doubled for bold either.
        Assert.Equal(8, quads);
    }

    [Theory]
    [InlineData("#FF000080", 255, 0, 0, 128)]
    [InlineData("#00ff00", 0, 255, 0, 255)]
    [InlineData("orange", 255, 165, 0, 255)]
    public void Tag_colours_are_hex_or_named(string value, int r, int g, int b, int a)
    {
        Assert.True(TextLayout.TryParseColor(value, out Color32 c));
        // Eight hex digits end with alpha, 0x80 being 128; six digits or a name give an alpha of
        // 255. Hex letters may be in either case.
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), c);
    }

    [Theory]
    [InlineData("#FFF")]
    [InlineData("#GG0000")]
    [InlineData("")]
    [InlineData("Red")]
    public void Unreadable_tag_colours_are_refused(string value) => Assert.False(TextLayout.TryParseColor(value, out _));

    [Theory]
    [InlineData("", 1f)]
    [InlineData("A", 0f)]
    [InlineData("A", float.NaN)]
    [InlineData("\n\n", 1f)]
    public void Nothing_to_show_gives_no_quads(string s, float characterSize)
    {
        // Zero and NaN both have to be refused. NaN needs care, since a check such as size <= 0 is
        // false for it.
        Lay(Text(s, t => t.CharacterSize = characterSize), out int quads);
        Assert.Equal(0, quads);
    }

    [Fact]
    public void Italic_slants_the_top_of_each_glyph_to_the_right()
    {
        QuadBuffer b = Lay(Text("A", t => t.FontStyle = FontStyle.Italic), out _);
        Assert.True(b.Positions[1].X > b.Positions[0].X, "top left not slanted");
        // Both sides lean by the same amount, so the glyph becomes a parallelogram and keeps its
        // width.
        Assert.Equal(b.Positions[3].X - b.Positions[2].X, b.Positions[1].X - b.Positions[0].X, 4);
    }

    [Fact]
    public void Text_longer_than_one_buffer_holds_stops_at_the_limit()
    {
        var buffer = new QuadBuffer();
        // The 500 characters too many are dropped without an exception, and the returned count is
        // what was really written.
        int quads = new TextLayout().Build(Text(new string('A', QuadBuffer.MaxQuads + 500)), Glyphs, buffer);
        Assert.Equal(QuadBuffer.MaxQuads, quads);
    }

    [Fact]
    public void Laying_out_again_allocates_nothing()
    {
        // Combines a tag, a line break, a tab, a space and centring, so that these paths are
        // covered by the allocation check.
        TextMesh text = Text("<color=red>AB</color>\n\tA B", t => t.Alignment = TextAlignment.Center);
        var layout = new TextLayout();
        var buffer = new QuadBuffer();
        // Warms up the layout and the buffer; only the repeats below have to be free of
        // allocations.
        layout.Build(text, Glyphs, buffer);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            // Emptying the buffer keeps the passes alike; without it quads could pile up and force
            // it to grow.
            buffer.Clear();
            layout.Build(text, Glyphs, buffer);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
