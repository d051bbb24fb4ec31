using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// A raylib window that runs a world frame by frame: each frame it feeds the world's screen size and input from the
/// window, steps the world once (which renders through <see cref="Renderer"/>) and presents the picture. The world
/// brings its own clock (a real clock for people, a fixed one for reproducible runs). One window per process.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private static int _open;
    private readonly RaylibInput _input = new();
    private readonly RaylibAudioOutput _audioOutput;
    private readonly RaylibAudioDecoder _audioDecoder = new();
    private bool _disposed;
    private readonly FrameKeeper _keeper = new();
    // The cameras' pictures, multisampled, when anti-aliasing is on; resolved into the window before the overlay.
    // Frames draw into the two in turn: the one not drawn into holds the last complete picture, which is shown again
    // while a scene loads, so no frame pays for a copy of its picture. Without the second, the keeper copies it.
    private readonly MultisampleTarget? _scene, _sceneBefore;
    // Index of the picture drawn into this frame (0: _scene) and of the one holding the last complete picture (-1: none).
    private int _drawing, _complete = -1;
    // Set when the frame draws into one of the two pictures with the other one available.
    private bool _alternating;

    /// <summary>Off: one multisampled picture, copied by the keeper after every complete frame (kept to measure against).</summary>
    internal static bool AlternatePictures { get; set; } = true;

    public RaylibRenderer Renderer { get; } = new();

    /// <summary>The audio device, opened on first use.</summary>
    public RaylibAudio Audio { get; } = new();

    public WindowOptions Options { get; }

    /// <summary>Samples a pixel of the scene's picture has (4 with anti-aliasing; 0 without it, or before the first
    /// frame, or where the device cannot).</summary>
    public int AntiAliasingSamples => _scene?.Samples ?? 0;

    private MultisampleTarget? Picture(int index) => index == 0 ? _scene : _sceneBefore;

    /// <summary>Set to capture the picture at the end of every frame, before it is presented.</summary>
    public bool CaptureEveryFrame { get; set; }

    /// <summary>Set to grab the next frame's finished picture (overlay included) for a file; it is handed over by
    /// <see cref="TakeGrab"/>, and the frame pays for the read alone.</summary>
    public bool GrabNextFrame { get; set; }

    private ScreenGrab? _grab;

    /// <summary>The picture grabbed at the end of the last frame asked for, once; the caller owns and disposes it.</summary>
    public ScreenGrab? TakeGrab()
    {
        var grab = _grab;
        _grab = null;
        return grab;
    }

    /// <summary>Frames run by this window so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Frames that were drawn and presented (all of them unless <see cref="WindowOptions.DrawOnDemand"/>).</summary>
    public int FramesDrawn { get; private set; }

    private bool _frameOpen;
    private double _frameStart;
    private double _lastDrawn = double.NegativeInfinity;

    public RaylibWindow(WindowOptions? options = null)
    {
        Options = options ?? new WindowOptions();
        if (Options.Msaa)
        {
            _scene = new MultisampleTarget("the window's picture");
            _sceneBefore = new MultisampleTarget("the window's second picture, which keeps the last complete one");
        }
        if (Interlocked.Exchange(ref _open, 1) == 1)
            throw new InvalidOperationException("A window is already open in this process.");
        if (Options.Width <= 0 || Options.Height <= 0)
        {
            _open = 0;
            throw new ArgumentOutOfRangeException(nameof(options), $"Window size {Options.Width}x{Options.Height} is not positive.");
        }
        if (DisplayCheck.Problem() is { } problem)
        {
            _open = 0;
            throw new WindowUnavailableException("The window could not be opened: " + problem);
        }
        Raylib.SetTraceLogLevel(Options.RaylibLog ? TraceLogLevel.Info : TraceLogLevel.Warning);
        ConfigFlags flags = 0;
        if (Options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (Options.VSync) flags |= ConfigFlags.VSyncHint;
        // No multisampled window buffer even with anti-aliasing on: the scene gets a multisampled picture of its own.
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Options.Width, Options.Height, Options.Title);
        if (!Raylib.IsWindowReady())
        {
            _open = 0;
            throw new WindowUnavailableException("The window could not be opened (is a display available? DISPLAY=" +
                (Environment.GetEnvironmentVariable("DISPLAY") ?? "unset") + ").");
        }
        // Escape belongs to the application (it is the back key), not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Math.Max(Options.TargetFps, 0));
        GraphicsDeviceInfo.Publish();
        _audioOutput = new RaylibAudioOutput(Audio.EnsureOpen);
    }

    /// <summary>Connects a world to this window's renderer and input, and makes raylib the process's audio back end
    /// (decoding WAV, OGG, MP3 and QOA; the device opens on the first sound played).</summary>
    public void Attach(World world)
    {
        world.Renderer = Renderer;
        world.InputSource = _input;
        AudioSystem.Decoder = _audioDecoder;
        AudioSystem.Output = _audioOutput;
        UpdateScreen(world);
    }

    /// <summary>True once the user closed the window.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Runs frames until the window closes, the world asks to quit, or <paramref name="maxFrames"/> frames
    /// have run (0 = no limit). <paramref name="afterFrame"/> runs after each frame has been drawn.</summary>
    public void Run(World world, int maxFrames = 0, Action<World, int>? afterFrame = null)
    {
        Attach(world);
        int n = 0;
        while (!CloseRequested && !world.QuitRequested && (maxFrames <= 0 || n < maxFrames))
        {
            RunFrame(world);
            n++;
            afterFrame?.Invoke(world, n);
        }
    }

    /// <summary>Runs one frame of the world in this window.</summary>
    public void RunFrame(World world)
    {
        if (!ReferenceEquals(world.Renderer, Renderer)) Attach(world);
        bool resized = UpdateScreen(world);
        _frameStart = Raylib.GetTime();
        // On demand, the frame opens when the renderer finds a change (or a capture wants a picture); until then
        // nothing is drawn, and a frame that never opens is not presented.
        Renderer.OpenFrame = Options.DrawOnDemand ? OpenFrame : null;
        if (!Options.DrawOnDemand || resized || CaptureEveryFrame || GrabNextFrame || FramesDrawn == 0
            || _frameStart - _lastDrawn >= Options.RedrawSeconds)
            OpenFrame();
        try
        {
            Renderer.ScreenViews = 0;
            world.Step();
            // The GUI pass follows the scene, so a change there alone is only seen now: the scene is drawn late.
            if (Options.DrawOnDemand && Renderer.OverlayChanged(world) && !_frameOpen)
            {
                OpenFrame();
                Renderer.Render(world);
            }
            _audioOutput.Tick();
            if (!_frameOpen) return;
            // A frame in which no camera drew any of a scene onto the screen, or a scene still uploading (an unload, a
            // load), shows the last one that did.
            int w = Rlgl.GetFramebufferWidth(), h = Rlgl.GetFramebufferHeight();
            if (Renderer.ScreenViews > 0 && Renderer.PictureComplete)
            {
                ScreenTarget.End(show: true);
                if (_alternating)
                {
                    _complete = _drawing;
                    _drawing ^= 1;
                }
                else
                {
                    _complete = -1;
                    _keeper.Keep(w, h);
                }
            }
            else if (_alternating && _complete >= 0 && Picture(_complete) is { } kept && kept.Width == w && kept.Height == h)
            {
                ScreenTarget.End(show: false);
                kept.ResolveInto(0);
            }
            else if (!_alternating && _keeper.Holds(w, h))
            {
                ScreenTarget.End(show: false);
                _keeper.Restore(w, h);
            }
            else ScreenTarget.End(show: true);
            // The GUI pass runs after the scene is drawn, so its overlay goes on top here.
            Renderer.DrawOverlay(world);
            if (CaptureEveryFrame) CaptureNow();
            if (GrabNextFrame)
            {
                GrabNextFrame = false;
                _grab?.Dispose();
                _grab = ScreenCapture.Grab();
            }
        }
        finally
        {
            Renderer.InFrame = false;
            Renderer.OpenFrame = null;
            FramesRun++;
            if (_frameOpen)
            {
                _frameOpen = false;
                ScreenTarget.End(show: true);
                Raylib.EndDrawing();
                FramesDrawn++;
                _lastDrawn = _frameStart;
            }
            else Rest();
        }
    }

    private void OpenFrame()
    {
        if (_frameOpen) return;
        _frameOpen = true;
        Raylib.BeginDrawing();
        Renderer.InFrame = true;
        int w = Rlgl.GetFramebufferWidth(), h = Rlgl.GetFramebufferHeight();
        _alternating = false;
        // Pictures made afresh at a new size hold nothing.
        if (_scene != null && (_scene.Width != w || _scene.Height != h || _sceneBefore!.Width != w || _sceneBefore.Height != h)) _complete = -1;
        if (_scene != null && _scene.Ensure(w, h))
        {
            // The second picture is made beside the first; where it cannot be, the first is used alone.
            _alternating = AlternatePictures && _sceneBefore!.Ensure(w, h);
            if (!_alternating) _drawing = 0;
            ScreenTarget.Begin(Picture(_drawing)!);
        }
        // Whatever no camera covers shows black.
        ScreenTarget.ClearForFrame();
    }

    // An undrawn frame presents nothing (a swap would show a stale back buffer): input is polled and the rest of the
    // frame's time slept away, as the end of a drawn frame would.
    private void Rest()
    {
        Raylib.PollInputEvents();
        if (Options.TargetFps <= 0) return;
        double left = 1.0 / Options.TargetFps - (Raylib.GetTime() - _frameStart);
        if (left > 0) Thread.Sleep(TimeSpan.FromSeconds(left));
    }

    /// <summary>The picture captured at the end of the last frame (with <see cref="CaptureEveryFrame"/>).</summary>
    public Color32[]? LastCapturedFrame(out int width, out int height)
    {
        width = Renderer.LastFrameWidth;
        height = Renderer.LastFrameHeight;
        return Renderer.LastFrame;
    }

    /// <summary>Writes the last captured frame as a PNG; false when none was captured.</summary>
    public bool SaveLastFrame(string path)
    {
        if (Renderer.LastFrame is not { } frame) return false;
        ScreenCapture.WritePng(path, frame, Renderer.LastFrameWidth, Renderer.LastFrameHeight);
        return true;
    }

    private void CaptureNow()
    {
        Color32[]? pixels = ScreenCapture.Capture(out int w, out int h);
        if (pixels == null) return;
        Renderer.LastFrame = pixels;
        Renderer.LastFrameWidth = w;
        Renderer.LastFrameHeight = h;
    }

    /// <summary>True when the size changed.</summary>
    private static bool UpdateScreen(World world)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w <= 0 || h <= 0 || (world.Screen.Width == w && world.Screen.Height == h)) return Raylib.IsWindowResized();
        world.Screen.SetSize(w, h);
        return true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _grab?.Dispose();
        _grab = null;
        Renderer.Dispose();
        _keeper.Dispose();
        _scene?.Dispose();
        _sceneBefore?.Dispose();
        // Sounds go before the device, and the process falls back to the headless audio defaults.
        if (ReferenceEquals(AudioSystem.Output, _audioOutput)) AudioSystem.Output = null;
        if (ReferenceEquals(AudioSystem.Decoder, _audioDecoder)) AudioSystem.Decoder = new WavDecoder();
        _audioOutput.Dispose();
        Audio.Dispose();
        Raylib.CloseWindow();
        _open = 0;
    }
}
