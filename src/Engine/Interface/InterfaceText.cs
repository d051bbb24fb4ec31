namespace Engine;

/// <summary>A text of an interface, laid out in its node's rectangle: the block placed by <see cref="Alignment"/> and,
/// with <see cref="Wrap"/>, broken into lines at the rectangle's width. The size is the line height in canvas units.</summary>
public sealed class InterfaceText : Behaviour
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public float FontSize { get; set; } = 24f;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Wrap { get; set; } = true;
}
