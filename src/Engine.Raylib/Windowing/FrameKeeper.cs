using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Keeps a copy of the last complete picture of the scene, so that while a scene loads, and after one is unloaded
/// until the next is ready, the window goes on showing it instead of a black frame. The copy is made on the GPU
/// after the cameras have drawn and before the overlay; needs a live GL context.
/// </summary>
internal sealed class FrameKeeper : IDisposable
{
    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorBufferBit = 0x4000;

    private RenderTexture2D _kept;
    private bool _valid;

    [DllImport("raylib", CallingConvention = CallingConvention.Cdecl)]
    private static extern void rlBlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>Whether a picture is kept (for the window's current size).</summary>
    public bool Holds(int width, int height) => _valid && _kept.Texture.Width == width && _kept.Texture.Height == height;

    /// <summary>Copies what the cameras drew this frame.</summary>
    public void Keep(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        if (_kept.Id == 0 || _kept.Texture.Width != width || _kept.Texture.Height != height)
        {
            if (_kept.Id != 0) Raylib.UnloadRenderTexture(_kept);
            _kept = Raylib.LoadRenderTexture(width, height);
            _valid = false;
            if (_kept.Id == 0) return;
        }
        Copy(0, _kept.Id, width, height);
        _valid = true;
    }

    /// <summary>Puts the kept picture on the screen; false when there is none of this size.</summary>
    public bool Restore(int width, int height)
    {
        if (!Holds(width, height)) return false;
        Copy(_kept.Id, 0, width, height);
        return true;
    }

    private static void Copy(uint from, uint to, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        rlBlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit);
        Rlgl.DisableFramebuffer();
    }

    public void Dispose()
    {
        if (_kept.Id != 0) Raylib.UnloadRenderTexture(_kept);
        _kept = default;
        _valid = false;
    }
}
