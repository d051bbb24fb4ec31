using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.RaylibBackend;

/// <summary>
/// Draws a world's <see cref="ScreenOverlay"/> into the current raylib frame with raylib's own 2D drawing and
/// default font: the live screen texts first, then this frame's immediate-mode commands in the order issued.
/// </summary>
internal static class OverlayDrawer
{
    private static readonly RlColor BoxFill = new(0, 0, 0, 150);
    private static readonly RlColor ButtonNormal = new(60, 60, 64, 235);
    private static readonly RlColor ButtonHover = new(90, 90, 98, 240);
    private static readonly RlColor ButtonPressed = new(40, 90, 160, 245);
    private static readonly RlColor ButtonEdge = new(200, 200, 200, 255);

    public static void Draw(World world)
    {
        ScreenOverlay overlay = ScreenOverlay.For(world);
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        foreach (ScreenText text in overlay.Texts)
        {
            if (EngineObject.Exists(text) && text.IsActiveAndEnabled) DrawText(text, width, height);
        }
        foreach (OverlayCommand command in overlay.Commands) DrawCommand(command);
    }

    private static void DrawText(ScreenText text, int screenWidth, int screenHeight)
    {
        if (string.IsNullOrEmpty(text.Text)) return;
        int size = Math.Max(1, text.FontSize);
        string[] lines = text.Text.Split('\n');
        float lineStep = size + text.LineSpacing;
        int widest = 0;
        foreach (string line in lines) widest = Math.Max(widest, Raylib.MeasureText(line, size));
        var block = new Vector2(widest, lines.Length * size + (lines.Length - 1) * text.LineSpacing);
        Vector2 topLeft = ScreenText.BlockTopLeft(text.Anchor, text.AnchorPixel(screenWidth, screenHeight), block);
        RlColor colour = ToRaylib(text.Color);
        for (int i = 0; i < lines.Length; i++)
            Raylib.DrawText(lines[i], (int)MathF.Round(topLeft.X), (int)MathF.Round(topLeft.Y + i * lineStep), size, colour);
    }

    private static void DrawCommand(in OverlayCommand command)
    {
        Rect r = command.Rect;
        if (!(r.Width > 0) || !(r.Height > 0)) return;
        int x = (int)MathF.Round(r.X), y = (int)MathF.Round(r.Y), w = (int)MathF.Round(r.Width), h = (int)MathF.Round(r.Height);
        int size = Math.Max(1, command.FontSize);
        RlColor textColour = ToRaylib(command.TextColor);
        switch (command.Kind)
        {
            case OverlayCommandKind.Box:
                Raylib.DrawRectangle(x, y, w, h, BoxFill);
                Centred(command.Text, x, y, w, h, size, textColour);
                break;
            case OverlayCommandKind.Button:
                Raylib.DrawRectangle(x, y, w, h, command.State switch
                {
                    OverlayControlState.Pressed => ButtonPressed,
                    OverlayControlState.Hover => ButtonHover,
                    _ => ButtonNormal,
                });
                Raylib.DrawRectangleLines(x, y, w, h, ButtonEdge);
                Centred(command.Text, x, y, w, h, size, textColour);
                break;
            default:
                Raylib.BeginScissorMode(x, y, w, h);
                Raylib.DrawText(command.Text, x + 2, y + 2, size, textColour);
                Raylib.EndScissorMode();
                break;
        }
    }

    private static void Centred(string text, int x, int y, int w, int h, int size, RlColor colour)
    {
        if (text.Length == 0) return;
        int tw = Raylib.MeasureText(text, size);
        Raylib.BeginScissorMode(x, y, w, h);
        Raylib.DrawText(text, x + (w - tw) / 2, y + (h - size) / 2, size, colour);
        Raylib.EndScissorMode();
    }

    private static RlColor ToRaylib(Engine.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));
}
