namespace TestSupport;

/// <summary>
/// Compares a picture, reduced to a small size by averaging blocks of pixels, with a golden image kept beside the
/// tests. Set QEL_UPDATE_GOLDEN=1 to write the golden images afresh from what is drawn now.
/// </summary>
public sealed class GoldenImage
{
    private readonly (byte R, byte G, byte B)[] _pixels;

    public int Width { get; }
    public int Height { get; }

    private GoldenImage(int width, int height)
    {
        Width = width;
        Height = height;
        _pixels = new (byte, byte, byte)[width * height];
    }

    /// <summary>The picture reduced to <paramref name="width"/> x <paramref name="height"/>; rows from the bottom.</summary>
    public static GoldenImage From(PngPixels image, int width, int height)
    {
        var small = new GoldenImage(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int x0 = x * image.Width / width, x1 = Math.Max(x0 + 1, (x + 1) * image.Width / width);
                int y0 = y * image.Height / height, y1 = Math.Max(y0 + 1, (y + 1) * image.Height / height);
                int r = 0, g = 0, b = 0, n = 0;
                for (int yy = y0; yy < y1; yy++)
                    for (int xx = x0; xx < x1; xx++)
                    {
                        var p = image.At(xx, yy);
                        r += p.R;
                        g += p.G;
                        b += p.B;
                        n++;
                    }
                small._pixels[y * width + x] = ((byte)(r / n), (byte)(g / n), (byte)(b / n));
            }
        return small;
    }

    public (byte R, byte G, byte B, byte A) At(int x, int y)
    {
        var p = _pixels[y * Width + x];
        return (p.R, p.G, p.B, 255);
    }

    public int Count(Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        int n = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (test(At(x, y))) n++;
        return n;
    }

    /// <summary>Mean absolute difference per colour channel (of 255) over a rectangle of pixels [x0, x1) x [y0, y1).</summary>
    public double MeanDifference(GoldenImage other, (int X0, int Y0, int X1, int Y1) area)
    {
        long sum = 0, n = 0;
        for (int y = area.Y0; y < area.Y1; y++)
            for (int x = area.X0; x < area.X1; x++)
            {
                var a = _pixels[y * Width + x];
                var b = other._pixels[y * other.Width + x];
                sum += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
                n += 3;
            }
        return n == 0 ? 0 : (double)sum / n;
    }

    public byte[] EncodePng()
    {
        var rgba = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                // PNG rows run from the top.
                var p = _pixels[(Height - 1 - y) * Width + x];
                int i = (y * Width + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (p.R, p.G, p.B, 255);
            }
        using var stream = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(rgba, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>Null when the picture is within <paramref name="tolerance"/> (mean per channel, of 255) of the golden
    /// image <paramref name="name"/>.png in <paramref name="folder"/>, else why not (the picture drawn is then saved
    /// beside the temporary files for a look). When updating, writes the golden image and says nothing.</summary>
    public string? Mismatch(string folder, string name, double tolerance = 5.0)
    {
        string path = Path.Combine(folder, name + ".png");
        if (Environment.GetEnvironmentVariable("QEL_UPDATE_GOLDEN") == "1")
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, EncodePng());
            return null;
        }
        if (!File.Exists(path)) return $"no golden image {path}; run with QEL_UPDATE_GOLDEN=1 to write it";
        GoldenImage golden = From(PngPixels.Load(path), Width, Height);
        double difference = MeanDifference(golden, (0, 0, Width, Height));
        if (difference < tolerance) return null;
        string seen = Path.Combine(Path.GetTempPath(), name + ".seen.png");
        File.WriteAllBytes(seen, EncodePng());
        return $"{name}: mean difference {difference:0.00} of 255 from the golden image (what was drawn: {seen})";
    }
}
