/*
 * Measures a box of known size with the overlay and prints where its dimension lines and labels
 * appear. Run creates the world, installs the measurement assets, builds camera and scene, and
 * switches the overlay on before the shared runner draws the frames and saves the picture.
 * Afterwards it reads the three lines from the shared overlay and projects their points with the
 * same camera. The exit codes are 2 for bad arguments, the runner's code if it is not zero, and 0
 * for success.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.RaylibBackend;
using Qelvane;

namespace MeasureProbe;

internal static class ProbeProgram
{
    /// <summary>The overlay's line colour; the window test looks for it.</summary>
    public static readonly Color LineColor = new(0.1f, 0.95f, 0.2f, 1f);

    public static readonly Color Background = new(0.1f, 0.1f, 0.15f, 1f);

    public static int Run(string[] args)
    {
        if (!ProbeShared.ProbeRun.TryReadArguments(args, "MeasureProbe", 30, out var outPath, out var frames)) return 2;

        var data = Path.Combine(Path.GetTempPath(), "measure-probe-" + Environment.ProcessId);
        var world = World.CreateNew(new WorldOptions { DataFolder = data });
        QelMeasurementAssets.Install(world);
        var camera = BuildCamera();
        // Enable receives nothing but the colour, so the scene is put in place as the main scene
        // before that call.
        QelApi.mainScene = BuildScene();
        HVSceneMeasurement.Enable(LineColor);

        var shown = ProbeShared.ProbeRun.RunAndSave(world, "MeasureProbe", frames, outPath);
        if (shown != 0) return shown;
        var overlay = HVSceneMeasurement.shared!;
        // Output order is X, Z, Y. A missing line prints "line none" without saying which one, so
        // only its place in this order tells.
        foreach (var line in new[] { overlay.lineX, overlay.lineZ, overlay.lineY })
        {
            if (line == null)
            {
                Console.WriteLine("line none");
                continue;
            }
            var (a, b) = line.ends;
            // Projects the middle in space, which under perspective is not the middle of the
            // projected ends. For ends at x 0, depth 1 and x 3, depth 3, the ends project to 0 and
            // 1, but the middle to 1.5 / 2 = 0.75.
            var middle = camera.WorldToScreenPoint((a + b) * 0.5f);
            // A line without labels leaves the text empty; its pixel position is still printed.
            var text = line.labels.Count > 0 ? line.labels[0].Text : "";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"line {line.Node.Name} {middle.X:F1} {middle.Y:F1} {text}"));
            var (sa, sb) = (camera.WorldToScreenPoint(a), camera.WorldToScreenPoint(b));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ends {line.Node.Name} {sa.X:F1} {sa.Y:F1} {sb.X:F1} {sb.Y:F1}"));
            if (line.mainLabel != null)
            {
                var label = camera.WorldToScreenPoint(line.mainLabel.Position);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"label {line.Node.Name} {label.X:F1} {label.Y:F1}"));
            }
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }

    static Camera BuildCamera()
    {
        var node = new Node("ProbeCamera");
        var camera = node.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Background;
        camera.FieldOfView = 40f;
        // Looking from the side of the corner where the three measured edges meet, and from above.
        node.Transform.Position = new Vector3(-1.7f, 1.3f, 1.9f);
        // Turning comes after placing, because the direction depends on the position. The target
        // is the centre of the box.
        node.Transform.LookAt(new Vector3(0f, 0.25f, 0f));
        return camera;
    }

    /// <summary>A scene root with a grey 0.8 x 0.5 x 0.9 box standing on the origin.</summary>
    static HVScene BuildScene()
    {
        var root = new Node("MeasuredProduct");
        var box = Primitives.CreatePrimitive(PrimitiveType.Cube);
        box.Transform.SetParent(root.Transform, false);
        // The box is 0.5 high, so lifting its centre by 0.25 makes it span y 0 to 0.5 and stand on
        // the origin.
        box.Transform.LocalPosition = new Vector3(0f, 0.25f, 0f);
        box.Transform.LocalScale = new Vector3(0.8f, 0.5f, 0.9f);
        var renderer = box.GetComponent<MeshRenderer>()!;
        // Builds a new material from the present one, so the grey is not written into a material
        // that other primitives may share.
        renderer.SharedMaterial = new Material(renderer.SharedMaterial ?? Primitives.DefaultMaterial) { Color = new Color(0.45f, 0.45f, 0.5f, 1f) };
        var light = new Node("Light").AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Transform.Rotation = QuaternionUtil.Euler(50f, 30f, 0f);
        var scene = root.AddComponent<HVScene>();
        // Runs once the box is parented, placed and scaled, so that the bounds can include it. The
        // light stays outside this root.
        scene.CalculateBounds(true, true, false);
        return scene;
    }
}
