using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>A framebuffer whose depth attachment is a texture the surface programs sample: the target of the shadow
/// maps. Needs a live GL context.</summary>
internal sealed unsafe class DepthTarget : IDisposable
{
    private uint _fbo, _depth, _color;

    public int Width { get; private set; }
    public int Height { get; private set; }
    public uint Framebuffer => _fbo;

    public Raylib_cs.Texture2D DepthTexture => new() { Id = _depth, Width = Width, Height = Height, Mipmaps = 1 };

    /// <summary>Makes the target <paramref name="width"/> x <paramref name="height"/>; null when that worked, else why not.</summary>
    public string? Ensure(int width, int height)
    {
        if (_fbo != 0 && Width == width && Height == height) return null;
        Release();
        _fbo = Rlgl.LoadFramebuffer();
        if (_fbo == 0) return "no framebuffer";
        _depth = Rlgl.LoadTextureDepth(width, height, false);
        // Some drivers refuse a framebuffer without a colour attachment.
        _color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(_fbo, _color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(_fbo, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_fbo))
        {
            Release();
            return "the shadow framebuffer is incomplete";
        }
        Width = width;
        Height = height;
        return null;
    }

    /// <summary>Binds the target with depth cleared to the far end, ready for casters drawn with both sides.</summary>
    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.Viewport(0, 0, Width, Height);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.ClearColor(255, 255, 255, 255);
        Rlgl.ClearScreenBuffers();
        // Both sides: closed meshes shadow themselves either way, open ones (leaves, planes) need their back.
        Rlgl.DisableBackfaceCulling();
    }

    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        ScreenTarget.Bind();
    }

    public void Release()
    {
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        if (_depth != 0) Rlgl.UnloadTexture(_depth);
        if (_color != 0) Rlgl.UnloadTexture(_color);
        _fbo = _depth = _color = 0;
        Width = Height = 0;
    }

    public void Dispose() => Release();
}
