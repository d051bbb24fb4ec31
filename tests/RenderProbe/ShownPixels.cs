using System.Runtime.InteropServices;
using Engine;
using Engine.RaylibBackend;
using Raylib_cs;

namespace RenderProbe;

/// <summary>
/// What the display server shows of the window after the last frame was presented, read from the screen itself
/// rather than from the GL buffer, so that a test sees the picture a person would (a driver may read its buffers
/// back differently from what it presents).
/// </summary>
internal static unsafe class ShownPixels
{
    private const int ZPixmap = 2;

    [DllImport("libGL.so.1")] private static extern IntPtr glXGetCurrentDisplay();
    [DllImport("libGL.so.1")] private static extern void glFinish();
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, int discard);
    [DllImport("libX11.so.6")] private static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planes, int format);
    [DllImport("libX11.so.6")] private static extern ulong XGetPixel(IntPtr image, int x, int y);
    [DllImport("libX11.so.6")] private static extern int XDestroyImage(IntPtr image);

    /// <summary>Writes the window's area of the screen as a PNG; false when it cannot be read.</summary>
    public static bool Save(string path)
    {
        IntPtr display = glXGetCurrentDisplay();
        if (display == IntPtr.Zero) return false;
        glFinish();
        // The presented picture reaches the server on the window's own connection: a round trip puts it there.
        XSync(display, 0);
        var position = Raylib.GetWindowPosition();
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        IntPtr image = XGetImage(display, XDefaultRootWindow(display), (int)position.X, (int)position.Y, (uint)width, (uint)height, ulong.MaxValue, ZPixmap);
        if (image == IntPtr.Zero) return false;
        try
        {
            var pixels = new Color32[width * height];
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    ulong p = XGetPixel(image, x, y);
                    pixels[(height - 1 - y) * width + x] = new Color32((byte)(p >> 16), (byte)(p >> 8), (byte)p, 255);
                }
            Engine.RaylibBackend.ScreenCapture.WritePng(path, pixels, width, height);
            return true;
        }
        finally
        {
            XDestroyImage(image);
        }
    }
}
