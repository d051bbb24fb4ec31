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
    public int Width { get; }
    public int Height { get; }
    public bool Opaque { get; }

    /// <summary>Null on success.</summary>
    public string? Error { get; }

    public bool Ok => Error is null;
}
