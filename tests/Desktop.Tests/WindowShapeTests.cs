/*
 * Starts the desktop program as a child process on a virtual display, resizes its window from
 * outside through X, and follows its standard calls line by line. Every resize that should turn
 * the screen is followed by a wait for its event before the next turn is asked for.
 */
using TestSupport;
using Xunit;

namespace Desktop.Tests;

/// <summary>The desktop window turned from wide to tall and back by resizing it, as the desktop's screen turn.</summary>
public sealed class WindowShapeTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "desktop-shape-" + Guid.NewGuid().ToString("N"));

    public WindowShapeTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Matches the raw JSON text, so it depends on the property order and on there being no spaces.
    /// </summary>
    static bool Turn(string line, string orientation) => line.Contains("\"call\":\"didTriggerEvent\",\"args\":[1002,\"" + orientation + "\"]");

    [Fact]
    public void Resizing_the_window_from_wide_to_tall_and_back_reports_each_turn_once_with_event_1002()
    {
        using var display = VirtualDisplay.Start();
        var script = Path.Combine(_folder, "shape.txt");
        // The long wait keeps the program alive while the test resizes its window.
        File.WriteAllLines(script, ["waitfor didStartPlayer 10", "wait 3000", "quit"]);
        using var child = RunningChild.StartDotnet(Path.Combine(AppContext.BaseDirectory, "Desktop.dll"),
            ["--script", script, "--data-folder", Path.Combine(_folder, "store")],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display });
        // Resizing only makes sense once the player is up, so the start is awaited first.
        child.WaitForLine(l => l.Contains("\"call\":\"didStartPlayer\""), TimeSpan.FromSeconds(60), "the start");

        using var x = new XInput(display.Display);
        x.ResizeTopWindows(600, 900);
        child.WaitForLine(l => Turn(l, "Portrait"), TimeSpan.FromSeconds(30), "the turn to portrait");
        // Narrower but still tall: no turn.
        x.ResizeTopWindows(500, 800);
        x.ResizeTopWindows(1000, 600);
        // Takes the next 1002 event of whatever orientation. Had the step to 500 by 800 reported
        // portrait again, that line would be caught here and the check below would fail.
        var back = child.WaitForLine(l => l.Contains("[1002,"), TimeSpan.FromSeconds(30), "the turn back to landscape");
        Assert.True(Turn(back, "LandscapeLeft"), back);
    }
}
