/*
 * Runs a scene with two event hotspots in a window and reports where their buttons land on the
 * picture. Run creates the world, installs the trigger assets, builds the camera and the scene,
 * and hands over to the shared probe runner, which saves the picture. Only then does it project
 * each button, so the printed pixels belong to the state after the last frame. The exit code is 2
 * for bad arguments, the runner's own code if that is not zero, and 0 otherwise.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.RaylibBackend;
using Qelvane;

namespace HotspotProbe;

internal static class ProbeProgram
{
    /// <summary>The scene's button colour; the window test looks for it.</summary>
    public static readonly Color ButtonColor = new(0.1f, 0.9f, 0.2f, 1f);

    public static readonly Color Background = new(0.1f, 0.1f, 0.15f, 1f);

    public static int Run(string[] args)
    {
        if (!ProbeShared.ProbeRun.TryReadArguments(args, "HotspotProbe", 60, out var outPath, out var frames)) return 2;

        var data = Path.Combine(Path.GetTempPath(), "hotspot-probe-" + Environment.ProcessId);
        var world = World.CreateNew(new WorldOptions { DataFolder = data });
        QelTriggerAssets.Install(world);
        var camera = ProbeShared.ProbeCamera.Build(Background);
        var spots = BuildScene();

        var shown = ProbeShared.ProbeRun.RunAndSave(world, "HotspotProbe", frames, outPath);
        if (shown != 0) return shown;
        foreach (var spot in spots)
        {
            var button = spot.billboardNode;
            // A hotspot without a button still gets a line, so the reader of the output finds one
            // entry per hotspot.
            if (button == null)
            {
                Console.WriteLine($"button {spot.Name} none");
                continue;
            }
            var p = camera.WorldToScreenPoint(button.Transform.Position);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"button {spot.Name} {p.X:F1} {p.Y:F1} scale {button.Transform.LocalScale.X:F4}"));
        }
        // A folder that is still in use must not fail a run whose picture and lines are already
        // written.
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>A scene root with two event hotspots, left and right of the view's centre, at different depths.</summary>
    static QelTrigger[] BuildScene()
    {
        var root = new Node("HotspotScene");
        var scene = root.AddComponent<HVScene>();
        scene.triggerButtonColor = ButtonColor;
        scene.triggerButtonSize = 3f;
        QelTrigger.UpdateEnabledState();
        // Seen from the origin, 2.5 across at depth 8 and 3 across at depth 10 give almost the
        // same sideways offset, 0.31 and 0.30, while the distances differ.
        var left = Add(scene, "Left", new Vector3(-2.5f, 0.8f, 8f));
        var right = Add(scene, "Right", new Vector3(3f, -1f, 10f));
        scene.triggers = [left, right];
        return [left, right];
    }

    static QelTrigger Add(HVScene scene, string name, Vector3 position)
    {
        var node = new Node(name);
        node.Transform.SetParent(scene.Transform, false);
        node.Transform.Position = position;
        var spot = node.AddComponent<HVEventTrigger>();
        // Setup comes after parenting and placing, and after BuildScene has set the button colour
        // and size on the scene it receives.
        spot.Setup(scene);
        return spot;
    }
}
