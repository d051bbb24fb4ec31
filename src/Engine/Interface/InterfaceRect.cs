namespace Engine;

/// <summary>The rectangle of an interface element in its canvas's units: position of its corner and its size.</summary>
public sealed class InterfaceRect : Component
{
    public float X { get; set; }
    public float Y { get; set; }
    public float Width { get; set; } = 100f;
    public float Height { get; set; } = 100f;
}
