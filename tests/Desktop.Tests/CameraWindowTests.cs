using System.Runtime.CompilerServices;
using Engine;
using TestSupport;
using Xunit;

namespace Desktop.Tests;

/// <summary>
/// The orbit camera of the built-in scene in a real window (under a virtual display when there is none): a scripted
/// drag turns the view about the model, the wheel changes the model's size on screen. Pictures are compared with small
/// golden images at 320x180; set QEL_UPDATE_GOLDEN=1 to write them afresh.
/// </summary>
public sealed class CameraWindowTests : IDisposable
{
    const int SmallWidth = 320, SmallHeight = 180;
    /// <summary>Mean absolute difference per colour channel, of 255, that a picture may differ from its golden image.</summary>
    const double GoldenTolerance = 5.0;

    readonly string _folder = Path.Combine(Path.GetTempPath(), "camera-window-" + Guid.NewGuid().ToString("N"));

    public CameraWindowTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    static bool Red((byte R, byte G, byte B, byte A) p) => p.R > 100 && p.R > 2 * p.G && p.R > 2 * p.B;

    /// <summary>Any face of the model, lit or in shade: red clearly above green and blue.</summary>
    static bool Model((byte R, byte G, byte B, byte A) p) => p.R > 25 && p.R > 2 * p.G && p.R > 2 * p.B;

    static string DesktopDll() => Path.Combine(AppContext.BaseDirectory, "Desktop.dll");

    static string GoldenFolder([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "golden");

    /// <summary>Runs the desktop program on a script in a window; the lines follow the player's start and a settling wait.</summary>
    ChildResult RunScript(VirtualDisplay display, params string[] lines)
    {
        var script = Path.Combine(_folder, "script.txt");
        File.WriteAllLines(script, ["waitfor didStartPlayer 5", "wait 60", .. lines, "quit"]);
        var result = ChildProcess.RunDotnet(DesktopDll(), ["--script", script, "--data-folder", Path.Combine(_folder, "store")],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display }, TimeSpan.FromSeconds(120));
        Assert.True(result.ExitCode == 0, result.Describe());
        return result;
    }

    string Shot(string name) => Path.Combine(_folder, name + ".png");

    [Fact]
    public void A_scripted_drag_turns_the_view_about_the_model_which_stays_in_the_middle()
    {
        using var display = VirtualDisplay.Start();
        var result = RunScript(display,
            $"screenshot {Shot("start")}",
            "drag 640 400 900 400 20",
            "wait 240",
            $"screenshot {Shot("dragged")}");
        Assert.True(File.Exists(Shot("start")) && File.Exists(Shot("dragged")), result.Describe());
        var start = Small(Shot("start"));
        var dragged = Small(Shot("dragged"));

        // Where the model is the picture changed (other faces turn to the light and the camera)...
        var model = Union(Box(start, Model), Box(dragged, Model));
        Assert.True(start.MeanDifference(dragged, model) > 15, $"the model looks the same after the drag ({start.MeanDifference(dragged, model):0.0})");
        // ...but the model is still in the middle, as large as before.
        foreach (var picture in new[] { start, dragged })
        {
            var (cx, cy) = Centroid(picture, Model);
            Assert.InRange(cx, 0.45, 0.55);
            Assert.InRange(cy, 0.40, 0.60);
        }
        Assert.InRange(dragged.Count(Model) / (double)start.Count(Model), 0.8, 1.25);

        MatchesGolden(start, "camera-start");
        MatchesGolden(dragged, "camera-dragged");
    }

    [Fact]
    public void Wheel_down_in_a_script_brings_the_camera_closer_and_the_model_grows_on_screen_without_moving_away_from_the_middle()
    {
        using var display = VirtualDisplay.Start();
        var result = RunScript(display,
            $"screenshot {Shot("start")}",
            "wheel -6",
            "wait 1",
            "wheel -6",
            "wait 240",
            $"screenshot {Shot("zoomed")}");
        Assert.True(File.Exists(Shot("zoomed")), result.Describe());
        var start = Small(Shot("start"));
        var zoomed = Small(Shot("zoomed"));

        var growth = zoomed.Count(Model) / (double)start.Count(Model);
        Assert.True(growth > 1.3, $"the model grew by {growth:0.00} only");
        var (cx, cy) = Centroid(zoomed, Model);
        Assert.InRange(cx, 0.45, 0.55);
        Assert.InRange(cy, 0.40, 0.60);

        MatchesGolden(zoomed, "camera-zoomed");
    }

