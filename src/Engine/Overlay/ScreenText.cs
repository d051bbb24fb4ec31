using System.Numerics;

namespace Engine;

/// <summary>
/// Text drawn flat over the screen. Its node's world position gives the anchor point in viewport units (x and y from
/// 0 at the bottom-left to 1 at the top-right; z is ignored), moved by <see cref="PixelOffset"/> (x right, y up);
/// <see cref="Anchor"/> tells which point of the text block sits there. Lines are split on "\n".
/// </summary>
public class ScreenText : Behaviour
{
    public string Text { get; set; } = "";
    public int FontSize { get; set; } = Gui.DefaultFontSize;
    public Color Color { get; set; } = Color.White;
    public TextAnchor Anchor { get; set; } = TextAnchor.UpperLeft;
    public Vector2 PixelOffset { get; set; }
    /// <summary>Extra pixels between lines.</summary>
    public float LineSpacing { get; set; } = 2f;

    internal override void EngineEnable() => ScreenOverlay.For(Node.World).AddText(this);

    internal override void EngineDisable() => ScreenOverlay.For(Node.World).RemoveText(this);

    /// <summary>The anchor point in screen pixels from the top-left corner, for a screen of that size.</summary>
    public Vector2 AnchorPixel(int screenWidth, int screenHeight)
    {
        Vector3 p = Transform.Position;
        return new Vector2(p.X * screenWidth + PixelOffset.X, (1f - p.Y) * screenHeight - PixelOffset.Y);
    }

    /// <summary>Top-left corner of a block of <paramref name="size"/> pixels whose <paramref name="anchor"/> point
    /// sits at <paramref name="anchorPixel"/> (pixels from the top-left corner).</summary>
    public static Vector2 BlockTopLeft(TextAnchor anchor, Vector2 anchorPixel, Vector2 size)
    {
        int column = (int)anchor % 3, row = (int)anchor / 3;
        if ((uint)anchor > (uint)TextAnchor.LowerRight) column = row = 0;
        return new Vector2(anchorPixel.X - size.X * column * 0.5f, anchorPixel.Y - size.Y * row * 0.5f);
    }
}
