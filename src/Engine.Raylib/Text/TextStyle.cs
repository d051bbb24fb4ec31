namespace Engine.RaylibBackend;

/// <summary>How a text is drawn: its size (line height, in the units of the space drawn into), colour, where the block
/// sits in its box, whether it wraps at the box's width, and an optional outline and backing so that it reads on
/// any background.</summary>
internal readonly record struct TextStyle()
{
    public float Size { get; init; } = 16f;
    public Color Colour { get; init; } = Color.White;
    public TextAnchor Anchor { get; init; } = TextAnchor.UpperLeft;
    public bool Wrap { get; init; }
    /// <summary>Extra space between lines, in the same units as the size.</summary>
    public float LineGap { get; init; }
    /// <summary>Drawn around every glyph when its alpha is above zero.</summary>
    public Color Outline { get; init; }
    public float OutlineWidth { get; init; } = 1f;
    /// <summary>Filled behind the block (grown by the padding) when its alpha is above zero.</summary>
    public Color Backing { get; init; }
    public float BackingPadding { get; init; } = 4f;
}
