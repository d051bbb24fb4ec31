using Engine;

namespace Qelvane;

public static partial class QelUtil
{
    /// <summary>
    /// Writes every mip level of the texture as a PNG file beside the path: B_mip0.png, B_mip1.png and so on, where
    /// B is the path's file name without extension. Existing files are replaced; write errors are not caught.
    /// </summary>
    public static void ExportTextureAndMipmapsToPNG(Texture2D texture, string path)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(path);
        string directory = Path.GetDirectoryName(path) ?? "";
        string baseName = Path.GetFileNameWithoutExtension(path);
        var levels = MipLevels(texture);
        for (int level = 0; level < levels.Count; level++)
        {
            var (pixels, width, height) = levels[level];
            // A non-square texture runs out of one side first; that side stays at one pixel.
            var copy = new Texture2D(width, height, TextureFormat.RGB24, mipChain: false);
            copy.SetPixels32(pixels);
            File.WriteAllBytes(Path.Combine(directory, baseName + "_mip" + level + ".png"), copy.EncodeToPNG());
        }
    }

    /// <summary>
    /// The pixels of each mip level, level 0 first. The engine keeps level 0 only, so each further level is the
    /// 2 x 2 box average of the one before, sized max(1, size >> level).
    /// </summary>
    internal static List<(Color32[] Pixels, int Width, int Height)> MipLevels(Texture2D texture)
    {
        int w = texture.Width, h = texture.Height;
        var levels = new List<(Color32[], int, int)>(texture.MipmapCount) { (texture.GetPixels32(), w, h) };
        for (int level = 1; level < texture.MipmapCount; level++)
        {
            var (src, sw, sh) = levels[level - 1];
            int dw = Math.Max(1, w >> level), dh = Math.Max(1, h >> level);
            levels.Add((Halve(src, sw, sh, dw, dh), dw, dh));
        }
        return levels;
    }

    static Color32[] Halve(Color32[] src, int sw, int sh, int dw, int dh)
    {
        var dst = new Color32[dw * dh];
        if (sw == 0 || sh == 0) return dst;
        for (int y = 0; y < dh; y++)
        {
            int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
            for (int x = 0; x < dw; x++)
            {
                int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                var a = src[y0 * sw + x0];
                var b = src[y0 * sw + x1];
                var c = src[y1 * sw + x0];
                var d = src[y1 * sw + x1];
                dst[y * dw + x] = new Color32(
                    (byte)((a.R + b.R + c.R + d.R + 2) / 4),
                    (byte)((a.G + b.G + c.G + d.G + 2) / 4),
                    (byte)((a.B + b.B + c.B + d.B + 2) / 4),
                    (byte)((a.A + b.A + c.A + d.A + 2) / 4));
            }
        }
        return dst;
    }
}
