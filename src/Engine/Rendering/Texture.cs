namespace Engine;

/// <summary>Base of all textures; <see cref="Version"/> is bumped whenever the pixels or settings change.</summary>
public abstract class Texture : EngineObject
{
    private FilterMode _filter = FilterMode.Bilinear;
    private TextureWrapMode _wrap = TextureWrapMode.Repeat;

    public abstract int Width { get; }

    public abstract int Height { get; }

    public FilterMode FilterMode
    {
        get => _filter;
        set { _filter = value; Version++; }
    }

    public TextureWrapMode WrapMode
    {
        get => _wrap;
        set { _wrap = value; Version++; }
    }

    public int AnisoLevel { get; set; } = 1;

    public float MipMapBias { get; set; }

    public int Version { get; protected set; }
}
