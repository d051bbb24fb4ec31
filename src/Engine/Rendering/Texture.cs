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

    private int _version;

    public int Version
    {
        get => _version;
        protected set
        {
            _version = value;
            DrawChanges.Bump();
        }
    }

    /// <summary>New pixels that follow from a drawn frame: the version moves, no further frame is asked for.</summary>
    protected void NewPixelsQuietly() => _version++;
}
