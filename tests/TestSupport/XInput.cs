using System.Runtime.InteropServices;

namespace TestSupport;

/// <summary>Fakes pointer and key input on an X display through the XTEST extension, as a person would give it.</summary>
public sealed partial class XInput : IDisposable
{
    private readonly IntPtr _display;

    public XInput(string display)
    {
        _display = XOpenDisplay(display);
        if (_display == IntPtr.Zero) throw new InvalidOperationException($"The X display {display} could not be opened.");
    }

    public void MoveTo(int x, int y) { XTestFakeMotionEvent(_display, -1, x, y, 0); XFlush(_display); }

    /// <summary>Mouse button 1 = left, 2 = middle, 3 = right.</summary>
    public void Button(int button, bool down) { XTestFakeButtonEvent(_display, (uint)button, down ? 1 : 0, 0); XFlush(_display); }

    /// <summary>A key by X key symbol (for letters, the lower-case character code).</summary>
    public void Key(ulong keysym, bool down)
    {
        uint code = XKeysymToKeycode(_display, (nuint)keysym);
        if (code == 0) throw new InvalidOperationException($"No key code for key symbol 0x{keysym:x}.");
        XTestFakeKeyEvent(_display, code, down ? 1 : 0, 0);
        XFlush(_display);
    }

    /// <summary>
    /// Resizes every window at the top of the display, as a person dragging its border would (with no window manager
    /// on a virtual display, a program's windows sit right under the root).
    /// </summary>
    public void ResizeTopWindows(int width, int height)
    {
        IntPtr root = XDefaultRootWindow(_display);
        if (XQueryTree(_display, root, out _, out _, out IntPtr children, out uint count) == 0) return;
        try
        {
            for (int i = 0; i < count; i++) XResizeWindow(_display, Marshal.ReadIntPtr(children, i * IntPtr.Size), (uint)width, (uint)height);
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
        XFlush(_display);
    }

    public void Dispose() => XCloseDisplay(_display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XResizeWindow(IntPtr display, IntPtr window, uint width, uint height);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(IntPtr display, nuint keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);
}