    [Theory]
    [InlineData(5, -1)]
    [InlineData(4, 1)]
    public void One_notch_of_the_real_mouse_wheel_zooms_once_wheel_up_away_and_down_closer(int button, int direction)
    {
        using var display = VirtualDisplay.Start();
        var before = Shot("before");
        var after = Shot("after");
        var script = Path.Combine(_folder, "wheel.txt");
        // The camera's attitude (event 1101) marks when to turn the wheel and gives the distance before and after.
        File.WriteAllLines(script, ["waitfor didStartPlayer 5", "wait 60", $"screenshot {before}", "saveCameraAttitude", "wait 300",
            $"screenshot {after}", "saveCameraAttitude", "wait 2", "quit"]);
        using var child = RunningChild.StartDotnet(DesktopDll(), ["--script", script, "--data-folder", Path.Combine(_folder, "store")],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display });
        var first = Distance(child.WaitForLine(l => l.Contains("[1101,"), TimeSpan.FromSeconds(60), "the first camera attitude"));
        using (var x = new XInput(display.Display))
        {
            // X reports the wheel as buttons 4 (up) and 5 (down).
            x.MoveTo(640, 360);
            x.Button(button, true);
            x.Button(button, false);
        }
        var second = Distance(child.WaitForLine(l => l.Contains("[1101,"), TimeSpan.FromSeconds(60), "the second camera attitude"));
        Assert.Equal(0, child.WaitForExit(TimeSpan.FromSeconds(60)));

        // One notch is one step of the camera's zoom (a fifth of a unit in this scene), not two and not a half.
        var change = second - first;
        Assert.Equal(direction, Math.Sign(change));
        Assert.InRange(Math.Abs(change), 0.1, 0.3);
        var size = Small(after).Count(Model) / (double)Small(before).Count(Model);
        Assert.True(direction < 0 ? size > 1.02 : size < 0.98, $"the model's size on screen changed by {size:0.000}");
    }

    /// <summary>The orbit distance in a host call line of event 1101.</summary>
    static double Distance(string line)
    {
        using var call = System.Text.Json.JsonDocument.Parse(line);
        using var attitude = System.Text.Json.JsonDocument.Parse(call.RootElement.GetProperty("args")[1].GetString()!);
        return attitude.RootElement.GetProperty("distance").GetDouble();
    }

    static void MatchesGolden(GoldenImage picture, string name)
    {
        string? mismatch = picture.Mismatch(GoldenFolder(), name, GoldenTolerance);
        Assert.True(mismatch == null, mismatch);
    }

    static GoldenImage Small(string path) => GoldenImage.From(PngPixels.Load(path), SmallWidth, SmallHeight);

    /// <summary>Centre of the matching pixels as fractions of the width and height (origin bottom-left).</summary>
    static (double X, double Y) Centroid(GoldenImage picture, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        double sx = 0, sy = 0;
        int n = 0;
        for (int y = 0; y < picture.Height; y++)
        for (int x = 0; x < picture.Width; x++)
            if (test(picture.At(x, y)))
            {
                sx += x + 0.5;
                sy += y + 0.5;
                n++;
            }
        Assert.True(n > 0, "the model is not in the picture");
        return (sx / n / picture.Width, sy / n / picture.Height);
    }

    /// <summary>The box (x0, y0, x1, y1), end exclusive, around the matching pixels.</summary>
    static (int X0, int Y0, int X1, int Y1) Box(GoldenImage picture, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        int x0 = picture.Width, y0 = picture.Height, x1 = 0, y1 = 0;
        for (int y = 0; y < picture.Height; y++)
        for (int x = 0; x < picture.Width; x++)
            if (test(picture.At(x, y)))
            {
                x0 = Math.Min(x0, x);
                y0 = Math.Min(y0, y);
                x1 = Math.Max(x1, x + 1);
                y1 = Math.Max(y1, y + 1);
            }
        Assert.True(x1 > x0, "the model is not in the picture");
        return (x0, y0, x1, y1);
    }

    static (int X0, int Y0, int X1, int Y1) Union((int X0, int Y0, int X1, int Y1) a, (int X0, int Y0, int X1, int Y1) b) =>
        (Math.Min(a.X0, b.X0), Math.Min(a.Y0, b.Y0), Math.Max(a.X1, b.X1), Math.Max(a.Y1, b.Y1));
}
