/*
 * Runs the desktop program as a child process with a virtual display, has it save screenshots, and
 * judges them by counting pixels of a given colour inside a region. Regions are fractions of the
 * picture, given as left, bottom, right and top, with the height measured upwards. Each test first
 * checks the exit code and the files, so that a failed start shows the child's output instead of a
 * picture error.
 */
using TestSupport;
using Xunit;

namespace Desktop.Tests;

/// <summary>The real desktop program in a real window (under a virtual display when there is none).</summary>
public sealed class WindowTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "desktop-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Red must be more than twice each other channel: (150, 60, 50) passes, while (150, 80, 50)
    /// fails because twice 80 is 160.
    /// </summary>
    static bool Red((byte R, byte G, byte B, byte A) p) => p.R > 100 && p.R > 2 * p.G && p.R > 2 * p.B;
    static bool Grey((byte R, byte G, byte B, byte A) p) => p.R > 80 && Math.Abs(p.R - p.B) < 30 && Math.Abs(p.G - p.B) < 30;

    [Fact]
    public void The_player_opens_its_window_on_the_built_in_scene_and_writes_the_last_frame()
    {
        using var display = VirtualDisplay.Start();
        var png = Path.Combine(_folder, "shot.png");
        // The frame limit ends this run without a script; the 90 seconds only bound a program that
        // hangs.
        var result = ChildProcess.RunDotnet(Path.Combine(AppContext.BaseDirectory, "Desktop.dll"),
            ["--frames", "10", "--screenshot", png, "--data-folder", Path.Combine(_folder, "store")],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display }, TimeSpan.FromSeconds(90));
        Assert.True(result.ExitCode == 0 && File.Exists(png), result.Describe());
        Assert.Contains("\"call\":\"didStartPlayer\"", result.StandardOutput);

        var image = PngPixels.Load(png);
        // No size is passed on the command line, so these are the window's default measures.
        Assert.Equal(1280, image.Width);
        Assert.Equal(720, image.Height);
        Assert.True(image.DistinctColours() > 3, "the picture is (nearly) one colour");
        // The object stands in the middle of the view, the floor fills the lower part.
        Assert.True(image.Count(0.45f, 0.40f, 0.55f, 0.55f, Red) > 100, "no red object in the middle");
        // The region spans 1024 by 108 pixels, about 110,000, so the threshold of 1000 leaves wide
        // room for shading and for things standing on the floor.
        Assert.True(image.Count(0.10f, 0.05f, 0.90f, 0.20f, Grey) > 1000, "no floor in the lower part");
        // No red in the top tenth: together with the check of the middle this catches a picture
        // that is upside down or flooded with red.
        Assert.Equal(0, image.Count(0.0f, 0.90f, 1.0f, 1.0f, Red));
    }

    // The crate's wood, lit or in shade: clearly warmer than the blue-grey floor and the sky.
    static bool Wood((byte R, byte G, byte B, byte A) p) => p.R > 40 && p.R > p.B + 25 && p.G > p.B + 5;

    [Fact]
    public void The_shipped_sample_scene_loads_in_the_window_and_shows_its_crate()
    {
        using var display = VirtualDisplay.Start();
        var png = Path.Combine(_folder, "sample.png");
        var script = Path.Combine(_folder, "sample.txt");
        var sample = Path.Combine(AppContext.BaseDirectory, "data", "sample.hv3d");
        // The first waitfor takes the load of the built-in scene, the second that of the sample.
        // Without the first, the sample's load would be requested before the player had its own
        // scene up.
        File.WriteAllText(script, $"waitfor didLoadScene 5\nloadScene QELVANE_BINARY,{sample}\nwaitfor didLoadScene 10\nwait 20\nscreenshot {png}\nquit\n");
        var result = ChildProcess.RunDotnet(Path.Combine(AppContext.BaseDirectory, "Desktop.dll"),
            ["--script", script, "--data-folder", Path.Combine(_folder, "store")],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display }, TimeSpan.FromSeconds(90));
        Assert.True(result.ExitCode == 0 && File.Exists(png), result.Describe());

        // Cuts the call's name out of each line, so a line holding "call":"didLoadScene" gives
        // didLoadScene.
        var calls = result.StandardOutput.Split('\n').Where(l => l.Contains("\"call\":\"did")).Select(l => l.Split("\"call\":\"")[1].Split('"')[0]).ToList();
        // Everything before the first unload belongs to the built-in scene, whose own didLoadScene
        // would otherwise satisfy the check for the sample's.
        var fromLoad = calls.SkipWhile(c => c != "didUnloadScene").ToList();
        Assert.Equal(["didUnloadScene", "didExitContext", "didCompleteSceneLoad"], fromLoad.Take(3));
        Assert.Contains("didLoadScene", fromLoad);
        Assert.True(PngPixels.Load(png).Count(0.35f, 0.35f, 0.65f, 0.85f, Wood) > 2000, "the crate is not in the middle of the picture");
    }

    // After unloadScene nothing is left to draw: the window goes on showing the last picture of the scene instead of
    // a black frame until another scene is ready.
    [Fact]
    public void The_last_picture_stays_on_screen_after_the_scene_is_unloaded()
    {
        using var display = VirtualDisplay.Start();
        var loaded = Path.Combine(_folder, "loaded.png");
        var unloaded = Path.Combine(_folder, "unloaded.png");
        var script = Path.Combine(_folder, "unload.txt");
        var sample = Path.Combine(AppContext.BaseDirectory, "data", "sample.hv3d");
        // Both pictures come from one run: the first with the crate loaded, the second only after
        // the unload has been reported and further frames have passed, so a late black frame would
        // be caught.
        File.WriteAllText(script, $"waitfor didLoadScene 5\nloadScene QELVANE_BINARY,{sample}\nwaitfor didLoadScene 10\nwait 20\nscreenshot {loaded}\n" +
            $"wait 2\nunloadScene\nwaitfor didUnloadScene 5\nwait 10\nscreenshot {unloaded}\nquit\n");
        var result = ChildProcess.RunDotnet(Path.Combine(AppContext.BaseDirectory, "Desktop.dll"),
            ["--script", script, "--data-folder", Path.Combine(_folder, "store")],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display }, TimeSpan.FromSeconds(90));
        Assert.True(result.ExitCode == 0 && File.Exists(loaded) && File.Exists(unloaded), result.Describe());
        var before = PngPixels.Load(loaded);
        var after = PngPixels.Load(unloaded);
        int crateBefore = before.Count(0.35f, 0.35f, 0.65f, 0.85f, Wood), crateAfter = after.Count(0.35f, 0.35f, 0.65f, 0.85f, Wood);
        Assert.True(crateBefore > 2000, $"the crate is not in the first picture ({crateBefore})");
        // The count may shift by less than a twentieth. With 2001 crate pixels the integer
        // division gives 100, so a change of 99 passes and 100 fails. The check before it keeps
        // this limit from shrinking to zero.
        Assert.True(Math.Abs(crateAfter - crateBefore) < crateBefore / 20, $"crate pixels before {crateBefore}, after the unload {crateAfter}");
        // The crate count sees only the middle, so both pictures are also reduced to 160 by 90 and
        // compared over their whole area.
        double difference = GoldenImage.From(after, 160, 90).MeanDifference(GoldenImage.From(before, 160, 90), (0, 0, 160, 90));
        Assert.True(difference < 3, $"the picture after the unload differs by {difference:0.00} of 255");
    }

    [Fact]
    public void A_script_screenshot_and_quit_end_the_windowed_run()
    {
        using var display = VirtualDisplay.Start();
        var png = Path.Combine(_folder, "scripted.png");
        var script = Path.Combine(_folder, "script.txt");
        // No frame limit is given, so the run has to end through the script's quit, and the
        // screenshot must be written before the program exits.
        File.WriteAllText(script, $"waitfor didStartPlayer 5\nwait 2\nscreenshot {png}\nquit\n");
        var result = ChildProcess.RunDotnet(Path.Combine(AppContext.BaseDirectory, "Desktop.dll"),
            ["--script", script, "--data-folder", Path.Combine(_folder, "store")],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display }, TimeSpan.FromSeconds(90));
        Assert.True(result.ExitCode == 0 && File.Exists(png), result.Describe());
        Assert.True(PngPixels.Load(png).Count(0.45f, 0.40f, 0.55f, 0.55f, Red) > 100);
    }
}
