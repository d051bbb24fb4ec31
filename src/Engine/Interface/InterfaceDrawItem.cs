using System.Numerics;

namespace Engine;

/// <summary>One image or text of a canvas, ready to draw: its element-to-canvas matrix (the element's rectangle is
/// centred on its origin, y up), its rectangle's size and the opacity its canvas groups leave it.</summary>
public readonly struct InterfaceDrawItem(Behaviour element, Matrix4 toCanvas, Vector2 size, float alpha)
{
    /// <summary>An <see cref="InterfaceImage"/> or an <see cref="InterfaceText"/>.</summary>
    public Behaviour Element { get; } = element;
    public Matrix4 ToCanvas { get; } = toCanvas;
    public Vector2 Size { get; } = size;
    public float Alpha { get; } = alpha;
}
