namespace Engine;

/// <summary>
/// Immediate-mode screen controls for the GUI pass (<c>OnGUI</c>): each call draws once, in the frame it is made,
/// into the current world's <see cref="ScreenOverlay"/>. Rectangles are screen pixels from the top-left corner.
/// </summary>
public static class Gui
{
    public const int DefaultFontSize = 16;

    public static Color TextColor { get; set; } = Color.White;

    public static int FontSize { get; set; } = DefaultFontSize;

    /// <summary>A filled box with centred text.</summary>
    public static void Box(Rect rect, string? text) =>
        ScreenOverlay.For(World.Current).Add(new OverlayCommand(OverlayCommandKind.Box, rect, text ?? "", TextColor, FontSize));

    /// <summary>Text from the top-left corner of the rectangle, clipped to it.</summary>
    public static void Label(Rect rect, string? text) =>
        ScreenOverlay.For(World.Current).Add(new OverlayCommand(OverlayCommandKind.Label, rect, text ?? "", TextColor, FontSize));

    /// <summary>A push button; true in the frame in which a click on it ends (press and release both inside).</summary>
    public static bool Button(Rect rect, string? text)
    {
        var overlay = ScreenOverlay.For(World.Current);
        bool clicked = overlay.Press(rect, out var state);
        overlay.Add(new OverlayCommand(OverlayCommandKind.Button, rect, text ?? "", TextColor, FontSize, state));
        return clicked;
    }

    static Gui() => ClassState.Register(ResetStyle);

    /// <summary>Back to the default colour and size.</summary>
    public static void ResetStyle()
    {
        TextColor = Color.White;
        FontSize = DefaultFontSize;
    }
}
