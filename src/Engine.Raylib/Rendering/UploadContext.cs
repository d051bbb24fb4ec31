using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// A second GL context that shares the window's textures, current on a thread of its own. Big textures are made and
/// filled there, so the driver's allocation of their storage (which zero-fills it: tens of milliseconds for a
/// 4096x2048 picture in software GL), the copy of their pixels, their smaller levels and their freeing all happen
/// beside the frames, never inside one. A texture is handed over only after the thread has waited for the driver to
/// finish it. Needs GLX (Linux); elsewhere, or when the context cannot be made, <see cref="Open"/> answers null.
/// </summary>
internal sealed unsafe class UploadContext : IDisposable
{
    private const int GL_TEXTURE_2D = 0x0DE1, GL_RGBA = 0x1908, GL_RGBA8 = 0x8058, GL_UNSIGNED_BYTE = 0x1401;
    private const int GL_TEXTURE_BASE_LEVEL = 0x813C, GL_TEXTURE_MAX_LEVEL = 0x813D, GL_UNPACK_ALIGNMENT = 0x0CF5;
    private const int GLX_SCREEN = 0x800C, GLX_FBCONFIG_ID = 0x8013;
    private const int GLX_CONTEXT_MAJOR_VERSION = 0x2091, GLX_CONTEXT_MINOR_VERSION = 0x2092, GLX_CONTEXT_PROFILE_MASK = 0x9126;
    private const int BandBytes = 8 << 20;
    // Drawn frames a freed texture waits: the window's draws of earlier frames may still hold it.
    private const int RetireFrames = 3;
    private const int GL_TEXTURE_WIDTH = 0x1000, GL_TEXTURE_HEIGHT = 0x1001, GL_TEXTURE_INTERNAL_FORMAT = 0x1003;
    private const int GL_TEXTURE_IMMUTABLE_FORMAT = 0x912F, GL_TEXTURE_IMMUTABLE_LEVELS = 0x82DF;
    private const double SpareSeconds = 3;
    private const int PRIO_PROCESS = 0;

