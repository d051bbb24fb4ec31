using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine;
using Qelvane;
using Qelvane.Desktop;
using ruvamo.serializer;
using Xunit;

namespace Desktop.Tests;

/// <summary>
/// A scene file with an event hotspot and a pivot hotspot, loaded by the desktop host and clicked through the real
/// input path (scripted pointer, the input manager's ray cast, the button), headless.
/// </summary>
public class HotspotKindSessionTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "hotspot-kinds-" + Guid.NewGuid().ToString("N"));

    public HotspotKindSessionTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>The scene both the headless and the windowed runs load, and where its buttons are seen.</summary>
    internal static class HotspotScene
    {
        public const string Root = "HotspotRoom";
        public const string Bell = "Bell";
        public const string SofaSpot = "SofaSpot";
        public static readonly Vector3 SofaPosition = new(4f, 0f, 3f);
        public const float SofaDistance = 5f, SofaPitch = 30f, SofaYaw = 90f;

        /// <summary>
        /// A root with a scene root record, a camera pivot "Sofa", an event hotspot "Bell" whose command saves the camera
        /// attitude (event 1101 tells the host the pose) and a pivot hotspot "SofaSpot" that moves the camera to "Sofa".
        /// </summary>
        public static string Write(string folder)
        {
            var b = new RMSceneFileBuilder();
            var version = b.FormatVersion;
            var root = b.AddNode(Root, 0, Vector3.Zero, Vector3.Zero);
            var sofa = b.AddNode("Sofa", root, SofaPosition, Vector3.Zero, null, new RMSerializedComponent("HVCameraPivot", null, new HVCameraPivotPayload
            {
                cameraCenter = new Vector3(0f, 0.5f, 0f),
                cameraStartDistance = SofaDistance,
                cameraMinimumDistance = 1f,
                cameraMaximumDistance = 10f,
                cameraStartPitch = SofaPitch,
                cameraStartYaw = SofaYaw,
                cameraFieldOfView = 60f,
            }.ToBytes(version)));
            var bell = b.AddNode(Bell, root, new Vector3(-1.5f, 0.5f, 0f), Vector3.Zero, null, HotspotPayloadWriter.Record("HVEventTrigger",
                HotspotPayloadWriter.Event(version, action: "saveCameraAttitude", parameter: "")));
            var spot = b.AddNode(SofaSpot, root, new Vector3(1.5f, 0.5f, 0f), Vector3.Zero, null, HotspotPayloadWriter.Record("QelPivotTrigger",
                HotspotPayloadWriter.Pivot(version, pivotNode: sofa)));
            b.AddComponent(root, new RMSerializedComponent("HVScene", null, new HVScenePayload
            {
                interactiveBounds = new Bounds(new Vector3(0f, 0.5f, 0f), new Vector3(6f, 1f, 6f)),
                renderedBounds = new Bounds(new Vector3(0f, 0.5f, 0f), new Vector3(6f, 1f, 6f)),
                cameraCenter = new Vector3(0f, 0.5f, 0f),
                cameraStartDistance = 8f,
                cameraMinimumDistance = 2f,
                cameraMaximumDistance = 20f,
                cameraStartPitch = 15f,
                cameraStartYaw = 180f,
                cameraFieldOfView = 60f,
                triggerHashes = [bell, spot],
                triggerButtonColor = new Color(0.1f, 0.9f, 0.2f, 1f),
            }.ToBytes(version)));
            return b.WriteTo(Path.Combine(folder, "hotspots.hv3d"));
        }

        /// <summary>The script's lines up to the given stage: load, click the pivot hotspot, click the event hotspot.</summary>
        public static string Script(string scene, int stages, (float x, float y)? sofaSpot = null, (float x, float y)? bell = null)
        {
            // The host loads its scene once the player has brought up its own, and unloads that one first: a binary
            // load that has to unload the current scene itself loses its new nodes to the unload's switch to the empty
            // engine scene (a fault of the load road, left to its owner).
            var lines = new List<string>
            {
                "waitfor didLoadScene 20", "unloadScene", "wait 5", "loadScene QELVANE_BINARY," + scene, "waitfor didLoadScene 20", "waitfor settled 2",
            };
            if (stages >= 2) lines.AddRange([Click(sofaSpot!.Value), "waitfor settled 3"]);
            if (stages >= 3) lines.AddRange([Click(bell!.Value), "waitfor didTriggerEvent 5", "wait 2"]);
            return string.Join("\n", lines) + "\n";
        }

        static string Click((float x, float y) p) =>
            string.Create(CultureInfo.InvariantCulture, $"click {MathF.Round(p.x)} {MathF.Round(p.y)}");

        /// <summary>Where the active camera sees the hotspot's button, in script pixels (top-left origin).</summary>
        public static (float x, float y) ButtonOnScreen(string hotspot)
        {
            var spot = QelTrigger.allTriggers.Values.Single(t => t.Node.Name == hotspot);
            var camera = QelBaseCamera.ActiveCameraComponent ?? throw new InvalidOperationException("no active camera");
            var p = camera.WorldToScreenPoint(spot.billboardNode!.Transform.Position);
            return (p.X, World.Current.Screen.Height - p.Y);
        }
    }

    sealed record Session(List<JsonElement> Calls, string Errors);

    /// <summary>One headless run of the desktop host; <paramref name="after"/> looks at the player before it goes.</summary>
    Session Run(string script, Action? after = null)
    {
        QelApi.ResetClassState();
        var scriptPath = Path.Combine(_folder, "session.txt");
        File.WriteAllText(scriptPath, script);
        var args = new[] { "--headless", "--unpaced", "--script", scriptPath, "--data-folder", Path.Combine(_folder, "store") };
        var output = new StringWriter();
        var errors = new StringWriter();
        using (var host = new PlayerHost(DesktopOptions.Parse(args), output, errors))
        {
            host.RunHeadless();
            after?.Invoke();
        }
        var calls = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        return new Session(calls, errors.ToString());
    }

    static string Name(JsonElement call) => call.GetProperty("call").GetString()!;

    static JsonElement[] Args(JsonElement call) => call.GetProperty("args").EnumerateArray().ToArray();

    /// <summary>The button places of both hotspots, each seen at the moment the script clicks it.</summary>
    internal static ((float x, float y) sofaSpot, (float x, float y) bell) ButtonPlaces(Func<string, Action, object> run, string scene)
    {
        (float x, float y) sofaSpot = default, bell = default;
        run(HotspotScene.Script(scene, 1), () => sofaSpot = HotspotScene.ButtonOnScreen(HotspotScene.SofaSpot));
        run(HotspotScene.Script(scene, 2, sofaSpot), () => bell = HotspotScene.ButtonOnScreen(HotspotScene.Bell));
        return (sofaSpot, bell);
    }

    [Fact]
    public void Clicks_on_the_buttons_activate_both_kinds_the_command_runs_and_the_camera_arrives_at_the_pivot()
    {
        var scene = HotspotScene.Write(_folder);
        var (sofaSpot, bell) = ButtonPlaces((script, after) => Run(script, after), scene);
        foreach (var (x, y) in new[] { sofaSpot, bell })
        {
            Assert.InRange(x, 0f, 1280f);
            Assert.InRange(y, 0f, 720f);
        }
        Vector3 position = default, pivotCentre = default;
        HVCameraPivot? pivot = null;
        bool inTransition = true;
        var session = Run(HotspotScene.Script(scene, 3, sofaSpot, bell), () =>
        {
            var touch = QelAbstractTouchCamera.shared!;
            pivot = touch.pivot;
            inTransition = touch.inTransition;
            position = touch.Transform.Position;
            pivotCentre = touch.pivot?.resolvedCenterPosition ?? default;
        });

        Assert.DoesNotContain(session.Calls, c => Name(c) == "didFailToLoadScene");
        var activations = session.Calls.Where(c => Name(c) == "didActivateTrigger").Select(Args).ToList();
        Assert.Equal(2, activations.Count);
        Assert.Equal((3, "SofaSpot", false), (activations[0][0].GetInt32(), activations[0][1].GetString(), activations[0][2].GetBoolean()));
        Assert.Equal((1, "Bell", false), (activations[1][0].GetInt32(), activations[1][1].GetString(), activations[1][2].GetBoolean()));

        // The event hotspot's command ran after its report: the saved attitude is the pose at the pivot.
        var names = session.Calls.Select(Name).ToList();
        var saved = session.Calls.Single(c => Name(c) == "didTriggerEvent" && Args(c)[0].GetInt32() == 1101);
        Assert.True(names.LastIndexOf("didActivateTrigger") < session.Calls.IndexOf(saved));
        using var attitude = JsonDocument.Parse(Args(saved)[1].GetString()!);
        Assert.Equal(HotspotScene.SofaDistance, attitude.RootElement.GetProperty("distance").GetSingle(), 2);
        Assert.Equal(HotspotScene.SofaPitch, attitude.RootElement.GetProperty("pitch").GetSingle(), 2);
        Assert.Equal(HotspotScene.SofaYaw, attitude.RootElement.GetProperty("yaw").GetSingle(), 2);

        Assert.Equal("Sofa", pivot?.Node.Name);
        Assert.False(inTransition);
        // The camera orbits the pivot's centre at the pivot's distance.
        Assert.Equal(HotspotScene.SofaDistance, Vector3.Distance(position, pivotCentre), 1);
        Assert.Equal(HotspotScene.SofaPosition + new Vector3(0f, 0.5f, 0f), pivotCentre);
    }

    [Fact]
    public void A_click_beside_the_buttons_activates_nothing()
    {
        var scene = HotspotScene.Write(_folder);
        var session = Run(HotspotScene.Script(scene, 2, (5f, 5f)));
        Assert.Contains(session.Calls, c => Name(c) == "didLoadScene");
        Assert.DoesNotContain(session.Calls, c => Name(c) == "didActivateTrigger");
    }
}
