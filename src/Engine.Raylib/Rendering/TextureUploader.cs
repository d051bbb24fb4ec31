using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.RaylibBackend;

/// <summary>Uploads RGBA8 pixels (row 0 = bottom, as the engine stores them) to a GPU texture.</summary>
internal static unsafe class TextureUploader
{
    /// <summary>Rows go up in the engine's order: OpenGL's first row is v = 0, which is the engine's bottom row too,
    /// so texture coordinates need no flip.</summary>
    public static RlTexture Upload(ReadOnlySpan<byte> rgba, int width, int height, bool mipmaps, TextureFilter filter, TextureWrap wrap)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException($"Pixel data of {rgba.Length} bytes does not fit a {width}x{height} RGBA texture.");
        RlTexture texture;
        fixed (byte* p = rgba)
        {
            uint id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            texture = new RlTexture { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        if (mipmaps && texture.Id != 0) Raylib.GenTextureMipmaps(ref texture);
        return Finish(texture, filter, wrap);
    }

    /// <summary>Sets the sampling of a texture whose levels are all in place.</summary>
    public static RlTexture Finish(RlTexture texture, TextureFilter filter, TextureWrap wrap)
    {
        if (texture.Mipmaps <= 1 && filter == TextureFilter.Trilinear) filter = TextureFilter.Bilinear;
        Raylib.SetTextureFilter(texture, filter);
        Raylib.SetTextureWrap(texture, wrap);
        return texture;
    }

    public static void Unload(RlTexture texture)
    {
        if (texture.Id != 0) Rlgl.UnloadTexture(texture.Id);
    }
}
