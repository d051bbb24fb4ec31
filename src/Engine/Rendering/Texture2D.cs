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
    private Color32[] _pixels;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = true, bool linear = false)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must not be negative");
        _width = width;
        _height = height;
        Format = format;
        MipChain = mipChain;
        Linear = linear;
        _pixels = new Color32[width * height];
        Name = "";
    }

    public override int Width => _width;

    public override int Height => _height;

    public TextureFormat Format { get; private set; }

    public bool MipChain { get; }

    public bool Linear { get; }

    public bool IsReadable { get; private set; } = true;

    public int MipmapCount => MipChain ? 1 + (int)MathF.Floor(MathF.Log2(Math.Max(1, Math.Max(_width, _height)))) : 1;

    /// <summary>A copy of the pixels, bottom row first.</summary>
    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    /// <summary>Direct access for the backend (bottom row first); do not keep it across changes.</summary>
    internal Color32[] RawPixels => _pixels;

    public Color[] GetPixels()
    {
        var r = new Color[_pixels.Length];
        for (int i = 0; i < r.Length; i++) r[i] = _pixels[i];
        return r;
    }

    public void SetPixels32(Color32[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != _pixels.Length)
        {
            Log.Error($"SetPixels32: {pixels.Length} pixels given for a {_width}x{_height} texture", this);
            return;
        }
        Array.Copy(pixels, _pixels, pixels.Length);
    }

    public void SetPixels(Color[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != _pixels.Length)
        {
            Log.Error($"SetPixels: {pixels.Length} pixels given for a {_width}x{_height} texture", this);
            return;
        }
        for (int i = 0; i < pixels.Length; i++) _pixels[i] = pixels[i];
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
        _pixels[y * _width + x] = c;
    }

    /// <summary>Publishes pixel changes to the backend.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        Version++;
        if (makeNoLongerReadable) IsReadable = false;
    }

    /// <summary>Resizes; the pixel contents are cleared.</summary>
    public bool Resize(int width, int height)
    {
        if (width < 0 || height < 0) return false;
        _width = width;
        _height = height;
        _pixels = new Color32[width * height];
        Version++;
        return true;
    }

    public bool Reinitialize(int width, int height) => Resize(width, height);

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
    /// Parts outside either image are skipped. Logs an error when there is no frame to read.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        var world = World.Current;
        int fw = 0, fh = 0;
        var frame = world.Renderer?.CaptureFrame(out fw, out fh);
        if (frame is null)
        {
            Log.Error("ReadPixels: there is no drawn frame to read (no render backend attached)", this);
            return;
        }
        int sx0 = (int)MathF.Floor(source.X), sy0 = (int)MathF.Floor(source.Y);
        int w = (int)source.Width, h = (int)source.Height;
        for (int y = 0; y < h; y++)
        {
            int sy = sy0 + y, dy = destY + y;
            if ((uint)sy >= (uint)fh || (uint)dy >= (uint)_height) continue;
            for (int x = 0; x < w; x++)
            {
                int sx = sx0 + x, dx = destX + x;
                if ((uint)sx >= (uint)fw || (uint)dx >= (uint)_width) continue;
                _pixels[dy * _width + dx] = frame[sy * fw + sx];
            }
        }
    }

    /// <summary>A 1x1 texture of one colour.</summary>
    public static Texture2D Solid(Color c, string name = "")
    {
        var t = new Texture2D(1, 1) { Name = name };
        t.SetPixel(0, 0, c);
        t.Apply();
        return t;
    }
}