    [DllImport("libGL.so.1")] private static extern IntPtr glXGetCurrentDisplay();
    [DllImport("libGL.so.1")] private static extern IntPtr glXGetCurrentContext();
    [DllImport("libGL.so.1")] private static extern IntPtr glXGetCurrentDrawable();
    [DllImport("libGL.so.1")] private static extern IntPtr glXGetCurrentReadDrawable();
    [DllImport("libGL.so.1")] private static extern int glXQueryContext(IntPtr display, IntPtr context, int attribute, int* value);
    [DllImport("libGL.so.1")] private static extern IntPtr* glXChooseFBConfig(IntPtr display, int screen, int* attributes, int* count);
    [DllImport("libGL.so.1")] private static extern int glXMakeContextCurrent(IntPtr display, IntPtr draw, IntPtr read, IntPtr context);
    [DllImport("libGL.so.1")] private static extern void glXDestroyContext(IntPtr display, IntPtr context);
    [DllImport("libGL.so.1")] private static extern IntPtr glXGetProcAddressARB(byte* name);
    [DllImport("libX11.so.6")] private static extern int XFree(void* data);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, int discard);
    [DllImport("libX11.so.6")] private static extern IntPtr XSetErrorHandler(IntPtr handler);
    [DllImport("libc.so.6")] private static extern int setpriority(int which, int who, int priority);
    [DllImport("libc.so.6")] private static extern int gettid();
    [DllImport("libGL.so.1")] private static extern void glGenTextures(int n, uint* textures);
    [DllImport("libGL.so.1")] private static extern void glDeleteTextures(int n, uint* textures);
    [DllImport("libGL.so.1")] private static extern void glBindTexture(int target, uint texture);
    [DllImport("libGL.so.1")] private static extern void glTexImage2D(int target, int level, int internalFormat, int width, int height, int border, int format, int type, void* pixels);
    [DllImport("libGL.so.1")] private static extern void glTexSubImage2D(int target, int level, int x, int y, int width, int height, int format, int type, void* pixels);
    [DllImport("libGL.so.1")] private static extern void glTexParameteri(int target, int name, int value);
    [DllImport("libGL.so.1")] private static extern void glGetTexParameteriv(int target, int name, int* value);
    [DllImport("libGL.so.1")] private static extern void glGetTexLevelParameteriv(int target, int level, int name, int* value);
    [DllImport("libGL.so.1")] private static extern void glPixelStorei(int name, int value);
    [DllImport("libGL.so.1")] private static extern void glFinish();
    [DllImport("libGL.so.1")] private static extern int glGetError();

    private static bool _unavailable = !OperatingSystem.IsLinux();
    private static int _xErrors;

    private readonly IntPtr _display, _context;
    private readonly delegate* unmanaged<int, int, int, int, int, void> _texStorage2D;
    private readonly Thread _thread;
    private readonly object _gate = new();
    private readonly Queue<TextureJob> _jobs = new();
    private readonly Queue<uint> _frees = new();
    // Main thread only: textures to free, with the frame count when they were given.
    private readonly Queue<(uint Id, long Frame)> _retiring = new();
    private long _framesBegun;
    private bool _stopping, _working;
    private volatile bool _broken;
    // Thread only: the last freed picture, kept for the next one of its size, so that in a run of pictures of one size
    // neither is memory given back nor made anew (for 4096x2048 with its levels, making it zero-fills 43 MB: about
    // 30 ms in software GL; giving it back about 8 ms; both slow the frames beside them). Dropped when unused for
    // SpareSeconds, or when a picture of another size comes.
    private (uint Id, int Width, int Height, int Levels, long Until) _spare;
    private volatile bool _holdingSpare;

    private UploadContext(IntPtr display, IntPtr context)
    {
        _display = display;
        _context = context;
        _texStorage2D = (delegate* unmanaged<int, int, int, int, int, void>)Proc("glTexStorage2D\0"u8);
        _thread = new Thread(Work) { IsBackground = true, Name = "texture uploads" };
        _thread.Start();
    }

    /// <summary>True once the thread found it cannot use its context: work goes back to the main thread.</summary>
    public bool Broken => _broken;

    /// <summary>True while jobs or frees wait or run on the thread, frees wait for their frames, or a freed picture
    /// is still kept for the next one of its size.</summary>
    public bool Busy
    {
        get { lock (_gate) return _holdingSpare || _retiring.Count > 0 || _working || _jobs.Count > 0 || _frees.Count > 0; }
    }

    /// <summary>Main thread, with the window's context current: a context sharing it, proven usable without a
    /// drawable, or null. X errors while trying are caught here instead of ending the process.</summary>
    public static UploadContext? Open()
    {
        if (_unavailable) return null;
        try
        {
            IntPtr display = glXGetCurrentDisplay(), main = glXGetCurrentContext();
            IntPtr draw = glXGetCurrentDrawable(), read = glXGetCurrentReadDrawable();
            if (display == 0 || main == 0) return Unavailable();
            int configId, screen, count;
            if (glXQueryContext(display, main, GLX_FBCONFIG_ID, &configId) != 0 || glXQueryContext(display, main, GLX_SCREEN, &screen) != 0)
                return Unavailable();
            int* wanted = stackalloc int[] { GLX_FBCONFIG_ID, configId, 0 };
            IntPtr* configs = glXChooseFBConfig(display, screen, wanted, &count);
            if (configs == null) return Unavailable();
            IntPtr config = count > 0 ? configs[0] : 0;
            XFree(configs);
            var create = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)Proc("glXCreateContextAttribsARB\0"u8);
            if (config == 0 || create == null) return Unavailable();
            int* attributes = stackalloc int[] { GLX_CONTEXT_MAJOR_VERSION, 3, GLX_CONTEXT_MINOR_VERSION, 3, GLX_CONTEXT_PROFILE_MASK, 1, 0 };
            _xErrors = 0;
            IntPtr previous = XSetErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&OnXError);
            IntPtr context = 0;
            bool usable = false;
            try
            {
                context = create(display, config, main, 1, attributes);
                XSync(display, 0);
                // Current with no drawable once here, so the thread's first use cannot fail.
                usable = context != 0 && _xErrors == 0 && glXMakeContextCurrent(display, 0, 0, context) != 0;
                XSync(display, 0);
                usable &= _xErrors == 0;
            }
            finally
            {
                glXMakeContextCurrent(display, draw, read, main);
                XSync(display, 0);
                XSetErrorHandler(previous);
            }
            if (usable) return new UploadContext(display, context);
            if (context != 0) glXDestroyContext(display, context);
            return Unavailable();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Unavailable();
        }
    }

    private static UploadContext? Unavailable()
    {
        _unavailable = true;
        return null;
    }

    [UnmanagedCallersOnly]
    private static int OnXError(IntPtr display, IntPtr error)
    {
        Interlocked.Increment(ref _xErrors);
        return 0;
    }

    private static IntPtr Proc(ReadOnlySpan<byte> name)
    {
        fixed (byte* p = name) return glXGetProcAddressARB(p);
    }

    /// <summary>Main thread: starts making the job's texture.</summary>
    public void Submit(TextureJob job)
    {
        lock (_gate)
        {
            _jobs.Enqueue(job);
            Monitor.Pulse(_gate);
        }
    }

    /// <summary>
    /// Main thread: frees a texture on the thread, where its memory goes back without stalling a frame. The texture
    /// must no longer be drawn. The window's context lets go of its own hold on it first (its sampling views): a
    /// texture deleted from another context while those remain is really freed by the window's context, at its next
    /// flush, which then pays for giving the memory back (about 8 ms for a 4096x2048 picture in software GL). The
    /// delete itself waits a few drawn frames, until draws in flight and stale bindings no longer hold the texture.
    /// </summary>
    public void Free(uint id)
    {
        if (id == 0) return;
        ReleaseViews(id);
        _retiring.Enqueue((id, _framesBegun));
    }

    /// <summary>Main thread, at the start of each drawn frame: hands over the frees whose frames have passed.</summary>
    public void BeginFrame()
    {
        _framesBegun++;
        if (_retiring.Count == 0 || _framesBegun - _retiring.Peek().Frame < RetireFrames) return;
        lock (_gate)
        {
            while (_retiring.TryPeek(out var next) && _framesBegun - next.Frame >= RetireFrames) _frees.Enqueue(_retiring.Dequeue().Id);
            Monitor.Pulse(_gate);
        }
    }

    // A sampling parameter that changes makes every context drop its views of the texture; the window's own go at once.
    private static void ReleaseViews(uint id)
    {
        int maxLevel = 0;
        Raylib_cs.Rlgl.ActiveTextureSlot(0);
        glBindTexture(GL_TEXTURE_2D, id);
        glGetTexParameteriv(GL_TEXTURE_2D, GL_TEXTURE_MAX_LEVEL, &maxLevel);
        glTexParameteri(GL_TEXTURE_2D, GL_TEXTURE_MAX_LEVEL, maxLevel == 0 ? 1 : 0);
        glBindTexture(GL_TEXTURE_2D, 0);
    }

    private void Work()
    {
        // On a busy machine the frames come first: the thread gives way to them (it runs nicer; the picture only comes
        // a little later).
        try
        {
            setpriority(PRIO_PROCESS, gettid(), 10);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        if (glXMakeContextCurrent(_display, 0, 0, _context) == 0) _broken = true;
        while (true)
        {
            TextureJob? job = null;
            uint free = 0;
            bool expired = false;
            lock (_gate)
            {
                _working = false;
                while (_jobs.Count == 0 && _frees.Count == 0 && !_stopping)
                {
                    if (_spare.Id == 0)
                    {
                        Monitor.Wait(_gate);
                        continue;
                    }
                    long left = _spare.Until - Stopwatch.GetTimestamp();
                    if (left <= 0)
                    {
                        expired = true;
                        break;
                    }
                    Monitor.Wait(_gate, TimeSpan.FromSeconds((double)left / Stopwatch.Frequency) + TimeSpan.FromMilliseconds(1));
                }
                if (_frees.Count > 0) free = _frees.Dequeue();
                else if (_jobs.Count > 0) job = _jobs.Dequeue();
                else if (!expired) break;
                _working = true;
            }
            if (free != 0) Keep(free);
            else if (job != null) Make(job);
            else DropSpare();
        }
        DropSpare();
        if (!_broken) glXMakeContextCurrent(_display, 0, 0, 0);
    }

    private void Make(TextureJob job)
    {
        if (job.IsCancelled) return;
        if (_broken)
        {
            job.Fail("the upload context could not be used", canRetryElsewhere: true);
            return;
        }
        int w = job.Width, h = job.Height;
        uint id;
        for (int i = 0; i < 16 && glGetError() != 0; i++) { }
        if (_spare.Id != 0 && _spare.Width == w && _spare.Height == h && _spare.Levels == job.Levels)
        {
            // Every level is written again below.
            id = _spare.Id;
            _spare = default;
            _holdingSpare = false;
            glBindTexture(GL_TEXTURE_2D, id);
        }
        else
        {
            // A spare of another size would only wait to be dropped: its memory goes back before more is taken.
            DropSpare();
            glGenTextures(1, &id);
            if (id == 0)
            {
                job.Fail("no texture name was given", canRetryElsewhere: false);
                return;
            }
            glBindTexture(GL_TEXTURE_2D, id);
            if (_texStorage2D != null) _texStorage2D(GL_TEXTURE_2D, job.Levels, GL_RGBA8, w, h);
            else
            {
                for (int l = 0; l < job.Levels; l++)
                    glTexImage2D(GL_TEXTURE_2D, l, GL_RGBA8, Engine.MipChain.LevelSize(w, l), Engine.MipChain.LevelSize(h, l), 0, GL_RGBA, GL_UNSIGNED_BYTE, null);
            }
            if (glGetError() is var error and not 0)
            {
                Abandon(id);
                job.Fail($"the GPU refused it (GL error 0x{error:X4})", canRetryElsewhere: false);
                return;
            }
        }
        glPixelStorei(GL_UNPACK_ALIGNMENT, 1);
        if (!Fill(job))
        {
            Abandon(id);
            return;
        }
        glTexParameteri(GL_TEXTURE_2D, GL_TEXTURE_BASE_LEVEL, 0);
        glTexParameteri(GL_TEXTURE_2D, GL_TEXTURE_MAX_LEVEL, job.Levels - 1);
        glBindTexture(GL_TEXTURE_2D, 0);
        // Complete before the window's context may sample it.
        glFinish();
        if (glGetError() is var late and not 0)
        {
            Delete(id);
            job.Fail($"it could not be filled (GL error 0x{late:X4})", canRetryElsewhere: false);
            return;
        }
        if (!job.Finish(id)) Delete(id);
    }

    // Level 0 in bands, then the smaller levels, each halved on this thread from the one before (the driver's own
    // mip generation would rasterize, which software GL does one context at a time: it would hold up the frames).
    // False when the job was cancelled meanwhile.
    private static bool Fill(TextureJob job)
    {
        int w = job.Width, h = job.Height;
        int bandRows = Math.Max(1, BandBytes / (w * 4));
        fixed (Color32* level0 = job.Pixels)
        {
            for (int row = 0; row < h; row += bandRows)
            {
                if (job.IsCancelled) return false;
                glTexSubImage2D(GL_TEXTURE_2D, 0, 0, row, w, Math.Min(bandRows, h - row), GL_RGBA, GL_UNSIGNED_BYTE, level0 + (long)row * w);
            }
            if (job.Levels < 2) return true;
            long upper = 0;
            for (int l = 1; l < job.Levels; l++) upper += (long)Engine.MipChain.LevelSize(w, l) * Engine.MipChain.LevelSize(h, l);
            var levels = (Color32*)NativeMemory.Alloc((nuint)upper, (nuint)sizeof(Color32));
            try
            {
                Color32* previous = level0, next = levels;
                for (int l = 1; l < job.Levels; l++)
                {
                    if (job.IsCancelled) return false;
                    int pw = Engine.MipChain.LevelSize(w, l - 1), ph = Engine.MipChain.LevelSize(h, l - 1);
                    int lw = Engine.MipChain.LevelSize(w, l), lh = Engine.MipChain.LevelSize(h, l);
                    Engine.MipChain.Halve(new ReadOnlySpan<Color32>(previous, pw * ph), pw, ph, new Span<Color32>(next, lw * lh), lw, lh);
                    glTexSubImage2D(GL_TEXTURE_2D, l, 0, 0, lw, lh, GL_RGBA, GL_UNSIGNED_BYTE, next);
                    previous = next;
                    next += (long)lw * lh;
                }
            }
            finally
            {
                NativeMemory.Free(levels);
            }
        }
        return true;
    }

    // Only a texture made as one allocation of all its levels at RGBA8 is kept (what this thread makes); whatever it
    // is, it is asked of the driver rather than remembered, so a name that went elsewhere is never mistaken for one.
    private void Keep(uint id)
    {
        int immutable = 0, levels = 0, width = 0, height = 0, format = 0;
        if (_texStorage2D != null)
        {
            for (int i = 0; i < 16 && glGetError() != 0; i++) { }
            glBindTexture(GL_TEXTURE_2D, id);
            glGetTexParameteriv(GL_TEXTURE_2D, GL_TEXTURE_IMMUTABLE_FORMAT, &immutable);
            glGetTexParameteriv(GL_TEXTURE_2D, GL_TEXTURE_IMMUTABLE_LEVELS, &levels);
            glGetTexLevelParameteriv(GL_TEXTURE_2D, 0, GL_TEXTURE_WIDTH, &width);
            glGetTexLevelParameteriv(GL_TEXTURE_2D, 0, GL_TEXTURE_HEIGHT, &height);
            glGetTexLevelParameteriv(GL_TEXTURE_2D, 0, GL_TEXTURE_INTERNAL_FORMAT, &format);
            glBindTexture(GL_TEXTURE_2D, 0);
        }
        if (glGetError() != 0 || immutable == 0 || format != GL_RGBA8 || width <= 0 || height <= 0 || levels <= 0)
        {
            Delete(id);
            return;
        }
        DropSpare();
        _spare = (id, width, height, levels, Stopwatch.GetTimestamp() + (long)(SpareSeconds * Stopwatch.Frequency));
        _holdingSpare = true;
    }

    private void DropSpare()
    {
        if (_spare.Id == 0) return;
        Delete(_spare.Id);
        _spare = default;
        _holdingSpare = false;
    }

    private static void Abandon(uint id)
    {
        glBindTexture(GL_TEXTURE_2D, 0);
        Delete(id);
    }

    private static void Delete(uint id)
    {
        glDeleteTextures(1, &id);
        glFinish();
    }

    /// <summary>Main thread: lets the thread finish what it was given (cancelled jobs stop early), then ends it and
    /// the context. The window's context must still exist.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_stopping) return;
            while (_retiring.TryDequeue(out var retired)) _frees.Enqueue(retired.Id);
            _stopping = true;
            Monitor.Pulse(_gate);
        }
        // A driver that never comes back must not keep the window from closing: the context is then left to the process.
        if (_thread.Join(TimeSpan.FromSeconds(5))) glXDestroyContext(_display, _context);
    }
}
