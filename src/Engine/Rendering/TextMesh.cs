/*
 * Holds the text and layout settings the backend draws from. Text and Color use backing fields so
 * that assigning them also bumps DrawChanges.
 */
namespace Engine;

/// <summary>3D text drawn by the node's mesh renderer; the backend lays it out.</summary>
public class TextMesh : Component
{
    /// <summary>
    /// Initialised directly rather than through the setter, so the default text bumps nothing.
    /// </summary>
    private string _text = "Hello World";
    private Color _color = Color.White;

    public string Text
    {
        get => _text;
        set
        {
            _text = value;
            // Runs after the store and without comparing values, so assigning the same string
            // again still counts as a change.
            DrawChanges.Bump();
        }
    }
    public Font? Font { get; set; }
    public int FontSize { get; set; }
    public FontStyle FontStyle { get; set; } = FontStyle.Normal;
    public float CharacterSize { get; set; } = 1f;
    public float LineSpacing { get; set; } = 1f;
    public float OffsetZ { get; set; }
    public TextAnchor Anchor { get; set; } = TextAnchor.UpperLeft;
    public TextAlignment Alignment { get; set; } = TextAlignment.Left;
    public float TabSize { get; set; } = 4f;
    public bool RichText { get; set; } = true;
    public Color Color
    {
        get => _color;
        set
        {
            _color = value;
            DrawChanges.Bump();
        }
    }
}
