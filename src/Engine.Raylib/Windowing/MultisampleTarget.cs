using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// A multisampled framebuffer (colour and depth renderbuffers, 4 samples where the device has them) that a picture
/// is drawn into and then resolved, by a blit, into a single-sampled framebuffer. The depth has no stencil beside it:
/// nothing draws with one, and the depth-only clears the cameras make are a plain fill then, not a masked write. The window's own buffer is
/// kept single-sampled: some drivers (the software one among them) read a multisampled window buffer back one
/// sample at a time, so captures showed hard edges, and a blit into a multisampled buffer copies samples instead of
/// resolving them. Needs a live GL context; where the device cannot do it, <see cref="Ensure"/> says so once and the
/// caller draws without it.
/// </summary>
internal sealed unsafe class MultisampleTarget : IDisposable
{
    public const int WantedSamples = 4;

    private const int GL_FRAMEBUFFER = 0x8D40, GL_READ_FRAMEBUFFER = 0x8CA8, GL_DRAW_FRAMEBUFFER = 0x8CA9, GL_RENDERBUFFER = 0x8D41;
    private const int GL_COLOR_ATTACHMENT0 = 0x8CE0, GL_DEPTH_ATTACHMENT = 0x8D00, GL_FRAMEBUFFER_COMPLETE = 0x8CD5;
    private const int GL_RGBA8 = 0x8058, GL_DEPTH_COMPONENT24 = 0x81A6, GL_MAX_SAMPLES = 0x8D57, GL_COLOR_BUFFER_BIT = 0x4000, GL_NEAREST = 0x2600;

    private readonly string _what;
    private uint _fbo, _color, _depth;
    private bool _failed;

    /// <param name="what">What the target holds, for the one message given when it cannot be made.</param>
    public MultisampleTarget(string what) => _what = what;

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Samples per pixel (0 until made).</summary>
    public int Samples { get; private set; }

    /// <summary>The framebuffer to draw into; 0 until <see cref="Ensure"/> made it.</summary>
    public uint Framebuffer => _fbo;

    /// <summary>Makes (or remakes, at a new size) the target; false when the device cannot, from then on.</summary>
    public bool Ensure(int width, int height)
    {
        if (_failed || width <= 0 || height <= 0) return false;
        if (_fbo != 0 && Width == width && Height == height) return true;
        Release();
        string? problem = Make(width, height);
        if (problem == null) return true;
        Release();
        _failed = true;
        Log.Warning($"Anti-aliasing is off for {_what}: {problem}.");
        return false;
    }

    private string? Make(int width, int height)
    {
        if (!Gl.Reachable) return "the GL entry points for multisampled framebuffers are out of reach";
        int max = 0;
        Gl.GetIntegerv(GL_MAX_SAMPLES, &max);
        int samples = Math.Min(WantedSamples, max);
        if (samples < 2) return $"the device offers {max} samples per pixel";
        uint fbo, color, depth;
        Gl.GenFramebuffers(1, &fbo);
        _fbo = fbo;
        Gl.GenRenderbuffers(1, &color);
        _color = color;
        Gl.GenRenderbuffers(1, &depth);
        _depth = depth;
        if (fbo == 0 || color == 0 || depth == 0) return "no framebuffer could be made";
        Gl.BindRenderbuffer(GL_RENDERBUFFER, color);
        Gl.RenderbufferStorageMultisample(GL_RENDERBUFFER, samples, GL_RGBA8, width, height);
        Gl.BindRenderbuffer(GL_RENDERBUFFER, depth);
        Gl.RenderbufferStorageMultisample(GL_RENDERBUFFER, samples, GL_DEPTH_COMPONENT24, width, height);
        Gl.BindRenderbuffer(GL_RENDERBUFFER, 0);
        uint bound = Rlgl.GetActiveFramebuffer();
        Gl.BindFramebuffer(GL_FRAMEBUFFER, fbo);
        Gl.FramebufferRenderbuffer(GL_FRAMEBUFFER, GL_COLOR_ATTACHMENT0, GL_RENDERBUFFER, color);
        Gl.FramebufferRenderbuffer(GL_FRAMEBUFFER, GL_DEPTH_ATTACHMENT, GL_RENDERBUFFER, depth);
        int status = Gl.CheckFramebufferStatus(GL_FRAMEBUFFER);
        Gl.BindFramebuffer(GL_FRAMEBUFFER, bound);
        if (status != GL_FRAMEBUFFER_COMPLETE) return $"the {samples}-sample framebuffer is incomplete (status 0x{status:x})";
        (Width, Height, Samples) = (width, height, samples);
        return null;
    }

