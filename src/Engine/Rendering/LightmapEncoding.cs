namespace Engine;

/// <summary>How the colour lightmaps of the world's table store light.</summary>
public enum LightmapEncoding
{
    /// <summary>The texel colour is the light.</summary>
    Plain = 0,

    /// <summary>The light is rgb x alpha x <see cref="LightmapSettings.RgbmRange"/>.</summary>
    Rgbm = 1,
}
