using System.Runtime.CompilerServices;
using TestSupport;
using Xunit;

namespace Desktop.Tests;

/// <summary>
/// The AR developer panel of the desktop's engine scene "ARDevPanel" in a real window (under a virtual display when
/// there is none): its buttons and captions are drawn over the scene at the upper left, and a click on one of them
/// reaches the operation it is bound to.
/// </summary>
public sealed class ARDevPanelWindowTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "ar-dev-panel-" + Guid.NewGuid().ToString("N"));

    public ARDevPanelWindowTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    static string GoldenFolder([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "golden");

    static bool White((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G > 200 && p.B > 200;

    [Fact]
    public void The_panel_draws_its_buttons_and_a_click_on_life_size_asks_for_the_lifesize_context()
    {
        using var display = VirtualDisplay.Start();
        var before = Path.Combine(_folder, "panel.png");
        var script = Path.Combine(_folder, "script.txt");
        // The second button, "Life size", is 220 x 44 pixels at 16 pixels from the left and 68 from the top.
        File.WriteAllLines(script,
        [
            "waitfor didStartPlayer 5", "loadScene NATIVE_SCENE,ARDevPanel", "waitfor didLoadScene 10", "wait 30",
            $"screenshot {before}", "wait 2", "click 126 90", "waitfor didEnterContext 10", "wait 2", "quit",
        ]);
        var result = ChildProcess.RunDotnet(Path.Combine(AppContext.BaseDirectory, "Desktop.dll"),
            ["--script", script, "--data-folder", Path.Combine(_folder, "store")],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display }, TimeSpan.FromSeconds(120));
        Assert.True(result.ExitCode == 0 && File.Exists(before), result.Describe());
        Assert.Contains("\"call\":\"requestContext\",\"args\":[15]", result.StandardOutput);
        Assert.Contains("\"call\":\"didEnterContext\",\"args\":[15]", result.StandardOutput);

        var image = PngPixels.Load(before);
        var panel = image.Crop(0, 0, 256, 512);
        // Nine button captions and the status line: white letters in every button's band, none between the bands.
        for (int i = 0; i < 9; i++)
        {
            int top = 16 + i * 52, letters = 0, between = 0;
            for (int y = top + 10; y < top + 34; y++)
                for (int x = 20; x < 232; x++)
                    if (White(panel.At(x, panel.Height - 1 - y))) letters++;
            for (int x = 20; x < 232; x++)
                if (White(panel.At(x, panel.Height - 1 - (top + 48)))) between++;
            Assert.True(letters > 40 && between == 0, $"button {i}: {letters} caption pixels, {between} between buttons");
        }
        string? mismatch = GoldenImage.From(panel, 128, 256).Mismatch(GoldenFolder(), "ar-dev-panel");
        Assert.True(mismatch == null, mismatch);
    }
}
