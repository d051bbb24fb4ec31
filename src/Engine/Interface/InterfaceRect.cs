using System.Numerics;

namespace Engine;

/// <summary>
/// The rectangle of an interface element in its canvas's units: its size, centred on the element's node (colliders made
/// from it are centred there too, so what is hit is what is drawn), and the position of its corner relative to that
/// centre as layouts report it. With an <see cref="Anchor"/>, its canvas keeps the node at that point of the parent's
/// rectangle (0, 0 its lower left corner, 1, 1 its upper right) moved by <see cref="AnchoredPosition"/>, so that the
/// element stays at its edge or corner whatever size the canvas takes.
/// </summary>
public sealed class InterfaceRect : Component
{
    public Vector2? Anchor { get; set; }
    public Vector2 AnchoredPosition { get; set; }

    public float X { get; set; }
    public float Y { get; set; }
    public float Width { get; set; } = 100f;
    public float Height { get; set; } = 100f;
}
