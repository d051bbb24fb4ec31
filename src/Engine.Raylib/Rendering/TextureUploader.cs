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
        GlErrors.Take();
        fixed (byte* p = rgba)
        {
            uint id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            texture = new RlTexture { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        // A texture the GPU refused would draw black: none is better, and the caller reports it.
        if (texture.Id == 0 || GlErrors.Take() != 0)
        {
            Unload(texture);
            return default;
        }
        if (mipmaps) Raylib.GenTextureMipmaps(ref texture);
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

    /// <summary>
    /// A cube map for sampling with engine-space directions. GL addresses each face with its first row at the top
    /// (towards +y on the side faces, -z on +Y, +z on -Y) while the engine stores faces bottom row first, so every
    /// face goes up with its rows turned over.
    /// </summary>
    public static RlTexture UploadCube(Cubemap cube)
    {
        int size = cube.Size;
        if (size <= 0 || (long)size * size * 24 > int.MaxValue) return default;
        byte[] bytes = new byte[size * size * 4 * 6];
        for (int face = 0; face < 6; face++)
        {
            Engine.Color[] pixels = cube.GetPixels((CubemapFace)face);
            if (pixels.Length < size * size) return default;
            int faceStart = face * size * size * 4;
            for (int y = 0; y < size; y++)
            {
                int dst = faceStart + (size - 1 - y) * size * 4;
                for (int x = 0; x < size; x++)
                {
                    Engine.Color c = pixels[y * size + x];
                    bytes[dst++] = ToByte(c.R);
                    bytes[dst++] = ToByte(c.G);
                    bytes[dst++] = ToByte(c.B);
                    bytes[dst++] = ToByte(c.A);
                }
            }
        }
        fixed (byte* p = bytes)
        {
            uint id = Rlgl.LoadTextureCubemap(p, size, PixelFormat.UncompressedR8G8B8A8, 1);
            return new RlTexture { Id = id, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public static void Unload(RlTexture texture)
    {
        if (texture.Id != 0) Rlgl.UnloadTexture(texture.Id);
    }
}
