using StbImageSharp;

namespace TestSupport;

/// <summary>A decoded PNG as RGBA bytes, addressed with y counted from the bottom row (the engine's convention).</summary>
public sealed class PngPixels
{
    private readonly byte[] _rgba;

    public int Width { get; }
    public int Height { get; }

    private PngPixels(byte[] rgba, int width, int height)
    {
        _rgba = rgba;
        Width = width;
        Height = height;
    }

    public static PngPixels Load(string path)
    {
        using var stream = File.OpenRead(path);
        ImageResult image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        return new PngPixels(image.Data, image.Width, image.Height);
    }

    /// <summary>The part of the picture <paramref name="width"/> x <paramref name="height"/> pixels whose top-left
    /// corner is at column <paramref name="x"/>, row <paramref name="yFromTop"/> from the top.</summary>
    public PngPixels Crop(int x, int yFromTop, int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (int row = 0; row < height; row++)
            Array.Copy(_rgba, ((yFromTop + row) * Width + x) * 4, rgba, row * width * 4, width * 4);
        return new PngPixels(rgba, width, height);
    }

    /// <summary>The pixel at column <paramref name="x"/> and row <paramref name="yFromBottom"/> (0 = bottom row).</summary>
    public (byte R, byte G, byte B, byte A) At(int x, int yFromBottom)
    {
        int row = Height - 1 - yFromBottom;
        int i = (row * Width + x) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    /// <summary>The pixel at fractions of the width and height (origin bottom-left).</summary>
    public (byte R, byte G, byte B, byte A) AtFraction(float fx, float fy) =>
        At(Math.Clamp((int)(fx * Width), 0, Width - 1), Math.Clamp((int)(fy * Height), 0, Height - 1));

    /// <summary>Number of distinct colours, up to <paramref name="stopAt"/>.</summary>
    public int DistinctColours(int stopAt = 16)
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < _rgba.Length; i += 4)
        {
            seen.Add(_rgba[i] << 16 | _rgba[i + 1] << 8 | _rgba[i + 2]);
            if (seen.Count >= stopAt) break;
        }
        return seen.Count;
    }

    /// <summary>Pixels inside the rectangle (fractions, origin bottom-left) that satisfy <paramref name="test"/>.</summary>
    public int Count(float x0, float y0, float x1, float y1, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        int n = 0;
        int xa = (int)(x0 * Width), xb = (int)(x1 * Width), ya = (int)(y0 * Height), yb = (int)(y1 * Height);
        for (int y = ya; y < yb; y++)
            for (int x = xa; x < xb; x++)
                if (test(At(x, y))) n++;
        return n;
    }
}
