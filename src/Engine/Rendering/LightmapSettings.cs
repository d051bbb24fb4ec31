namespace Engine;

/// <summary>
/// The world's lightmap table, read and written whole (a renderer's <see cref="Renderer.LightmapIndex"/> points into
/// it; negative or 254 means none; an index beyond the table draws unlit-by-lightmap).
/// </summary>
public sealed class LightmapSettings
{
    private LightmapData[] _lightmaps = Array.Empty<LightmapData>();

    /// <summary>A copy of the table; assign a whole array to change it.</summary>
    public LightmapData[] Lightmaps
    {
        get => (LightmapData[])_lightmaps.Clone();
        set
        {
            _lightmaps = value is null ? Array.Empty<LightmapData>() : (LightmapData[])value.Clone();
            Version++;
            DrawChanges.Bump();
        }
    }

    public int Count => _lightmaps.Length;

    /// <summary>The entry for a renderer's index, or none.</summary>
    public LightmapData? Get(int index) => (uint)index < (uint)_lightmaps.Length ? _lightmaps[index] : null;

    public LightmapsMode Mode { get; set; } = LightmapsMode.NonDirectional;

    /// <summary>How the colour lightmaps store light; the scene-file reader makes RGBM lightmaps.</summary>
    public LightmapEncoding Encoding { get; set; } = LightmapEncoding.Rgbm;

    /// <summary>The largest light an RGBM texel can hold.</summary>
    public float RgbmRange { get; set; } = 8f;

    /// <summary>How much brighter an RGBM texel's light is than the texel it was made from (a texel of one half is a
    /// light of one). Directional lightmaps are stored the same way; this brings their texels back.</summary>
    public float RgbmMultiplier { get; set; } = 2f;

    public int Version { get; private set; }
}
