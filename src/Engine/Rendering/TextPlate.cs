namespace Engine;

/// <summary>
/// Puts a translucent plate behind the text mesh on the same node, as large as the text and a margin, facing the
/// same way: dark behind light text, light behind dark text, so that a label reads on any background.
/// </summary>
public class TextPlate : Component
{
}
