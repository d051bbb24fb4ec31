using TestSupport;
using Xunit;

namespace Desktop.Tests;

/// <summary>
/// The headset view of the built-in scene in a real window (under a virtual display when there is none): the first-
/// person view splits into two flat eye views side by side (the lenses off), each showing the model in the middle of
/// its half.
/// </summary>
public sealed class HeadsetWindowTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "headset-window-" + Guid.NewGuid().ToString("N"));

    public HeadsetWindowTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>Any face of the model, lit or in shade: red clearly above green and blue.</summary>
    static bool Model((byte R, byte G, byte B, byte A) p) => p.R > 25 && p.R > 2 * p.G && p.R > 2 * p.B;

    /// <summary>Mean column of the model's pixels within [from, to) of the width, as a fraction of the width, and their count.</summary>
    static (double x, int count) ModelColumn(PngPixels image, double from, double to)
    {
        double sum = 0;
        var n = 0;
        int x0 = (int)(from * image.Width), x1 = (int)(to * image.Width);
        for (var y = 0; y < image.Height; y += 2)
        for (var x = x0; x < x1; x += 2)
        {
            if (!Model(image.At(x, y))) continue;
            sum += x;
            n++;
        }
        return (n > 0 ? sum / n / image.Width : double.NaN, n);
    }

    [Fact]
    public void Enabling_the_headset_in_the_ego_view_shows_the_model_once_in_each_half_of_the_window()
    {
        using var display = VirtualDisplay.Start();
        var script = Path.Combine(_folder, "script.txt");
        var host = Path.Combine(_folder, "host.json");
        string mono = Path.Combine(_folder, "mono.png"), stereo = Path.Combine(_folder, "stereo.png"), back = Path.Combine(_folder, "back.png");
        File.WriteAllText(host, """{ "context": 4 }""");
        File.WriteAllLines(script,
        [
            "waitfor didStartPlayer 5", "wait 90", $"screenshot {mono}",
            "enableHeadset", "wait 60", $"screenshot {stereo}",
            "disableHeadset", "wait 60", $"screenshot {back}", "quit",
        ]);
        var result = ChildProcess.RunDotnet(Path.Combine(AppContext.BaseDirectory, "Desktop.dll"),
            ["--script", script, "--host-settings", host, "--data-folder", Path.Combine(_folder, "store"), "--flat-eyes"],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display }, TimeSpan.FromSeconds(120));
        Assert.True(result.ExitCode == 0, result.Describe());
        Assert.True(File.Exists(mono) && File.Exists(stereo) && File.Exists(back), result.Describe());

        var (xMono, nMono) = ModelColumn(PngPixels.Load(mono), 0, 1);
        Assert.InRange(xMono, 0.4, 0.6);

        var image = PngPixels.Load(stereo);
        var (xLeft, nLeft) = ModelColumn(image, 0, 0.5);
        var (xRight, nRight) = ModelColumn(image, 0.5, 1);
        Assert.True(nLeft > 0 && nRight > 0, $"the model is not in both eye views: {nLeft} / {nRight} pixels");
        Assert.InRange(xLeft, 0.18, 0.32);
        Assert.InRange(xRight, 0.68, 0.82);
        // The two eyes see the same view, a little apart: about as much model in each half.
        Assert.InRange(nLeft / (double)nRight, 0.7, 1.4);
        // Each eye keeps the view's vertical angle, so the model is as large as in the mono view; a second, differently
        // framed picture under the eye views would make it larger.
        Assert.InRange(nLeft / (double)nMono, 0.7, 1.4);
        // Nothing of the model is left in the middle of the window, where the mono view had it.
        var (_, nMiddle) = ModelColumn(image, 0.47, 0.53);
        var (_, nMiddleMono) = ModelColumn(PngPixels.Load(mono), 0.47, 0.53);
        Assert.True(nMiddle < nMiddleMono / 2 + 1, $"the middle still shows the mono view: {nMiddle} vs {nMiddleMono}");

        var (xBack, _) = ModelColumn(PngPixels.Load(back), 0, 1);
        Assert.InRange(xBack, 0.4, 0.6);
    }
}
