using System.Runtime.InteropServices;
using StbImageWriteSharp;

namespace Engine;

/// <summary>
/// A picture read off the screen, kept exactly as the backend handed it so that the frame that reads it pays for the
/// read alone: turning it into a file (row order, channels, PNG) is left to whichever thread encodes it. Either
/// engine pixels (row 0 = bottom) or native RGBA bytes with the top row first; the native memory is freed on
/// <see cref="Dispose"/>, from any thread.
/// </summary>
public sealed unsafe class ScreenGrab : IDisposable
{
    readonly Color32[]? _pixels;
    byte* _native;
    readonly Action<IntPtr>? _free;

    ScreenGrab(int width, int height, Color32[]? pixels, byte* native, Action<IntPtr>? free)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
        _native = native;
        _free = free;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Engine pixels, bottom row first; the array must not change while the grab lives.</summary>
    public static ScreenGrab FromPixels(Color32[] bottomRowFirst, int width, int height)
    {
        if (width <= 0 || height <= 0 || bottomRowFirst.Length < (long)width * height)
            throw new ArgumentException($"{bottomRowFirst.Length} pixels do not make a {width}x{height} picture.", nameof(bottomRowFirst));
        return new ScreenGrab(width, height, bottomRowFirst, null, null);
    }

    /// <summary>Native RGBA bytes, top row first, owned by the grab and released through <paramref name="free"/>.</summary>
    public static ScreenGrab FromNative(byte* topRowFirstRgba, int width, int height, Action<IntPtr> free)
    {
        if (topRowFirstRgba == null || width <= 0 || height <= 0) throw new ArgumentException("No native picture.", nameof(topRowFirstRgba));
        return new ScreenGrab(width, height, null, topRowFirstRgba, free);
    }

    /// <summary>The picture as a PNG file's bytes, top row first; without alpha the file has three channels.</summary>
    public byte[] EncodePng(bool keepAlpha)
    {
        int comp = keepAlpha ? 4 : 3;
        var bytes = new byte[Width * Height * comp];
        CopyTopRowFirst(bytes, keepAlpha);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(bytes, Width, Height, keepAlpha ? ColorComponents.RedGreenBlueAlpha : ColorComponents.RedGreenBlue, stream);
        return stream.ToArray();
    }

    /// <summary>Writes the picture as a PNG file (an existing file is replaced).</summary>
    public void WritePng(string path, bool keepAlpha) => File.WriteAllBytes(path, EncodePng(keepAlpha));

    void CopyTopRowFirst(byte[] target, bool keepAlpha)
    {
        ObjectDisposedException.ThrowIf(_pixels == null && _native == null, this);
        int rowBytes = Width * 4;
        for (int y = 0; y < Height; y++)
        {
            ReadOnlySpan<byte> row = _pixels != null
                ? MemoryMarshal.AsBytes(_pixels.AsSpan((Height - 1 - y) * Width, Width))
                : new ReadOnlySpan<byte>(_native + (long)y * rowBytes, rowBytes);
            if (keepAlpha)
            {
                row.CopyTo(target.AsSpan(y * rowBytes, rowBytes));
                continue;
            }
            int dst = y * Width * 3;
            for (int x = 0; x < rowBytes; x += 4)
            {
                target[dst++] = row[x];
                target[dst++] = row[x + 1];
                target[dst++] = row[x + 2];
            }
        }
    }

    public void Dispose()
    {
        var native = _native;
        _native = null;
        if (native != null) _free?.Invoke((IntPtr)native);
    }
}
