using Engine;

namespace Qelvane;

/// <summary>A decoded picture (bottom row first, as textures keep it), or the reason it could not be decoded.</summary>
internal sealed class DecodedImage
{
    DecodedImage(Color32[]? pixels, int width, int height, bool opaque, string? error)
    {
        Pixels = pixels;
        Width = width;
        Height = height;
        Opaque = opaque;
        Error = error;
    }

    public static DecodedImage Success(Color32[] pixels, int width, int height, bool opaque) => new(pixels, width, height, opaque, null);

    public static DecodedImage Failure(string error) => new(null, 0, 0, false, error);

    public Color32[]? Pixels { get; }

    int _taken;

    /// <summary>The pixels for a texture to own: the array itself for the first taker, a copy for any later one (a
    /// decode is shared by everyone who asked for the same file).</summary>
    public Color32[]? TakePixels() =>
        Pixels is null ? null : Interlocked.Exchange(ref _taken, 1) == 0 ? Pixels : (Color32[])Pixels.Clone();
    public int Width { get; }
    public int Height { get; }
    public bool Opaque { get; }

    /// <summary>Null on success.</summary>
    public string? Error { get; }

    public bool Ok => Error is null;
}
