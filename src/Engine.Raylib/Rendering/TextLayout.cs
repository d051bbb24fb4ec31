using System.Globalization;
using System.Numerics;

namespace Engine.RaylibBackend;

/// <summary>
/// Lays a text mesh out in its node's local space: characters run along +x, lines go down -y, the text faces -z and
/// sits at z = offset z. One em is character size x font size x <see cref="UnitsPerFontPixel"/> units (font size 0
/// means the font's own size). The anchor says which point of the text block is at the origin; the alignment places
/// each line within the block; a line is as wide as its glyphs reach (the spacing after the last one is not part of
/// it). Rich-text tags b, i and color are applied; size, material and quad tags are dropped.
/// </summary>
internal sealed class TextLayout
{
    public const float UnitsPerFontPixel = 0.1f;
    public const int DefaultFontSize = 16;
    /// <summary>Space between lines, as a fraction of the em, at line spacing 1.</summary>
    public const float LineGap = 0.2f;
    private const float ItalicSlant = 0.2f;
    private const float BoldOffset = 0.06f;

    private readonly List<float> _lineWidths = [];
    private readonly Color32[] _colorStack = new Color32[16];

    /// <summary>The box of the lines last laid out in the text's plane, from its lower left to its upper right
    /// corner, and the height of one line without spacing.</summary>
    public Vector2 BlockMin { get; private set; }
    public Vector2 BlockMax { get; private set; }
    public float LineHeight { get; private set; }

    /// <summary>Appends the quads of <paramref name="text"/>; the number added.</summary>
    public int Build(TextMesh text, GlyphTable glyphs, QuadBuffer output)
    {
        string s = text.Text ?? "";
        if (s.Length == 0) return 0;
        float em = text.CharacterSize * FontSize(text) * UnitsPerFontPixel;
        if (!float.IsFinite(em) || em == 0f) return 0;

        _lineWidths.Clear();
        Run(text, s, glyphs, em, output: null, blockWidth: 0f, blockTop: 0f, left: 0f);
        float width = 0f;
        foreach (float w in _lineWidths) width = MathF.Max(width, w);
        float lineStep = em * (1f + LineGap) * text.LineSpacing;
        float height = (_lineWidths.Count - 1) * lineStep + em;

        int anchor = (int)text.Anchor;
        if ((uint)anchor > (uint)TextAnchor.LowerRight) anchor = 0;
        float left = -(anchor % 3) * width * 0.5f;
        float top = anchor / 3 * height * 0.5f;
        BlockMin = new Vector2(left, top - height);
        BlockMax = new Vector2(left + width, top);
        LineHeight = em;
        int before = output.QuadCount;
        Run(text, s, glyphs, em, output, width, top, left);
        return output.QuadCount - before;
    }

    private static int FontSize(TextMesh text)
    {
        if (text.FontSize > 0) return text.FontSize;
        if (text.Font is { } font && EngineObject.Exists(font) && font.FontSize > 0) return font.FontSize;
        return DefaultFontSize;
    }

