namespace Engine.RaylibBackend;

/// <summary>Reads the window's current back buffer into engine pixels (RGBA, row 0 = bottom row).</summary>
public static unsafe class ScreenCapture
{
    /// <summary>Pixels of what has been drawn so far in the current frame; null when no window is open.</summary>
    public static Color32[]? Capture(out int width, out int height)
    {
        width = 0;
        height = 0;
        if (!Raylib_cs.Raylib.IsWindowReady()) return null;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        int w = Raylib_cs.Rlgl.GetFramebufferWidth();
        int h = Raylib_cs.Rlgl.GetFramebufferHeight();
        if (w <= 0 || h <= 0) return null;
        // raylib hands the rows top first (and with alpha forced opaque).
        byte* top = Raylib_cs.Rlgl.ReadScreenPixels(w, h);
        if (top == null) return null;
        try
        {
            var pixels = new Color32[w * h];
            for (int y = 0; y < h; y++)
            {
                byte* src = top + (h - 1 - y) * w * 4;
                int dst = y * w;
                for (int x = 0; x < w; x++)
                    pixels[dst + x] = new Color32(src[x * 4], src[x * 4 + 1], src[x * 4 + 2], src[x * 4 + 3]);
            }
            width = w;
            height = h;
            return pixels;
        }
        finally
        {
            Raylib_cs.Raylib.MemFree(top);
        }
    }

    /// <summary>Writes pixels (row 0 = bottom) as a PNG file, top row first as image files expect.</summary>
    public static void WritePng(string path, Color32[] pixels, int width, int height)
    {
        if (pixels.Length < width * height) throw new ArgumentException("Fewer pixels than width x height.", nameof(pixels));
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int srcRow = (height - 1 - y) * width;
            for (int x = 0; x < width; x++)
            {
                Color32 c = pixels[srcRow + x];
                int i = (y * width + x) * 4;
                rgba[i] = c.R;
                rgba[i + 1] = c.G;
                rgba[i + 2] = c.B;
                rgba[i + 3] = c.A;
            }
        }
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var stream = File.Create(path);
        new StbImageWriteSharp.ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
    }
}
