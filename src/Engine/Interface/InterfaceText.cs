namespace Engine;

/// <summary>A text line of an interface.</summary>
public sealed class InterfaceText : Behaviour
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;
}
