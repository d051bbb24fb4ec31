/*
 * Alignment setting of a TextMesh, initially Left and independent of its Anchor.
 */
namespace Engine;

public enum TextAlignment
{
    Left = 0,
    Center = 1,
    Right = 2,
}