    /// <summary>Averages the samples into <paramref name="framebuffer"/> (0: the window), which must be single-sampled
    /// and of this size; leaves <paramref name="framebuffer"/> bound.</summary>
    public void ResolveInto(uint framebuffer)
    {
        if (_fbo == 0) return;
        Rlgl.DrawRenderBatchActive();
        // A blit is clipped by the scissor box like any drawing.
        Rlgl.DisableScissorTest();
        Gl.BindFramebuffer(GL_READ_FRAMEBUFFER, _fbo);
        Gl.BindFramebuffer(GL_DRAW_FRAMEBUFFER, framebuffer);
        Gl.BlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, GL_COLOR_BUFFER_BIT, GL_NEAREST);
        Gl.BindFramebuffer(GL_FRAMEBUFFER, framebuffer);
    }

    private void Release()
    {
        uint fbo = _fbo, color = _color, depth = _depth;
        if (fbo != 0) Gl.DeleteFramebuffers(1, &fbo);
        if (color != 0) Gl.DeleteRenderbuffers(1, &color);
        if (depth != 0) Gl.DeleteRenderbuffers(1, &depth);
        _fbo = _color = _depth = 0;
        Width = Height = Samples = 0;
    }

    public void Dispose() => Release();

    /// <summary>The framebuffer calls rlgl does not offer, looked up once through the window system.</summary>
    private static class Gl
    {
        [DllImport("libGL.so.1")] private static extern IntPtr glXGetProcAddressARB(byte* name);
        [DllImport("libGL.so.1", EntryPoint = "glGetIntegerv")] public static extern void GetIntegerv(int name, int* value);

        public static readonly delegate* unmanaged<int, uint*, void> GenFramebuffers = (delegate* unmanaged<int, uint*, void>)Find("glGenFramebuffers\0"u8);
        public static readonly delegate* unmanaged<int, uint*, void> DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Find("glDeleteFramebuffers\0"u8);
        public static readonly delegate* unmanaged<int, uint, void> BindFramebuffer = (delegate* unmanaged<int, uint, void>)Find("glBindFramebuffer\0"u8);
        public static readonly delegate* unmanaged<int, int> CheckFramebufferStatus = (delegate* unmanaged<int, int>)Find("glCheckFramebufferStatus\0"u8);
        public static readonly delegate* unmanaged<int, int, int, uint, void> FramebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)Find("glFramebufferRenderbuffer\0"u8);
        public static readonly delegate* unmanaged<int, uint*, void> GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glGenRenderbuffers\0"u8);
        public static readonly delegate* unmanaged<int, uint*, void> DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glDeleteRenderbuffers\0"u8);
        public static readonly delegate* unmanaged<int, uint, void> BindRenderbuffer = (delegate* unmanaged<int, uint, void>)Find("glBindRenderbuffer\0"u8);
        public static readonly delegate* unmanaged<int, int, int, int, int, void> RenderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)Find("glRenderbufferStorageMultisample\0"u8);
        public static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Find("glBlitFramebuffer\0"u8);

        public static bool Reachable => GenFramebuffers != null && DeleteFramebuffers != null && BindFramebuffer != null
            && CheckFramebufferStatus != null && FramebufferRenderbuffer != null && GenRenderbuffers != null
            && DeleteRenderbuffers != null && BindRenderbuffer != null && RenderbufferStorageMultisample != null && BlitFramebuffer != null;

        private static IntPtr Find(ReadOnlySpan<byte> name)
        {
            try
            {
                fixed (byte* p = name) return glXGetProcAddressARB(p);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return IntPtr.Zero;
            }
        }
    }
}
