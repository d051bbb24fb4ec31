using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.RaylibBackend;
using Raylib_cs;

namespace Bench;

/// <summary>
/// What shadows cost a frame: 100 cubes on a floor drawn through <see cref="RaylibRenderer"/> with one light whose
/// shadows are off, the sun's soft ones, a spot light's hard ones, a point light's hard or soft ones, or four point
/// lights' soft ones (the most that get maps). Compare the means against "none" in one run. Needs a display: run it
/// with DISPLAY set (for example under Xvfb).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[WarmupCount(5)]
[IterationCount(20)]
public class ShadowBenchmark
{
    [Params("none", "sun-soft", "spot-hard", "point-hard", "point-soft", "4-points-soft")]
    public string Lights { get; set; } = "none";

    private World _world = null!;
    private RaylibWindow _window = null!;

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("ShadowBenchmark opens a window: set DISPLAY (for example start Xvfb :99 and export DISPLAY=:99).");
        _world = World.CreateNew(new WorldOptions());
        _world.RenderSettings.AmbientMode = AmbientMode.Flat;
        _world.RenderSettings.AmbientLight = new Engine.Color(0.3f, 0.3f, 0.3f, 1f);
        var cameraNode = new Node("Camera");
        Camera camera = cameraNode.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        cameraNode.Transform.Position = new Vector3(0, 9, -14);
        cameraNode.Transform.Rotation = QuaternionUtil.Euler(32, 0, 0);

        var white = new Engine.Material(Engine.Shader.Find("Legacy Shaders/Diffuse")!) { Color = Engine.Color.White };
        Node floor = Primitives.CreatePrimitive(PrimitiveType.Quad);
        floor.Transform.Rotation = QuaternionUtil.Euler(90, 0, 0);
        floor.Transform.LocalScale = new Vector3(20, 20, 1);
        floor.GetComponent<MeshRenderer>()!.SharedMaterial = white;
        var red = new Engine.Material(Engine.Shader.Find("Legacy Shaders/Diffuse")!) { Color = Engine.Color.Red };
        for (int i = 0; i < 100; i++)
        {
            Node cube = Primitives.CreatePrimitive(PrimitiveType.Cube);
            cube.Transform.Position = new Vector3(i % 10 * 1.6f - 7.2f, 0.5f + i % 3 * 0.4f, i / 10 * 1.6f - 7.2f);
            cube.Transform.Rotation = QuaternionUtil.Euler(0, i * 17 % 90, 0);
            cube.GetComponent<MeshRenderer>()!.SharedMaterial = red;
        }

        switch (Lights)
        {
            case "none": AddLight(LightType.Directional, LightShadows.None, new Vector3(0, 10, 0)); break;
            case "sun-soft": _world.RenderSettings.Sun = AddLight(LightType.Directional, LightShadows.Soft, new Vector3(0, 10, 0)); break;
            case "spot-hard": AddLight(LightType.Spot, LightShadows.Hard, new Vector3(0, 8, 0)); break;
            case "point-hard": AddLight(LightType.Point, LightShadows.Hard, new Vector3(0, 4, 0)); break;
            case "point-soft": AddLight(LightType.Point, LightShadows.Soft, new Vector3(0, 4, 0)); break;
            default:
                for (int k = 0; k < 4; k++) AddLight(LightType.Point, LightShadows.Soft, new Vector3(k % 2 * 8 - 4, 4, k / 2 * 8 - 4));
                break;
        }

        _window = new RaylibWindow(new WindowOptions { Title = "ShadowBenchmark", TargetFps = 0, Resizable = false });
        _window.Attach(_world);
        // The first frame uploads the meshes and compiles the programs.
        _window.RunFrame(_world);
    }

    private static Light AddLight(LightType type, LightShadows shadows, Vector3 position)
    {
        var node = new Node("Light");
        Light light = node.AddComponent<Light>();
        light.Type = type;
        light.Shadows = shadows;
        light.Range = 20f;
        light.SpotAngle = 100f;
        node.Transform.Position = position;
        node.Transform.Rotation = type == LightType.Directional ? QuaternionUtil.Euler(60, 30, 0) : QuaternionUtil.Euler(90, 0, 0);
        return light;
    }

    [Benchmark]
    public void Frame()
    {
        BenchWindow.RenderFrame(_window, _world);
    }

    [GlobalCleanup]
    public void Cleanup() => _window.Dispose();
}
