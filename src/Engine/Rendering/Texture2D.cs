using StbImageSharp;
using StbImageWriteSharp;

namespace Engine;

/// <summary>
/// A CPU-side image. Row 0 is the bottom row. <see cref="Apply"/> bumps <see cref="Texture.Version"/> so the
/// backend uploads the pixels again.
/// </summary>
public class Texture2D : Texture
{
    private int _width;
    private int _height;
    private Color32[] _pixels;          // level 0
    // Levels 1.. are made on first use: null reads as a clear level; while _upperStale is set they are
    // derived from level 0 as it stood when they went stale. The backend builds its own mips from level 0,
    // so a texture nobody reads per level never pays for them.
    private Color32[]?[] _upper = Array.Empty<Color32[]?>();
    private bool _upperStale;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = true, bool linear = false)
    {
        if (!SizeFits(width, height)) throw new ArgumentOutOfRangeException(nameof(width), $"a texture of {width}x{height} pixels cannot be made");
        _width = width;
        _height = height;
        Format = format;
        MipChain = mipChain;
        Linear = linear;
        _pixels = new Color32[width * height];
        AllocateUpperLevels();
        Name = "";
    }

    private void AllocateUpperLevels()
    {
        int n = MipChain ? Engine.MipChain.LevelCount(_width, _height, true) : 1;
        _upper = new Color32[]?[Math.Max(0, n - 1)];
        _upperStale = false;
    }

    /// <summary>Builds stale upper levels from level 0; call before level 0 changes so they keep its earlier state.</summary>
    private void RealiseUpperLevels()
    {
        if (!_upperStale) return;
        _upperStale = false;
        var prev = _pixels;
        for (int l = 1; l <= _upper.Length; l++)
        {
            _upper[l - 1] = Engine.MipChain.Reduce(prev, MipWidth(l - 1), MipHeight(l - 1), MipWidth(l), MipHeight(l), Engine.MipChain.Average);
            prev = _upper[l - 1]!;
        }
    }

    private Color32[]? Level(int mip, string what)
    {
        if (mip == 0) return _pixels;
        if (mip < 0 || mip > _upper.Length)
        {
            Log.Error($"{what}: mip level {mip} does not exist (levels: {MipmapCount})", this);
            return null;
        }
        RealiseUpperLevels();
        return _upper[mip - 1] ??= new Color32[MipWidth(mip) * MipHeight(mip)];
    }

    /// <summary>A level about to be written: level 0 first hands its current state to stale upper levels.</summary>
    private Color32[]? LevelForWrite(int mip, string what)
    {
        if (mip == 0) RealiseUpperLevels();
        return Level(mip, what);
    }

    // Sizes whose pixel count would not fit one array (it would wrap around and give a wrong-sized texture).
    private static bool SizeFits(int width, int height) => width >= 0 && height >= 0 && (long)width * height <= Array.MaxLength;

    /// <summary>Width of a mip level: max(1, width >> level).</summary>
    public int MipWidth(int level) => Engine.MipChain.LevelSize(_width, level);

    public int MipHeight(int level) => Engine.MipChain.LevelSize(_height, level);

    public override int Width => _width;

    public override int Height => _height;

    public TextureFormat Format { get; private set; }

    public bool MipChain { get; }

    public bool Linear { get; }

    public bool IsReadable { get; private set; } = true;

    public int MipmapCount => 1 + _upper.Length;

    /// <summary>A copy of a level's pixels, bottom row first.</summary>
    public Color32[] GetPixels32(int mipLevel = 0) => (Color32[]?)Level(mipLevel, "GetPixels32")?.Clone() ?? Array.Empty<Color32>();

    /// <summary>Direct access for the backend (bottom row first); do not keep it across changes.</summary>
    internal Color32[] RawPixels => _pixels;

    public Color[] GetPixels(int mipLevel = 0)
    {
        var level = Level(mipLevel, "GetPixels");
        if (level is null) return Array.Empty<Color>();
        var r = new Color[level.Length];
        for (int i = 0; i < r.Length; i++) r[i] = level[i];
        return r;
    }

    /// <summary>Replaces a level's pixels; a wrong count is refused with an error.</summary>
    public void SetPixels32(Color32[] pixels, int mipLevel = 0)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        var level = LevelForWrite(mipLevel, "SetPixels32");
        if (level is null) return;
        if (pixels.Length != level.Length)
        {
            Log.Error($"SetPixels32: {pixels.Length} pixels given for level {mipLevel} of {MipWidth(mipLevel)}x{MipHeight(mipLevel)}", this);
            return;
        }
        Array.Copy(pixels, level, pixels.Length);
    }

    public void SetPixels(Color[] pixels, int mipLevel = 0)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        var level = LevelForWrite(mipLevel, "SetPixels");
        if (level is null) return;
        if (pixels.Length != level.Length)
        {
            Log.Error($"SetPixels: {pixels.Length} pixels given for level {mipLevel} of {MipWidth(mipLevel)}x{MipHeight(mipLevel)}", this);
            return;
        }
        for (int i = 0; i < pixels.Length; i++) level[i] = pixels[i];
    }

    /// <summary>The pixel at (x, y), wrapped or clamped by the wrap mode.</summary>
    public Color GetPixel(int x, int y)
    {
        if (_width == 0 || _height == 0) return Color.Clear;
        x = Wrap(x, _width);
        y = Wrap(y, _height);
        return _pixels[y * _width + x];
    }

    private int Wrap(int v, int size)
    {
        if (WrapMode == TextureWrapMode.Repeat) return ((v % size) + size) % size;
        return Math.Clamp(v, 0, size - 1);
    }

    /// <summary>Bilinear sample at normalised coordinates (0,0 bottom-left).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        if (_width == 0 || _height == 0) return Color.Clear;
        float x = u * _width - 0.5f, y = v * _height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        var a = Color.LerpUnclamped(GetPixel(x0, y0), GetPixel(x0 + 1, y0), fx);
        var b = Color.LerpUnclamped(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), fx);
        return Color.LerpUnclamped(a, b, fy);
    }

    /// <summary>Sets one pixel; outside the texture nothing happens.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height) return;
        RealiseUpperLevels();
        _pixels[y * _width + x] = c;
    }

    /// <summary>Publishes pixel changes; with <paramref name="updateMipmaps"/> levels above 0 are rebuilt from level 0 (box filter).</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        if (updateMipmaps && _upper.Length > 0) _upperStale = true;
        Version++;
        if (makeNoLongerReadable) IsReadable = false;
    }

    /// <summary>Resizes; the pixel contents are cleared.</summary>
    public bool Resize(int width, int height)
    {
        if (!SizeFits(width, height))
        {
            Log.Error($"Resize: a texture of {width}x{height} pixels cannot be made", this);
            return false;
        }
        _width = width;
        _height = height;
        _pixels = new Color32[width * height];
        AllocateUpperLevels();
        Version++;
        return true;
    }

    public bool Reinitialize(int width, int height) => Resize(width, height);

    /// <summary>
    /// Takes <paramref name="pixels"/> (bottom row first) as level 0 without copying, with the given size, and
    /// publishes it (bumps <see cref="Texture.Version"/>; levels above 0 follow from the new pixels as after
    /// <see cref="Apply"/>). The texture owns the array from then on: the caller must not write to it.
    /// A size that does not match the pixel count is refused with an error and the texture stays as it was.
    /// </summary>
    public bool SetPixelData(Color32[] pixels, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (width < 0 || height < 0 || (long)width * height != pixels.Length)
        {
            Log.Error($"SetPixelData: {pixels.Length} pixels given for a size of {width}x{height}", this);
            return false;
        }
        _width = width;
        _height = height;
        _pixels = pixels;
        AllocateUpperLevels();
        _upperStale = _upper.Length > 0;
        Version++;
        return true;
    }

    /// <summary>Replaces size and pixels from PNG or JPEG bytes. False (texture unchanged) for broken data.</summary>
    public bool LoadImage(byte[] data, bool markNonReadable = false)
    {
        if (data is null || data.Length == 0) return false;
        ImageResult img;
        try
        {
            img = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception)
        {
            return false;
        }
        if (img is null || img.Width <= 0 || img.Height <= 0 || img.Data is null || img.Data.Length < img.Width * img.Height * 4) return false;
        _width = img.Width;
        _height = img.Height;
        _pixels = new Color32[_width * _height];
        // The decoder gives the top row first; rows are stored bottom first.
        for (int y = 0; y < _height; y++)
        {
            int src = (_height - 1 - y) * _width * 4;
            int dst = y * _width;
            for (int x = 0; x < _width; x++, src += 4)
                _pixels[dst + x] = new Color32(img.Data[src], img.Data[src + 1], img.Data[src + 2], img.Data[src + 3]);
        }
        if (img.SourceComp is StbImageSharp.ColorComponents.RedGreenBlue or StbImageSharp.ColorComponents.Grey) Format = TextureFormat.RGB24;
        else Format = TextureFormat.RGBA32;
        AllocateUpperLevels();
        Apply(updateMipmaps: true);
        Version++;
        if (markNonReadable) IsReadable = false;
        return true;
    }

    /// <summary>PNG bytes of the texture (RGB for RGB24, else RGBA).</summary>
    public byte[] EncodeToPNG()
    {
        if (_width == 0 || _height == 0) return Array.Empty<byte>();
        bool rgb = Format == TextureFormat.RGB24;
        int comp = rgb ? 3 : 4;
        var bytes = new byte[_width * _height * comp];
        for (int y = 0; y < _height; y++)
        {
            int src = (_height - 1 - y) * _width;
            int dst = y * _width * comp;
            for (int x = 0; x < _width; x++)
            {
                var p = _pixels[src + x];
                bytes[dst++] = p.R;
                bytes[dst++] = p.G;
                bytes[dst++] = p.B;
                if (!rgb) bytes[dst++] = p.A;
            }
        }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(bytes, _width, _height, rgb ? StbImageWriteSharp.ColorComponents.RedGreenBlue : StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>
    /// Copies a region of the last drawn frame (pixels, origin bottom-left) to (destX, destY) of this texture.
    /// Parts outside either image are skipped. Logs an error and answers false when there is no frame to read.
    /// </summary>
    public bool ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        var world = World.Current;
        int fw = 0, fh = 0;
        Color32[]? frame;
        if (RenderTexture.Active is { } target)
        {
            frame = target.Pixels;
            fw = target.Width;
            fh = target.Height;
        }
        else
        {
            frame = world.Renderer?.CaptureFrame(out fw, out fh);
        }
        if (frame is null)
        {
            Log.Error("ReadPixels: there is no drawn frame to read (no render backend attached)", this);
            return false;
        }
        if (fw < 0 || fh < 0 || frame.Length < (long)fw * fh)
        {
            Log.Error($"ReadPixels: the drawn frame holds {frame.Length} pixels, not {fw}x{fh}", this);
            return false;
        }
        RealiseUpperLevels();
        // Only the overlap of the source, the frame and this texture is visited, so a huge or odd rectangle costs nothing.
        long sx0 = Whole(source.X), sy0 = Whole(source.Y);
        long w = Whole(source.Width), h = Whole(source.Height);
        long x0 = Math.Max(0, Math.Max(-sx0, -(long)destX)), x1 = Math.Min(w, Math.Min(fw - sx0, (long)_width - destX));
        long y0 = Math.Max(0, Math.Max(-sy0, -(long)destY)), y1 = Math.Min(h, Math.Min(fh - sy0, (long)_height - destY));
        for (long y = y0; y < y1; y++)
        {
            long src = (sy0 + y) * fw + sx0, dst = (destY + y) * _width + destX;
            for (long x = x0; x < x1; x++) _pixels[dst + x] = frame[src + x];
        }
        return true;
    }

    private static long Whole(float v) => float.IsNaN(v) ? 0 : (long)Math.Clamp(MathF.Floor(v), -1e12f, 1e12f);

    /// <summary>A 1x1 texture of one colour.</summary>
    public static Texture2D Solid(Color c, string name = "")
    {
        var t = new Texture2D(1, 1) { Name = name };
        t.SetPixel(0, 0, c);
        t.Apply();
        return t;
    }
}
