namespace Engine;

/// <summary>One entry of the world's lightmap table.</summary>
public sealed class LightmapData
{
    public Texture2D? LightmapColor { get; set; }
    public Texture2D? LightmapDir { get; set; }
}
