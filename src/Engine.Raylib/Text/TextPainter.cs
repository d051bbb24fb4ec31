using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The one way the window draws text: the overlay, interface canvases and labels all come here. Works in whatever
/// 2D space raylib's batch is in (screen pixels, or a canvas's units with y down); <see cref="PixelsPerUnit"/> says
/// how many screen pixels one unit is, so the face is rasterised at the size it shows at. Needs a live GL context.
/// </summary>
internal sealed class TextPainter : IDisposable
{
    private readonly InterfaceFont _font = new();
    private readonly List<TextLine> _lines = [];
    private readonly Func<char, float> _advance;
    private FontFace? _face;
    private float _scale;

    public TextPainter() => _advance = c => _face!.Advance(c) * _scale;

    /// <summary>Screen pixels per unit of the space drawn into; 1 on the screen, where glyphs snap to whole pixels.</summary>
    public float PixelsPerUnit { get; set; } = 1f;

    public InterfaceFont Font => _font;

    private bool Prepare(float size)
    {
        if (!(size > 0) || !float.IsFinite(size)) return false;
        float ppu = PixelsPerUnit > 0 && float.IsFinite(PixelsPerUnit) ? PixelsPerUnit : 1f;
        _face = _font.Face(size * ppu);
        if (_face == null) return false;
        _scale = size / _face.PixelSize;
        return true;
    }

    /// <summary>Width and height of the text's block, wrapped at <paramref name="wrapWidth"/> when above zero.</summary>
    public Vector2 Measure(string text, float size, float wrapWidth = 0f, float lineGap = 0f)
    {
        if (string.IsNullOrEmpty(text) || !Prepare(size)) return Vector2.Zero;
        float widest = TextLines.Break(text, _advance, wrapWidth, _lines);
        return new Vector2(widest, _lines.Count * size + (_lines.Count - 1) * lineGap);
    }

    /// <summary>Draws the text inside <paramref name="box"/>, its block placed by the style's anchor.</summary>
    public void Draw(string text, Rect box, in TextStyle style)
    {
        if (string.IsNullOrEmpty(text) || !Prepare(style.Size)) return;
        float widest = TextLines.Break(text, _advance, style.Wrap ? box.Width : 0f, _lines);
        var block = new Vector2(widest, _lines.Count * style.Size + (_lines.Count - 1) * style.LineGap);
        int column = Column(style.Anchor), row = Row(style.Anchor);
        var topLeft = new Vector2(box.X + (box.Width - block.X) * column * 0.5f, box.Y + (box.Height - block.Y) * row * 0.5f);
        DrawBlock(text, topLeft, block, column, style);
    }

    /// <summary>Draws the text with the style's anchor point of its block at <paramref name="point"/>.</summary>
    public void DrawAt(string text, Vector2 point, in TextStyle style)
    {
        if (string.IsNullOrEmpty(text) || !Prepare(style.Size)) return;
        float widest = TextLines.Break(text, _advance, 0f, _lines);
        var block = new Vector2(widest, _lines.Count * style.Size + (_lines.Count - 1) * style.LineGap);
        int column = Column(style.Anchor), row = Row(style.Anchor);
        DrawBlock(text, new Vector2(point.X - block.X * column * 0.5f, point.Y - block.Y * row * 0.5f), block, column, style);
    }

    private void DrawBlock(string text, Vector2 topLeft, Vector2 block, int column, in TextStyle style)
    {
        bool snap = PixelsPerUnit == 1f;
        if (snap) topLeft = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        if (style.Backing.A > 0f)
        {
            float p = style.BackingPadding;
            Raylib.DrawRectangleRec(new Rectangle(topLeft.X - p, topLeft.Y - p, block.X + 2 * p, block.Y + 2 * p), ToRaylib(style.Backing));
        }
        if (style.Outline.A > 0f && style.OutlineWidth > 0f)
        {
            Raylib_cs.Color outline = ToRaylib(style.Outline);
            float w = style.OutlineWidth;
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                    if (dx != 0 || dy != 0) DrawLines(text, topLeft + new Vector2(dx * w, dy * w), block.X, column, style, outline, snap);
        }
        DrawLines(text, topLeft, block.X, column, style, ToRaylib(style.Colour), snap);
    }

    private void DrawLines(string text, Vector2 topLeft, float blockWidth, int column, in TextStyle style, Raylib_cs.Color colour, bool snap)
    {
        FontFace face = _face!;
        float step = style.Size + style.LineGap;
        for (int l = 0; l < _lines.Count; l++)
        {
            TextLine line = _lines[l];
            float x = topLeft.X + (blockWidth - line.Width) * column * 0.5f, y = topLeft.Y + l * step;
            if (snap) x = MathF.Round(x);
            for (int i = line.Start; i < line.Start + line.Length; i++)
            {
                char c = text[i];
                face.DrawGlyph(c, new Vector2(x, y), style.Size, colour);
                x += face.Advance(c) * _scale;
            }
        }
    }

    private static int Column(TextAnchor anchor) => (uint)anchor > (uint)TextAnchor.LowerRight ? 0 : (int)anchor % 3;

    private static int Row(TextAnchor anchor) => (uint)anchor > (uint)TextAnchor.LowerRight ? 0 : (int)anchor / 3;

    public static Raylib_cs.Color ToRaylib(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));

    public void Dispose() => _font.Dispose();
}
