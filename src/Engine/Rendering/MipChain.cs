using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Mip level sizes and box-filter reduction shared by 2D textures and cube maps.</summary>
internal static class MipChain
{
    public static int LevelCount(int width, int height, bool mipChain) =>
        mipChain ? 1 + (int)MathF.Floor(MathF.Log2(Math.Max(1, Math.Max(width, height)))) : 1;

    public static int LevelSize(int size, int level) => Math.Max(1, size >> level);

    /// <summary>Halves a level (2x2 box filter; edges of odd sizes repeat the last row or column).</summary>
    public static T[] Reduce<T>(T[] src, int w, int h, int nw, int nh, Func<T, T, T, T, T> average)
    {
        var dst = new T[nw * nh];
        for (int y = 0; y < nh; y++)
        {
            int y0 = Math.Min(h - 1, y * 2), y1 = Math.Min(h - 1, y * 2 + 1);
            for (int x = 0; x < nw; x++)
            {
                int x0 = Math.Min(w - 1, x * 2), x1 = Math.Min(w - 1, x * 2 + 1);
                dst[y * nw + x] = average(src[y0 * w + x0], src[y0 * w + x1], src[y1 * w + x0], src[y1 * w + x1]);
            }
        }
        return dst;
    }

    /// <summary>Levels 1 to <paramref name="levels"/> - 1 of a picture, each halved from the one before.</summary>
    public static Color32[][] BuildUpper(Color32[] level0, int width, int height, int levels)
    {
        var upper = new Color32[Math.Max(0, levels - 1)][];
        Color32[] prev = level0;
        for (int l = 1; l < levels; l++)
        {
            upper[l - 1] = new Color32[LevelSize(width, l) * LevelSize(height, l)];
            Halve(prev, LevelSize(width, l - 1), LevelSize(height, l - 1), upper[l - 1], LevelSize(width, l), LevelSize(height, l));
            prev = upper[l - 1];
        }
        return upper;
    }

    /// <summary><see cref="Reduce{T}"/> with <see cref="Average(Color32, Color32, Color32, Color32)"/>, into a
    /// given place and without a call per pixel: for big pictures.</summary>
    public static void Halve(ReadOnlySpan<Color32> src, int w, int h, Span<Color32> dst, int nw, int nh)
    {
        // Output pixels whose two source columns both exist; an odd width's last column is dropped, a width of one repeats.
        int pairs = Math.Min(nw, w / 2);
        for (int y = 0; y < nh; y++)
        {
            ReadOnlySpan<Color32> row0 = src.Slice(Math.Min(h - 1, y * 2) * w, w), row1 = src.Slice(Math.Min(h - 1, y * 2 + 1) * w, w);
            Span<Color32> outRow = dst.Slice(y * nw, nw);
            ReadOnlySpan<ulong> top = MemoryMarshal.Cast<Color32, ulong>(row0[..(pairs * 2)]), bottom = MemoryMarshal.Cast<Color32, ulong>(row1[..(pairs * 2)]);
            Span<uint> paired = MemoryMarshal.Cast<Color32, uint>(outRow[..pairs]);
            for (int x = 0; x < top.Length; x++) paired[x] = AveragePairs(top[x], bottom[x]);
            for (int x = pairs; x < nw; x++)
            {
                int x0 = Math.Min(w - 1, x * 2), x1 = Math.Min(w - 1, x * 2 + 1);
                Color32 a = row0[x0], b = row0[x1], c = row1[x0], d = row1[x1];
                outRow[x] = new Color32(
                    (byte)((a.R + b.R + c.R + d.R + 2) >> 2), (byte)((a.G + b.G + c.G + d.G + 2) >> 2),
                    (byte)((a.B + b.B + c.B + d.B + 2) >> 2), (byte)((a.A + b.A + c.A + d.A + 2) >> 2));
            }
        }
    }

    /// <summary>The rounded mean of two side-by-side pixels in each of two rows, all four channels at once: every other
    /// byte is summed in a 16-bit lane, which holds 4 x 255 + 2 without carrying into the next.</summary>
    private static uint AveragePairs(ulong top, ulong bottom)
    {
        const ulong Alternate = 0x00FF00FF00FF00FFUL;
        ulong even = (top & Alternate) + (bottom & Alternate);
        ulong odd = ((top >> 8) & Alternate) + ((bottom >> 8) & Alternate);
        uint e = (uint)even + (uint)(even >> 32) + 0x00020002u;
        uint o = (uint)odd + (uint)(odd >> 32) + 0x00020002u;
        return ((e >> 2) & 0x00FF00FFu) | (((o >> 2) & 0x00FF00FFu) << 8);
    }

    public static Color32 Average(Color32 a, Color32 b, Color32 c, Color32 d) => new(
        (byte)((a.R + b.R + c.R + d.R + 2) / 4), (byte)((a.G + b.G + c.G + d.G + 2) / 4),
        (byte)((a.B + b.B + c.B + d.B + 2) / 4), (byte)((a.A + b.A + c.A + d.A + 2) / 4));

    public static Color Average(Color a, Color b, Color c, Color d) => (a + b + c + d) * 0.25f;
}
