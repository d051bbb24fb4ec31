using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>Reads the window's current back buffer into engine pixels (RGBA, row 0 = bottom row).</summary>
public static unsafe class ScreenCapture
{
    /// <summary>Pixels of what has been drawn so far in the current frame; null when no window is open.</summary>
    public static Color32[]? Capture(out int width, out int height)
    {
        width = 0;
        height = 0;
        byte* top = ReadTopRowFirst(out int w, out int h);
        if (top == null) return null;
        try
        {
            var pixels = new Color32[w * h];
            var target = MemoryMarshal.AsBytes(pixels.AsSpan());
            int rowBytes = w * 4;
            for (int y = 0; y < h; y++)
                new ReadOnlySpan<byte>(top + (long)(h - 1 - y) * rowBytes, rowBytes).CopyTo(target.Slice(y * rowBytes, rowBytes));
            width = w;
            height = h;
            return pixels;
        }
        finally
        {
            Raylib_cs.Raylib.MemFree(top);
        }
    }

    /// <summary>What has been drawn so far in the current frame, as raylib reads it and nothing more; the rows are
    /// put in file order later, by whoever encodes the grab. Null when no window is open.</summary>
    public static ScreenGrab? Grab()
    {
        byte* top = ReadTopRowFirst(out int w, out int h);
        return top == null ? null : ScreenGrab.FromNative(top, w, h, FreeNative);
    }

    static readonly Action<IntPtr> FreeNative = p => Raylib_cs.Raylib.MemFree((void*)p);

    // raylib hands the rows top first, with alpha forced opaque, in memory the caller frees.
    static byte* ReadTopRowFirst(out int width, out int height)
    {
        width = height = 0;
        if (!Raylib_cs.Raylib.IsWindowReady()) return null;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        int w = Raylib_cs.Rlgl.GetFramebufferWidth();
        int h = Raylib_cs.Rlgl.GetFramebufferHeight();
        if (w <= 0 || h <= 0) return null;
        // In the middle of a frame the cameras may be drawing into a multisampled picture the window shows later.
        bool resumeScene = ScreenTarget.Multisampled;
        ScreenTarget.ShowSoFar();
        byte* top = Raylib_cs.Rlgl.ReadScreenPixels(w, h);
        if (resumeScene) ScreenTarget.Bind();
        if (top == null) return null;
        (width, height) = (w, h);
        return top;
    }

    /// <summary>Writes pixels (row 0 = bottom) as a PNG file, top row first as image files expect.</summary>
    public static void WritePng(string path, Color32[] pixels, int width, int height)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var grab = ScreenGrab.FromPixels(pixels, width, height);
        grab.WritePng(path, keepAlpha: true);
    }
}
