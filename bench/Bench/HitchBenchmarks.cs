using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.RaylibBackend;
using Qelvane;
using Qelvane.Desktop;
using Raylib_cs;
using ruvamo.serializer;

namespace Bench;

/// <summary>Where a window must not stall: the frames around a screenshot, a big load and a big image. Needs a
/// display (DISPLAY set, for example under Xvfb).</summary>
internal static class BenchWindow
{
    public static RaylibWindow Open(World world, string title, int targetFps = 0, bool drawOnDemand = false)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException(title + " opens a window: set DISPLAY (for example start Xvfb :99 and export DISPLAY=:99).");
        var window = new RaylibWindow(new WindowOptions { Title = title, TargetFps = targetFps, Resizable = false, DrawOnDemand = drawOnDemand });
        window.Attach(world);
        return window;
    }

    /// <summary>Runs frames until <paramref name="done"/> (or the frame limit) and answers the longest frame in ms.</summary>
    public static double LongestFrame(RaylibWindow window, World world, Func<bool> done, int limit, int extraFrames = 0)
    {
        double longest = 0;
        int frames = 0, after = -1;
        while (frames++ < limit)
        {
            long start = Stopwatch.GetTimestamp();
            window.RunFrame(world);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            longest = Math.Max(longest, ms);
            if (after < 0 && done()) after = 0;
            if (after >= 0 && after++ >= extraFrames) return longest;
        }
        throw new InvalidOperationException("did not finish within " + limit + " frames");
    }

    /// <summary>One frame drawn by the renderer alone, outside the window's own frame (no overlay, no kept frame).</summary>
    public static void RenderFrame(RaylibWindow window, World world)
    {
        Raylib.BeginDrawing();
        window.Renderer.InFrame = true;
        window.Renderer.Render(world);
        window.Renderer.InFrame = false;
        Raylib.EndDrawing();
    }

    /// <summary>A camera looking at a lit red cube: a small scene that draws something. Answers the two nodes.</summary>
    public static Node[] AddCube()
    {
        var camera = new Node("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -4);
        var cube = Primitives.CreatePrimitive(PrimitiveType.Cube);
        cube.GetComponent<MeshRenderer>()!.SharedMaterial = new Engine.Material(Engine.Shader.Find("Standard")!) { Color = Engine.Color.Red };
        return [camera.Node, cube];
    }

    public static void Report(string what, List<double> longest)
    {
        if (longest.Count == 0) return;
        longest.Sort();
        Console.WriteLine($"// {what}: longest frame per run: median {longest[longest.Count / 2]:F1} ms, worst {longest[^1]:F1} ms over {longest.Count} runs");
    }
}

/// <summary>What the frame of a screenshot pays on the main thread: our grab (read, handed over for a worker to
/// encode) against raylib's own read of the screen.</summary>
[MedianColumn]
[WarmupCount(3)]
[IterationCount(15)]
public class ScreenshotGrabBenchmark
{
    private World _world = null!;
    private RaylibWindow _window = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = World.CreateNew(new WorldOptions());
        BenchWindow.AddCube();
        _window = BenchWindow.Open(_world, "ScreenshotGrabBenchmark");
        _window.RunFrame(_world);
        // The picture to read: one drawn frame, inside BeginDrawing as a screenshot's frame has it.
        Raylib.BeginDrawing();
        _window.Renderer.InFrame = true;
        _window.Renderer.Render(_world);
    }

    [Benchmark(Baseline = true)]
    public unsafe void RawRaylibGrab()
    {
        byte* pixels = Rlgl.ReadScreenPixels(Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
        Raylib.MemFree(pixels);
    }

    [Benchmark]
    public void OurGrab()
    {
        using var grab = _window.Renderer.GrabFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _window.Renderer.InFrame = false;
        Raylib.EndDrawing();
        _window.Dispose();
    }
}

