using TestSupport;
using Xunit;

namespace Desktop.Tests;

/// <summary>
/// The first-person (Ego) view of the built-in scene in a real window (under a virtual display when there is none): on
/// a machine without a rotation sensor a mouse drag looks around.
/// </summary>
public sealed class GyroCameraWindowTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "gyro-window-" + Guid.NewGuid().ToString("N"));

    public GyroCameraWindowTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>Any face of the model, lit or in shade: red clearly above green and blue.</summary>
    static bool Model((byte R, byte G, byte B, byte A) p) => p.R > 25 && p.R > 2 * p.G && p.R > 2 * p.B;

    static (double x, int count) ModelColumn(string path)
    {
        var image = PngPixels.Load(path);
        double sum = 0;
        var n = 0;
        for (var y = 0; y < image.Height; y += 2)
        for (var x = 0; x < image.Width; x += 2)
        {
            if (!Model(image.At(x, y))) continue;
            sum += x;
            n++;
        }
        Assert.True(n > 0, "the model is not in the picture " + path);
        return (sum / n / image.Width, n);
    }

    [Fact]
    public void A_mouse_drag_in_the_ego_view_turns_the_view_and_the_model_moves_across_the_screen()
    {
        using var display = VirtualDisplay.Start();
        var script = Path.Combine(_folder, "script.txt");
        var host = Path.Combine(_folder, "host.json");
        string before = Path.Combine(_folder, "before.png"), after = Path.Combine(_folder, "after.png");
        File.WriteAllText(host, """{ "context": 4 }""");
        // 30 pixels in one frame: faster than the 25 a frame that hands the view over to touch steering.
        File.WriteAllLines(script,
        [
            "waitfor didStartPlayer 5", "wait 180", $"screenshot {before}", "drag 640 360 670 360 1", "wait 90", $"screenshot {after}", "quit",
        ]);
        var result = ChildProcess.RunDotnet(Path.Combine(AppContext.BaseDirectory, "Desktop.dll"),
            ["--script", script, "--host-settings", host, "--data-folder", Path.Combine(_folder, "store")],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display }, TimeSpan.FromSeconds(120));
        Assert.True(result.ExitCode == 0, result.Describe());
        Assert.True(File.Exists(before) && File.Exists(after), result.Describe());

        var (x0, n0) = ModelColumn(before);
        var (x1, n1) = ModelColumn(after);
        Assert.InRange(x0, 0.4, 0.6);
        // Dragging to the right turns the view to the left: the model moves right, and stays about as large.
        Assert.True(x1 - x0 > 0.05, $"the model did not move right: {x0:0.000} -> {x1:0.000}");
        Assert.InRange(n1 / (double)n0, 0.6, 1.6);
    }
}
