/*
 * Paints the 2D layer that lies over the finished camera views, in window pixels. Draw is the
 * entry point and needs an open raylib frame; it reads the window size once, then sends screen
 * texts to DrawText and commands to DrawCommand. Command text goes through Clipped, which confines
 * it to its control, while screen texts are not clipped. Apart from the shared TextPainter, no
 * state is kept between calls.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.RaylibBackend;

/// <summary>
/// Draws a world's <see cref="ScreenOverlay"/> into the current raylib frame in screen pixels: the live screen texts
/// first, then this frame's immediate-mode commands in the order issued, all text through the interface font.
/// </summary>
internal sealed class OverlayDrawer(TextPainter text)
{
    private static readonly RlColor BoxFill = new(0, 0, 0, 150);
    private static readonly RlColor ButtonNormal = new(60, 60, 64, 235);
    private static readonly RlColor ButtonHover = new(90, 90, 98, 240);
    private static readonly RlColor ButtonPressed = new(40, 90, 160, 245);
    private static readonly RlColor ButtonEdge = new(200, 200, 200, 255);
    /// <summary>Screen texts lie over any picture: a thin dark edge keeps them readable on light ones.</summary>
    private static readonly Color ScreenTextOutline = new(0f, 0f, 0f, 0.6f);

    public void Draw(World world)
    {
        ScreenOverlay overlay = ScreenOverlay.For(world);
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        // The renderer gives this same painter to its InterfaceDrawer, so the scale is set on each
        // call instead of being assumed.
        text.PixelsPerUnit = 1f;
        foreach (ScreenText t in overlay.Texts)
        {
            if (EngineObject.Exists(t) && t.IsActiveAndEnabled) DrawText(t, width, height);
        }
        foreach (OverlayCommand command in overlay.Commands) DrawCommand(command);
    }

    private void DrawText(ScreenText t, int screenWidth, int screenHeight)
    {
        if (string.IsNullOrEmpty(t.Text)) return;
        // The outline fades with the text: a text alpha of 0.5 gives an edge alpha of 0.6 * 0.5 =
        // 0.3.
        text.DrawAt(t.Text, t.AnchorPixel(screenWidth, screenHeight), new TextStyle
        {
            Size = Math.Max(1, t.FontSize), Colour = t.Color, Anchor = t.Anchor, LineGap = t.LineSpacing,
            Outline = ScreenTextOutline with { A = ScreenTextOutline.A * t.Color.A },
        });
    }

    private void DrawCommand(in OverlayCommand command)
    {
        Rect r = command.Rect;
        // Written as negated comparisons so that a NaN size is rejected along with zero and
        // negative ones.
        if (!(r.Width > 0) || !(r.Height > 0)) return;
        int x = (int)MathF.Round(r.X), y = (int)MathF.Round(r.Y), w = (int)MathF.Round(r.Width), h = (int)MathF.Round(r.Height);
        var style = new TextStyle { Size = Math.Max(1, command.FontSize), Colour = command.TextColor, Anchor = TextAnchor.MiddleCenter };
        switch (command.Kind)
        {
            case OverlayCommandKind.Box:
                Raylib.DrawRectangle(x, y, w, h, BoxFill);
                Clipped(command.Text, new Rect(x, y, w, h), style);
                break;
            case OverlayCommandKind.Button:
                Raylib.DrawRectangle(x, y, w, h, command.State switch
                {
                    OverlayControlState.Pressed => ButtonPressed,
                    OverlayControlState.Hover => ButtonHover,
                    _ => ButtonNormal,
                });
                Raylib.DrawRectangleLines(x, y, w, h, ButtonEdge);
                Clipped(command.Text, new Rect(x, y, w, h), style);
                break;
            default:
                // Text is inset two pixels but clipped to the whole control: a 100x20 rectangle at
                // (10, 10) lays text out in 96x16 at (12, 12).
                Clipped(command.Text, new Rect(x + 2, y + 2, w - 4, h - 4), style with { Anchor = TextAnchor.UpperLeft, Wrap = true }, new Rect(x, y, w, h));
                break;
        }
    }

    private void Clipped(string s, Rect box, in TextStyle style, Rect? clip = null)
    {
        // Returning before the scissor begins spares empty controls the batch flushes that
        // switching it costs.
        if (s.Length == 0) return;
        Rect c = clip ?? box;
        Raylib.BeginScissorMode((int)c.X, (int)c.Y, (int)c.Width, (int)c.Height);
        text.Draw(s, box, style);
        Raylib.EndScissorMode();
    }
}
