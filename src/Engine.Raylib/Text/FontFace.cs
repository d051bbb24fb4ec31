using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>The interface font rasterised at one pixel size: its atlas on the GPU and where each glyph sits in it.</summary>
internal sealed unsafe class FontFace : IDisposable
{
    private readonly Raylib_cs.Font _font;
    private readonly Dictionary<int, int> _index = [];
    private readonly int _fallback;

    /// <summary>The size it was rasterised at: its line height in atlas pixels.</summary>
    public int PixelSize { get; }

    public Raylib_cs.Texture2D Texture => _font.Texture;

    public FontFace(Raylib_cs.Font font, int pixelSize)
    {
        _font = font;
        PixelSize = pixelSize;
        for (int i = 0; i < font.GlyphCount; i++) _index.TryAdd(font.Glyphs[i].Value, i);
        _fallback = _index.TryGetValue('?', out int q) ? q : -1;
    }

    private int IndexOf(int codepoint) => _index.TryGetValue(codepoint, out int i) ? i : _fallback;

    /// <summary>How far the pen moves after <paramref name="c"/>, in atlas pixels.</summary>
    public float Advance(int c)
    {
        int i = IndexOf(c);
        if (i < 0) return 0f;
        GlyphInfo g = _font.Glyphs[i];
        return g.AdvanceX > 0 ? g.AdvanceX : _font.Recs[i].Width;
    }

    /// <summary>Draws one glyph with its pen at <paramref name="pen"/> (the line's top-left, y down), scaled so that a
    /// line is <paramref name="size"/> units high, through raylib's batch in whatever space is current.</summary>
    public void DrawGlyph(int c, Vector2 pen, float size, Raylib_cs.Color colour)
    {
        int i = IndexOf(c);
        if (i < 0 || c == ' ') return;
        Rectangle r = _font.Recs[i];
        if (r.Width <= 0 || r.Height <= 0) return;
        GlyphInfo g = _font.Glyphs[i];
        float scale = size / PixelSize, pad = _font.GlyphPadding;
        var source = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        var target = new Rectangle(pen.X + (g.OffsetX - pad) * scale, pen.Y + (g.OffsetY - pad) * scale,
            source.Width * scale, source.Height * scale);
        Raylib.DrawTexturePro(_font.Texture, source, target, Vector2.Zero, 0f, colour);
    }

    /// <summary>The glyphs of the codepoints 0-255 as a table for text laid out into meshes.</summary>
    public GlyphTable ToGlyphTable()
    {
        var table = new GlyphTable(PixelSize, _font.Texture.Width, _font.Texture.Height);
        float pad = _font.GlyphPadding;
        for (int i = 0; i < _font.GlyphCount; i++)
        {
            GlyphInfo g = _font.Glyphs[i];
            Rectangle r = _font.Recs[i];
            float advance = g.AdvanceX > 0 ? g.AdvanceX : r.Width;
            table.Set(g.Value, new GlyphTable.Glyph(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad,
                g.OffsetX - pad, g.OffsetY - pad, advance));
        }
        return table;
    }

    public void Dispose()
    {
        if (Raylib.IsWindowReady()) Raylib.UnloadFont(_font);
    }
}