/// <summary>The 1,000,000-triangle scene loading through the kit in a window, from <c>loadScene</c> until every
/// mesh is handed over and drawn: the longest frame of each run is printed (the time is the whole load), the first
/// run's apart (it compiles code and shader programs), and beside it the loaded scene's own frames after each load, so
/// what the load adds stands apart from what drawing the scene costs on this machine.</summary>
[WarmupCount(1)]
[IterationCount(5)]
[InvocationCount(1)]
public class WindowLoadBenchmark
{
    private string _folder = "";
    private string _scenePath = "";
    private World _world = null!;
    private RaylibWindow _window = null!;
    private QelApi _api = null!;
    private CallLog _calls = null!;
    private bool _announced;
    private readonly List<double> _longest = [];
    private readonly List<double> _steady = [];

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "window-load-bench-" + Environment.ProcessId);
        _scenePath = MillionTriangleScene.Write(_folder, "Million");
        _calls = new CallLog(TextWriter.Null, null);
        _calls.Written += call => { if (call == "didLoadScene") _announced = true; };
        _world = World.CreateNew(new WorldOptions { DataFolder = _folder });
        HostSession.Current = new HostSession(new HostSettings(), _calls, new CommandQueue(), () => 0);
        _api = QelApi.CreateIfNeccessary();
        _window = BenchWindow.Open(_world, "WindowLoadBenchmark");
        // As the desktop host's own scene does before any load: a lit mesh drawn, then gone.
        var shown = BenchWindow.AddCube();
        for (int i = 0; i < 5; i++) _window.RunFrame(_world);
        foreach (var node in shown) EngineObject.Destroy(node);
        for (int i = 0; i < 5; i++) _window.RunFrame(_world);
    }

    [IterationSetup]
    public void Unload()
    {
        _announced = false;
        _api.unloadScene();
        for (int i = 0; i < 5; i++) _window.RunFrame(_world);
        GC.Collect();
    }

    [Benchmark]
    public double LoadInWindow()
    {
        _api.loadScene("QELVANE_BINARY," + _scenePath);
        // Until the host heard of the load, every mesh is decoded and handed over, and none waits for the GPU.
        double longest = BenchWindow.LongestFrame(_window, _world,
            () => _announced && !RMDeserializer.IsProcessingAssets && _window.Renderer.MeshesWaiting == 0, 100_000, 2);
        _longest.Add(longest);
        return longest;
    }

    /// <summary>The loaded scene drawn for 15 more frames: its longest.</summary>
    [IterationCleanup]
    public void DrawLoaded()
    {
        double longest = 0;
        for (int i = 0; i < 15; i++)
        {
            long start = Stopwatch.GetTimestamp();
            _window.RunFrame(_world);
            longest = Math.Max(longest, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        _steady.Add(longest);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_longest.Count > 1)
        {
            Console.WriteLine($"// first (cold) load in the process: longest frame {_longest[0]:F1} ms");
            BenchWindow.Report("1M-triangle load in the window, later loads", _longest[1..]);
        }
        BenchWindow.Report("the loaded scene drawn, 15 frames after each load", _steady);
        _window.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}

/// <summary>A decoded 4096x2048 picture applied to the texture of a drawn quad, until the GPU has it: the longest
/// frame of each run is printed, beside the longest of as many frames with nothing applied.</summary>
[WarmupCount(1)]
[IterationCount(5)]
[InvocationCount(1)]
public class TextureApplyBenchmark
{
    private World _world = null!;
    private RaylibWindow _window = null!;
    private Engine.Material _material = null!;
    private Color32[] _pixels = null!;
    private DecodedImage _image = null!;
    private readonly List<double> _longest = [];

    [GlobalSetup]
    public void Setup()
    {
        _world = World.CreateNew(new WorldOptions());
        var camera = new Node("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -2);
        var quad = Primitives.CreatePrimitive(PrimitiveType.Quad);
        _material = new Engine.Material(Engine.Shader.Find("Unlit/Texture")!);
        quad.GetComponent<MeshRenderer>()!.SharedMaterial = _material;
        _pixels = new Color32[4096 * 2048];
        for (int i = 0; i < _pixels.Length; i++) _pixels[i] = new Color32((byte)i, (byte)(i >> 8), (byte)(i >> 16), 255);
        _window = BenchWindow.Open(_world, "TextureApplyBenchmark");
        _window.RunFrame(_world);
    }

    // Every run applies a decode of its own, as a real apply does (a decode applied twice would be copied).
    [IterationSetup]
    public void Decode() => _image = DecodedImage.Success((Color32[])_pixels.Clone(), 4096, 2048, true);

    private string _what = "";

    /// <summary>The same window drawing the same quad for as many frames as an apply takes, with nothing applied:
    /// what the machine's load alone makes of the longest frame.</summary>
    [Benchmark(Baseline = true)]
    public double NoApply()
    {
        _what = "the same frames with nothing applied";
        var texture = new Engine.Texture2D(2, 2);
        _material.MainTexture = texture;
        _window.RunFrame(_world);
        int frames = 0;
        double longest = BenchWindow.LongestFrame(_window, _world, () => ++frames >= 8, 1000);
        _longest.Add(longest);
        EngineObject.Destroy(texture);
        return longest;
    }

    [Benchmark]
    public double ApplyImage()
    {
        _what = "4096x2048 image applied in the window";
        var texture = new Engine.Texture2D(2, 2);
        _material.MainTexture = texture;
        _window.RunFrame(_world);
        long start = Stopwatch.GetTimestamp();
        ImageDecoder.Upload(_image, texture);
        double apply = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        double longest = Math.Max(apply, BenchWindow.LongestFrame(_window, _world, () => _window.Renderer.TexturesWaiting == 0, 1000, 2));
        _longest.Add(longest);
        EngineObject.Destroy(texture);
        return longest;
    }

    private Engine.Texture2D _shown = null!;

    [GlobalSetup(Target = nameof(ReplaceImage))]
    public void SetupShown()
    {
        Setup();
        _shown = new Engine.Texture2D(2, 2);
        _material.MainTexture = _shown;
        ImageDecoder.Upload(DecodedImage.Success((Color32[])_pixels.Clone(), 4096, 2048, true), _shown);
        BenchWindow.LongestFrame(_window, _world, () => _window.Renderer.TexturesWaiting == 0, 1000, 10);
    }

    /// <summary>A new 4096x2048 picture applied to a texture that shows one already, as a gallery does: the old
    /// picture's GPU copy is given back once the new one takes its place, and the frames after it are counted too
    /// (8 more), so what freeing it costs shows wherever it lands.</summary>
    [Benchmark]
    public double ReplaceImage()
    {
        _what = "4096x2048 image replacing the one shown";
        long start = Stopwatch.GetTimestamp();
        ImageDecoder.Upload(_image, _shown);
        double apply = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        double longest = Math.Max(apply, BenchWindow.LongestFrame(_window, _world, () => _window.Renderer.TexturesWaiting == 0, 1000, 8));
        _longest.Add(longest);
        return longest;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        BenchWindow.Report(_what, _longest);
        _window.Dispose();
    }
}

/// <summary>A static scene in a window paced at 60 frames a second: the share of a core the process uses while
/// nothing on screen changes is printed (the time is 120 frames).</summary>
[WarmupCount(1)]
[IterationCount(5)]
[InvocationCount(1)]
public class IdleWindowBenchmark
{
    private World _world = null!;
    private RaylibWindow _window = null!;
    private readonly List<double> _cores = [];

    /// <summary>Off: every frame drawn, as before; on: only frames in which something drawn changed.</summary>
    [Params(false, true)]
    public bool OnDemand { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = World.CreateNew(new WorldOptions());
        BenchWindow.AddCube();
        _window = BenchWindow.Open(_world, "IdleWindowBenchmark", targetFps: 60, drawOnDemand: OnDemand);
        for (int i = 0; i < 10; i++) _window.RunFrame(_world);
    }

    [Benchmark]
    public double IdleFrames()
    {
        var process = Process.GetCurrentProcess();
        TimeSpan cpu0 = process.TotalProcessorTime;
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < 120; i++) _window.RunFrame(_world);
        process.Refresh();
        double cores = (process.TotalProcessorTime - cpu0).TotalSeconds / Stopwatch.GetElapsedTime(start).TotalSeconds;
        _cores.Add(cores);
        return cores;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_cores.Count > 0)
        {
            _cores.Sort();
            Console.WriteLine($"// static window at 60 fps, on demand {OnDemand}: {_cores[_cores.Count / 2]:F2} cores (median of {_cores.Count} runs of 120 frames)");
        }
        _window.Dispose();
    }
}
