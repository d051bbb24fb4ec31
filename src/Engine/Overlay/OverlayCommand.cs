namespace Engine;

/// <summary>One immediate-mode drawing of the screen overlay. Rectangles are in screen pixels from the top-left corner.</summary>
public readonly struct OverlayCommand(OverlayCommandKind kind, Rect rect, string text, Color textColor, int fontSize,
    OverlayControlState state = OverlayControlState.Normal)
{
    public OverlayCommandKind Kind { get; } = kind;
    public Rect Rect { get; } = rect;
    public string Text { get; } = text;
    public Color TextColor { get; } = textColor;
    public int FontSize { get; } = fontSize;
    public OverlayControlState State { get; } = state;
}