    /// <summary>Walks the text once. Without <paramref name="output"/> it only measures the lines into _lineWidths;
    /// with it, it places the glyphs using those widths.</summary>
    private void Run(TextMesh text, string s, GlyphTable glyphs, float em, QuadBuffer? output, float blockWidth, float blockTop, float left)
    {
        float scale = em / glyphs.BaseSize;
        float lineStep = em * (1f + LineGap) * text.LineSpacing;
        bool rich = text.RichText;
        bool bold = text.FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool italic = text.FontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        int boldDepth = 0, italicDepth = 0, colorDepth = 0;
        Color32 baseColor = text.Color;
        float tabWidth = glyphs.TryGet(' ', out GlyphTable.Glyph space) ? space.Advance * scale * text.TabSize : 0f;
        float z = text.OffsetZ;
        var normal = new Vector3(0, 0, -1);

        int line = 0;
        float pen = 0f, ink = 0f;
        float lineLeft = output != null ? left + Align(text.Alignment, blockWidth, _lineWidths[0]) : 0f;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '\n')
            {
                if (output == null) _lineWidths.Add(ink);
                line++;
                pen = ink = 0f;
                if (output != null) lineLeft = left + Align(text.Alignment, blockWidth, _lineWidths[line]);
                continue;
            }
            if (c == '\r') continue;
            if (c == '\t')
            {
                if (tabWidth > 0f) pen = (MathF.Floor(pen / tabWidth + 1e-4f) + 1f) * tabWidth;
                continue;
            }
            if (rich && c == '<' && TryTag(s, i, out Tag tag, out int end, out Color32 tagColor))
            {
                switch (tag)
                {
                    case Tag.Bold: boldDepth++; break;
                    case Tag.BoldEnd: boldDepth = Math.Max(0, boldDepth - 1); break;
                    case Tag.Italic: italicDepth++; break;
                    case Tag.ItalicEnd: italicDepth = Math.Max(0, italicDepth - 1); break;
                    case Tag.Color:
                        if (colorDepth < _colorStack.Length) _colorStack[colorDepth] = tagColor;
                        colorDepth++;
                        break;
                    case Tag.ColorEnd: colorDepth = Math.Max(0, colorDepth - 1); break;
                }
                i = end;
                continue;
            }
            if (!glyphs.TryGet(c, out GlyphTable.Glyph g)) continue;
            bool b = bold || boldDepth > 0;
            float boldShift = b ? glyphs.BaseSize * BoldOffset * scale : 0f;
            if (output != null && g.Width > 0 && g.Height > 0)
            {
                Color32 color = colorDepth == 0 ? baseColor : _colorStack[Math.Min(colorDepth, _colorStack.Length) - 1];
                float x0 = lineLeft + pen + g.OffsetX * scale, x1 = x0 + g.Width * scale;
                float y0 = blockTop - line * lineStep - g.OffsetY * scale, y1 = y0 - g.Height * scale;
                float slant = italic || italicDepth > 0 ? ItalicSlant * (y0 - y1) : 0f;
                var (uvTop, uvBottom) = glyphs.Uv(g);
                for (int pass = 0; pass < (b ? 2 : 1); pass++)
                {
                    float dx = pass * boldShift;
                    if (!output.Add(
                            new Vector3(x0 + dx, y1, z), new Vector3(x0 + dx + slant, y0, z),
                            new Vector3(x1 + dx, y1, z), new Vector3(x1 + dx + slant, y0, z),
                            new Vector2(uvTop.X, uvBottom.Y), uvTop, uvBottom, new Vector2(uvBottom.X, uvTop.Y),
                            color, color, normal, normal))
                        return;
                }
            }
            ink = MathF.Max(ink, pen + (g.OffsetX + g.Width) * scale + boldShift);
            pen += g.Advance * scale + boldShift;
        }
        if (output == null) _lineWidths.Add(ink);
    }

    private static float Align(TextAlignment alignment, float blockWidth, float lineWidth) => alignment switch
    {
        TextAlignment.Center => (blockWidth - lineWidth) * 0.5f,
        TextAlignment.Right => blockWidth - lineWidth,
        _ => 0f,
    };

    private enum Tag { Bold, BoldEnd, Italic, ItalicEnd, Color, ColorEnd, Dropped }

    /// <summary>Reads a rich-text tag starting at <paramref name="start"/> ('&lt;'); <paramref name="end"/> is its '&gt;'.
    /// Text that only looks like a tag is not one and is drawn as it is.</summary>
    private static bool TryTag(string s, int start, out Tag tag, out int end, out Color32 color)
    {
        tag = Tag.Dropped;
        color = default;
        end = s.IndexOf('>', start + 1);
        if (end < 0 || end - start > 64) return false;
        ReadOnlySpan<char> body = s.AsSpan(start + 1, end - start - 1);
        bool closing = body.Length > 0 && body[0] == '/';
        if (closing) body = body[1..];
        int eq = body.IndexOf('=');
        ReadOnlySpan<char> name = eq >= 0 ? body[..eq] : body;
        ReadOnlySpan<char> value = eq >= 0 ? Unquote(body[(eq + 1)..]) : default;
        if (name.SequenceEqual("b") && eq < 0) tag = closing ? Tag.BoldEnd : Tag.Bold;
        else if (name.SequenceEqual("i") && eq < 0) tag = closing ? Tag.ItalicEnd : Tag.Italic;
        else if (name.SequenceEqual("color"))
        {
            if (closing) tag = Tag.ColorEnd;
            else if (TryParseColor(value, out color)) tag = Tag.Color;
            else return false;
        }
        else if (name.SequenceEqual("size") || name.SequenceEqual("material")) tag = Tag.Dropped;
        else if (!closing && body.StartsWith("quad")) tag = Tag.Dropped;
        else return false;
        return true;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        return v;
    }

    internal static bool TryParseColor(ReadOnlySpan<char> value, out Color32 color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            ReadOnlySpan<char> hex = value[1..];
            if ((hex.Length != 6 && hex.Length != 8)
                || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
                return false;
            if (hex.Length == 6) v = v << 8 | 0xFF;
            color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        uint rgb;
        switch (value)
        {
            case "black": rgb = 0x000000; break;
            case "white": rgb = 0xFFFFFF; break;
            case "red": rgb = 0xFF0000; break;
            case "green": rgb = 0x008000; break;
            case "lime": rgb = 0x00FF00; break;
            case "blue": rgb = 0x0000FF; break;
            case "yellow": rgb = 0xFFFF00; break;
            case "cyan" or "aqua": rgb = 0x00FFFF; break;
            case "magenta" or "fuchsia": rgb = 0xFF00FF; break;
            case "grey" or "gray": rgb = 0x808080; break;
            case "silver": rgb = 0xC0C0C0; break;
            case "orange": rgb = 0xFFA500; break;
            case "brown": rgb = 0xA52A2A; break;
            case "purple": rgb = 0x800080; break;
            case "maroon": rgb = 0x800000; break;
            case "navy": rgb = 0x000080; break;
            case "olive": rgb = 0x808000; break;
            case "teal": rgb = 0x008080; break;
            case "darkblue": rgb = 0x0000A0; break;
            case "lightblue": rgb = 0xADD8E6; break;
            default: return false;
        }
        color = new Color32((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, 255);
        return true;
    }
}
