using Engine;

namespace Qelvane;

/// <summary>How the fallback controls draw their own buttons: backgrounds per state, font and font size.</summary>
public sealed class FallbackButtonStyle
{
    public Texture2D? normalBackground;
    public Texture2D? hoverBackground;
    public Texture2D? activeBackground;
    /// <summary>The font resource, or none for the default font.</summary>
    public EngineObject? font;
    public int fontSize = Gui.DefaultFontSize;
}
