using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.RaylibBackend;

namespace Bench;

/// <summary>
/// A whole window frame (step, cameras, resolve, last-frame copy, overlay, present) of a 1280 x 720 window with 4x
/// anti-aliasing on and off, side by side: one lit cube (the cost is the multisampled picture and its resolve), the
/// same with the sun casting shadows (a shadow map is drawn between the frame's opening and the camera's clear), and
/// 400 lit spheres filling the view (307,200 triangles, edges everywhere). Each value of <see cref="AntiAliasing"/>
/// runs in a process of its own, as one window per process is the rule. <see cref="FrameClearedTwice"/> is the same
/// frame with the screen cleared as the frame opens and again by the camera (as before the clear waited for the first
/// camera); <see cref="FrameAsBefore"/> besides copies every complete picture to keep it (as before frames drew into
/// two multisampled pictures in turn). Needs a display (DISPLAY set, e.g. Xvfb).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[WarmupCount(5)]
[IterationCount(30)]
public class AntiAliasingBenchmark
{
    [Params(false, true)]
    public bool AntiAliasing { get; set; }

    [Params("cube", "cube, sun shadow", "spheres")]
    public string Scene { get; set; } = "cube";

    private World _world = null!;
    private RaylibWindow _window = null!;

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("AntiAliasingBenchmark opens a window: set DISPLAY (for example start Xvfb :99 and export DISPLAY=:99).");
        _world = World.CreateNew(new WorldOptions { Clock = new FixedClock(1f / 60f) });
        var cameraNode = new Node("Camera");
        Camera camera = cameraNode.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Engine.Color(0.1f, 0.2f, 0.6f, 1f);
        var light = new Node("Light").AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Transform.Rotation = QuaternionUtil.Euler(50, 60, 0);
        var material = new Engine.Material(Engine.Shader.Find("Standard")!) { Color = new Engine.Color(0.8f, 0.2f, 0.1f, 1f) };
        if (Scene.StartsWith("cube", StringComparison.Ordinal))
        {
            if (Scene.EndsWith("sun shadow", StringComparison.Ordinal)) light.Shadows = LightShadows.Hard;
            cameraNode.Transform.Position = new Vector3(0, 0, -6);
            Node cube = Primitives.CreatePrimitive(PrimitiveType.Cube);
            cube.Transform.Rotation = QuaternionUtil.Euler(15, 30, 0);
            cube.Transform.LocalScale = new Vector3(1.4f, 1.4f, 1.4f);
            cube.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        }
        else
        {
            cameraNode.Transform.Position = new Vector3(0, 0, -17);
            for (int i = 0; i < 400; i++)
            {
                Node sphere = Primitives.CreatePrimitive(PrimitiveType.Sphere);
                sphere.Transform.Position = new Vector3(i % 20 * 1.1f - 10.45f, i / 20 * 0.6f - 5.7f, i % 7 * 0.3f);
                sphere.GetComponent<MeshRenderer>()!.SharedMaterial = material;
            }
        }
        _window = new RaylibWindow(new WindowOptions
        {
            Title = "AntiAliasingBenchmark", Width = 1280, Height = 720, TargetFps = 0, Resizable = false, Msaa = AntiAliasing,
        });
        _window.Attach(_world);
        for (int i = 0; i < 3; i++) _window.RunFrame(_world);
        if (_window.AntiAliasingSamples != (AntiAliasing ? MultisampleTarget.WantedSamples : 0))
            throw new InvalidOperationException($"the window has {_window.AntiAliasingSamples} samples a pixel");
    }

    [Benchmark]
    public void Frame() => RunFrame(clearLate: true, alternate: true);

    [Benchmark]
    public void FrameClearedTwice() => RunFrame(clearLate: false, alternate: true);

    [Benchmark(Baseline = true)]
    public void FrameAsBefore() => RunFrame(clearLate: false, alternate: false);

    private void RunFrame(bool clearLate, bool alternate)
    {
        ScreenTarget.ClearLate = clearLate;
        RaylibWindow.AlternatePictures = alternate;
        _window.RunFrame(_world);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ScreenTarget.ClearLate = true;
        RaylibWindow.AlternatePictures = true;
        _window.Dispose();
    }
}
