namespace Engine;

/// <summary>A font asset by name; the backend maps it to a real typeface.</summary>
public class Font : EngineObject
{
    public Font(string name = "")
    {
        Name = name;
    }

    public Material? Material { get; set; }

    public int FontSize { get; set; } = 16;
}
