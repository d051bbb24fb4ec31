using System.Numerics;

namespace Engine.RaylibBackend;

/// <summary>
/// Where each character sits in a font atlas and how far it advances, in atlas pixels, for the codepoints 0-255.
/// Characters the font lacks (and everything above 255) show its '?'.
/// </summary>
internal sealed class GlyphTable
{
    public const int Codepoints = 256;

    public readonly struct Glyph(float x, float y, float width, float height, float offsetX, float offsetY, float advance)
    {
        /// <summary>Rectangle in the atlas, y from the atlas's top row.</summary>
        public float X { get; } = x;
        public float Y { get; } = y;
        public float Width { get; } = width;
        public float Height { get; } = height;
        /// <summary>Offset of the rectangle from the pen position, y downwards from the line's top.</summary>
        public float OffsetX { get; } = offsetX;
        public float OffsetY { get; } = offsetY;
        /// <summary>How far the pen moves after this character.</summary>
        public float Advance { get; } = advance;
    }

    private readonly Glyph[] _glyphs = new Glyph[Codepoints];
    private readonly bool[] _present = new bool[Codepoints];

    /// <summary>The font's size in atlas pixels: the height of one line of glyphs.</summary>
    public float BaseSize { get; }

    public float AtlasWidth { get; }
    public float AtlasHeight { get; }

    public GlyphTable(float baseSize, float atlasWidth, float atlasHeight)
    {
        if (!(baseSize > 0) || !(atlasWidth > 0) || !(atlasHeight > 0))
            throw new ArgumentException($"A glyph table needs a positive size and atlas (got {baseSize}, {atlasWidth}x{atlasHeight}).");
        BaseSize = baseSize;
        AtlasWidth = atlasWidth;
        AtlasHeight = atlasHeight;
    }

    public void Set(int codepoint, in Glyph glyph)
    {
        if ((uint)codepoint >= Codepoints) return;
        _glyphs[codepoint] = glyph;
        _present[codepoint] = true;
    }

    /// <summary>The glyph of <paramref name="codepoint"/>, or '?' (or nothing, when even that is missing).</summary>
    public bool TryGet(int codepoint, out Glyph glyph)
    {
        if ((uint)codepoint < Codepoints && _present[codepoint])
        {
            glyph = _glyphs[codepoint];
            return true;
        }
        glyph = _glyphs['?'];
        return _present['?'];
    }

    /// <summary>Atlas coordinates of a glyph's corners: (u0, v_top) and (u1, v_bottom).</summary>
    public (Vector2 TopLeft, Vector2 BottomRight) Uv(in Glyph g) =>
        (new Vector2(g.X / AtlasWidth, g.Y / AtlasHeight), new Vector2((g.X + g.Width) / AtlasWidth, (g.Y + g.Height) / AtlasHeight));
}
