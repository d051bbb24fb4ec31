using StbImageWriteSharp;

namespace Engine;

/// <summary>The engine's own screen capture: the finished picture of the current frame, written as a PNG file.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// Asks for a PNG of the current frame of the current world, written once the frame has been drawn. A relative
    /// path is taken from the world's data folder (the working folder when the world has none); an existing file is
    /// replaced. A frame that cannot be read or a file that cannot be written is logged as an error.
    /// </summary>
    public static void CaptureScreenshot(string? path)
    {
        var world = World.Current;
        if (string.IsNullOrWhiteSpace(path))
        {
            Log.Error("CaptureScreenshot: no file name given");
            return;
        }
        string full;
        try
        {
            full = Path.IsPathRooted(path) ? path : Path.GetFullPath(Path.Combine(world.DataFolder ?? Directory.GetCurrentDirectory(), path));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Error("CaptureScreenshot: " + path + " is not a usable path: " + e.Message);
            return;
        }
        void WriteAtFrameEnd()
        {
            world.FrameEnded -= WriteAtFrameEnd;
            Write(world, full);
        }
        world.FrameEnded += WriteAtFrameEnd;
    }

    private static void Write(World world, string path)
    {
        int width = 0, height = 0;
        Color32[]? frame = world.Renderer?.CaptureFrame(out width, out height);
        if (frame is null || width <= 0 || height <= 0 || frame.Length < (long)width * height)
        {
            Log.Error("CaptureScreenshot: there is no drawn frame to write to " + path);
            return;
        }
        try
        {
            File.WriteAllBytes(path, EncodePng(frame, width, height));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("CaptureScreenshot: could not write " + path + ": " + e.Message);
        }
    }

    /// <summary>Encodes pixels (row 0 = bottom) as PNG, top row first as image files expect.</summary>
    internal static byte[] EncodePng(Color32[] pixels, int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int src = (height - 1 - y) * width, dst = y * width * 4;
            for (int x = 0; x < width; x++)
            {
                Color32 c = pixels[src + x];
                rgba[dst++] = c.R;
                rgba[dst++] = c.G;
                rgba[dst++] = c.B;
                rgba[dst++] = c.A;
            }
        }
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
