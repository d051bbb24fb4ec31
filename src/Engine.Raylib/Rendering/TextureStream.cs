using System.Runtime.InteropServices;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.RaylibBackend;

/// <summary>
/// One big texture on its way to the GPU over several frames: level 0 goes up in bands of rows, while a worker
/// builds the smaller levels from the same pixels, which then go up the same way. Until it is complete the GPU
/// texture is not drawn. The engine's pixels are read in place, never copied.
/// </summary>
internal sealed unsafe class TextureStream : IDisposable
{
    private const int GL_TEXTURE_2D = 0x0DE1, GL_RGBA = 0x1908, GL_RGBA8 = 0x8058, GL_UNSIGNED_BYTE = 0x1401;
    private const int GL_TEXTURE_BASE_LEVEL = 0x813C, GL_TEXTURE_MAX_LEVEL = 0x813D, GL_UNPACK_ALIGNMENT = 0x0CF5;

    [DllImport("libGL.so.1")] private static extern void glBindTexture(int target, uint texture);
    [DllImport("libGL.so.1")] private static extern void glTexImage2D(int target, int level, int internalFormat, int width, int height, int border, int format, int type, void* pixels);
    [DllImport("libGL.so.1")] private static extern void glTexSubImage2D(int target, int level, int x, int y, int width, int height, int format, int type, void* pixels);
    [DllImport("libGL.so.1")] private static extern void glTexParameteri(int target, int name, int value);
    [DllImport("libGL.so.1")] private static extern void glPixelStorei(int name, int value);
    [DllImport("libGL.so.1")] private static extern void glGenTextures(int n, uint* textures);
    [DllImport("libGL.so.1")] private static extern IntPtr glXGetProcAddressARB(byte* name);

    // Every level in one allocation: levels given one by one make some drivers rebuild the texture each time.
    private static readonly delegate* unmanaged<int, int, int, int, int, void> TexStorage2D = FindTexStorage();

    private static delegate* unmanaged<int, int, int, int, int, void> FindTexStorage()
    {
        try
        {
            fixed (byte* name = "glTexStorage2D\0"u8) return (delegate* unmanaged<int, int, int, int, int, void>)glXGetProcAddressARB(name);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Cleared for good when the process's GL library cannot be reached directly; textures then go up at once.</summary>
    public static bool Supported { get; private set; } = OperatingSystem.IsLinux();

    private readonly Color32[] _level0;
    private readonly Task<Color32[][]>? _upper;
    private readonly int _width, _height, _levels;
    private RlTexture _gpu;
    private int _level, _row;

    public int Version { get; }

    private TextureStream(Engine.Texture2D texture, RlTexture gpu, int levels)
    {
        Version = texture.Version;
        _level0 = texture.RawPixels;
        _width = texture.Width;
        _height = texture.Height;
        _levels = levels;
        _gpu = gpu;
        if (levels > 1)
        {
            Color32[] source = _level0;
            int w = _width, h = _height;
            _upper = Task.Run(() => Engine.MipChain.BuildUpper(source, w, h, levels));
        }
    }

    /// <summary>Room for every level on the GPU, nothing filled in yet; null when that cannot be made.</summary>
    public static TextureStream? Begin(Engine.Texture2D texture, int levels)
    {
        if (!Supported) return null;
        uint id = 0;
        Rlgl.ActiveTextureSlot(0);
        try
        {
            GlErrors.Take();
            if (TexStorage2D != null)
            {
                glGenTextures(1, &id);
                if (id == 0) return null;
                glBindTexture(GL_TEXTURE_2D, id);
                TexStorage2D(GL_TEXTURE_2D, levels, GL_RGBA8, texture.Width, texture.Height);
            }
            else
            {
                id = Rlgl.LoadTexture(null, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                if (id == 0) return null;
                glBindTexture(GL_TEXTURE_2D, id);
                for (int l = 1; l < levels; l++)
                    glTexImage2D(GL_TEXTURE_2D, l, GL_RGBA8, Engine.MipChain.LevelSize(texture.Width, l), Engine.MipChain.LevelSize(texture.Height, l), 0, GL_RGBA, GL_UNSIGNED_BYTE, null);
            }
            glTexParameteri(GL_TEXTURE_2D, GL_TEXTURE_BASE_LEVEL, 0);
            glTexParameteri(GL_TEXTURE_2D, GL_TEXTURE_MAX_LEVEL, levels - 1);
            glBindTexture(GL_TEXTURE_2D, 0);
            // Refused room: the picture goes up at once instead, where a refusal is reported.
            if (GlErrors.Take() != 0)
            {
                Rlgl.UnloadTexture(id);
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Supported = false;
            if (id != 0) Rlgl.UnloadTexture(id);
            return null;
        }
        var gpu = new RlTexture { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        return new TextureStream(texture, gpu, levels);
    }

    /// <summary>Sends one band of rows (about <paramref name="bandBytes"/>); true once every level is on the GPU.
    /// A band of a smaller level waits, without sending anything, until the worker has built the levels.</summary>
    public bool SendBand(int bandBytes, out bool sent)
    {
        sent = false;
        if (_level >= _levels) return true;
        Color32[] pixels;
        if (_level == 0) pixels = _level0;
        else
        {
            if (!_upper!.IsCompleted) return false;
            pixels = _upper.Result[_level - 1];
        }
        int w = Engine.MipChain.LevelSize(_width, _level), h = Engine.MipChain.LevelSize(_height, _level);
        int rows = Math.Clamp(bandBytes / (w * 4), 1, h - _row);
        Rlgl.ActiveTextureSlot(0);
        fixed (Color32* p = pixels)
        {
            glBindTexture(GL_TEXTURE_2D, _gpu.Id);
            glPixelStorei(GL_UNPACK_ALIGNMENT, 1);
            glTexSubImage2D(GL_TEXTURE_2D, _level, 0, _row, w, rows, GL_RGBA, GL_UNSIGNED_BYTE, p + (long)_row * w);
            glBindTexture(GL_TEXTURE_2D, 0);
        }
        sent = true;
        _row += rows;
        if (_row >= h)
        {
            _level++;
            _row = 0;
        }
        return _level >= _levels;
    }

    /// <summary>The finished texture, handed over once; the stream no longer owns it.</summary>
    public RlTexture Take()
    {
        RlTexture gpu = _gpu;
        _gpu = default;
        return gpu;
    }

    public void Dispose()
    {
        if (_gpu.Id != 0) Rlgl.UnloadTexture(_gpu.Id);
        _gpu = default;
    }
}
