/*
 * Runs the desktop program once, as a child process, on a script that loads three engine scenes in
 * turn and saves five screenshots. The test then loads the pictures and counts the pixels that
 * pass a colour predicate, so its verdict rests on those predicates and the count limits, not on
 * stored reference images. Script, program data and pictures share one temporary folder per test
 * instance, which Dispose deletes.
 */
using TestSupport;
using Xunit;

namespace Desktop.Tests;

/// <summary>The engine scenes the desktop host ships, driven by a script in a real window (under a virtual display when there is none).</summary>
public sealed class EngineSceneWindowTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "engine-scene-window-" + Guid.NewGuid().ToString("N"));

    public EngineSceneWindowTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A folder that cannot be removed because of an IOException stays behind instead of
        // failing the test.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    string Shot(string name) => Path.Combine(_folder, name + ".png");

    /// <summary>
    /// Mid-bright red with green and blue each below 60% of it: (150, 80, 80) passes, since the
    /// limit is 90, but (150, 95, 80) does not.
    /// </summary>
    static bool Roof((byte R, byte G, byte B, byte A) p) => p.R > 70 && p.R < 200 && p.G < p.R * 0.6 && p.B < p.R * 0.6;
    static bool PlanWhite((byte R, byte G, byte B, byte A) p) => p.R > 215 && p.G > 215 && p.B > 210;
    /// <summary>
    /// The red-blue gap only decides for red below 150: (130, 100, 60) fails with a gap of 70.
    /// </summary>
    static bool Yellow((byte R, byte G, byte B, byte A) p) => p.R > 120 && p.G > 90 && p.B < 70 && p.R - p.B > 80;
    // The sample sweep's first picture is a test pattern of pure bars; nothing in the model is that saturated.
    static bool PureMagenta((byte R, byte G, byte B, byte A) p) => p.R > 220 && p.G < 40 && p.B > 220;

    [Fact]
    public void Each_module_scene_shows_what_its_commands_do()
    {
        using var display = VirtualDisplay.Start();
        var script = Path.Combine(_folder, "script.txt");
        // Order matters: "building" and "space" are taken before the floor and sweep commands,
        // giving the later pictures something to differ from.
        File.WriteAllLines(script,
        [
            "waitfor didStartPlayer 5",
            "loadScene NATIVE_SCENE,BuildingDemo", "waitfor didLoadScene 5", "wait 30", $"screenshot {Shot("building")}", "wait 2",
            "setFloorFloorplan 1", "wait 90", $"screenshot {Shot("floorplan")}", "wait 2",
            "loadScene NATIVE_SCENE,CapturedSpace", "waitfor didLoadScene 5", "wait 20", $"screenshot {Shot("space")}", "wait 2",
            "activateTrigger /CapturedSpace/pois/s1", "wait 150", $"screenshot {Shot("sweep")}", "wait 2",
            "loadScene NATIVE_SCENE,CutsceneDemo", "waitfor didLoadScene 5", "wait 10",
            "playCutscene Demo", "wait 100", $"screenshot {Shot("cutscene")}", "wait 2",
            "quit",
        ]);
        var result = ChildProcess.RunDotnet(Path.Combine(AppContext.BaseDirectory, "Desktop.dll"),
            ["--script", script, "--data-folder", Path.Combine(_folder, "store"), "--size", "640x360"],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display }, TimeSpan.FromSeconds(150));
        Assert.True(result.ExitCode == 0, result.Describe());
        // Checked before any loading, so a missing picture is reported with the child's result.
        foreach (var name in new[] { "building", "floorplan", "space", "sweep", "cutscene" })
            Assert.True(File.Exists(Shot(name)), name + " missing: " + result.Describe());

        var building = PngPixels.Load(Shot("building"));
        var floorplan = PngPixels.Load(Shot("floorplan"));
        Assert.True(building.Count(0f, 0f, 1f, 1f, Roof) > 200, "no roof over the building from outside");
        Assert.True(floorplan.Count(0f, 0f, 1f, 1f, Roof) < 20, "the roof stays over an opened floor");
        // At 640x360 this central box holds 384 x 216 = 82944 pixels, so 5000 is about 6% of it.
        Assert.True(floorplan.Count(0.2f, 0.2f, 0.8f, 0.8f, PlanWhite) > 5000, "the opened floor shows no floor plan in the middle of the view");

        var space = PngPixels.Load(Shot("space"));
        var sweep = PngPixels.Load(Shot("sweep"));
        // No magenta before the sweep is what lets the next check credit it to the panorama.
        Assert.Equal(0, space.Count(0f, 0f, 1f, 1f, PureMagenta));
        Assert.True(sweep.Count(0f, 0f, 1f, 1f, PureMagenta) > 2000, "the sweep's panorama is not around the viewer");

        var cutscene = PngPixels.Load(Shot("cutscene"));
        Assert.True(cutscene.Count(0f, 0f, 1f, 1f, Yellow) > 30, "the first stop's sign is not in view");
    }
}
