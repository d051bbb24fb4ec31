using System.Runtime.CompilerServices;
using TestSupport;
using Xunit;

namespace Engine.Raylib.Tests;

/// <summary>
/// Window pictures against small golden images: both are reduced to 160x90 by averaging blocks of pixels and may
/// differ by at most <see cref="Tolerance"/> of 255 per channel on average. Run with QEL_UPDATE_GOLDEN=1 to write
/// the golden images afresh after a deliberate change of the look.
/// </summary>
internal static class GoldenImage
{
    public const int Width = 160, Height = 90;
    public const double Tolerance = 4.0;

    private static string Folder([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "golden");

    public static void AssertMatches(PngPixels picture, string name)
    {
        byte[] small = Reduce(picture);
        string path = Path.Combine(Folder(), name + ".png");
        if (Environment.GetEnvironmentVariable("QEL_UPDATE_GOLDEN") == "1")
        {
            Directory.CreateDirectory(Folder());
            var texture = new Texture2D(Width, Height, TextureFormat.RGBA32, mipChain: false);
            var pixels = new Color32[Width * Height];
            for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32(small[i * 3], small[i * 3 + 1], small[i * 3 + 2], 255);
            texture.SetPixels32(pixels);
            texture.Apply(false);
            File.WriteAllBytes(path, texture.EncodeToPNG());
            return;
        }
        Assert.True(File.Exists(path), $"no golden image {path}; run with QEL_UPDATE_GOLDEN=1 to write it");
        byte[] golden = Reduce(PngPixels.Load(path));
        long sum = 0;
        for (int i = 0; i < small.Length; i++) sum += Math.Abs(small[i] - golden[i]);
        double difference = sum / (double)small.Length;
        Assert.True(difference < Tolerance, $"{name}: mean difference {difference:0.00} of 255 from the golden image");
    }

    /// <summary>RGB of the picture reduced to <see cref="Width"/> x <see cref="Height"/>, rows from the bottom.</summary>
    private static byte[] Reduce(PngPixels image)
    {
        var result = new byte[Width * Height * 3];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int x0 = x * image.Width / Width, x1 = Math.Max(x0 + 1, (x + 1) * image.Width / Width);
                int y0 = y * image.Height / Height, y1 = Math.Max(y0 + 1, (y + 1) * image.Height / Height);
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
                int i = (y * Width + x) * 3;
                (result[i], result[i + 1], result[i + 2]) = ((byte)(r / n), (byte)(g / n), (byte)(b / n));
            }
        return result;
    }
}
