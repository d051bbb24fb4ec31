/*
 * Tests the development overlays in two ways. The headless tests switch them by option or script
 * line and read the live nodes in a callback at the end of the session. The window test starts the
 * built desktop program as a child process on a virtual display, has it take a screenshot and
 * counts light and dark pixels where the overlays should be.
 */
using Engine;
using Qelvane;
using Qelvane.Desktop;
using ruvamo.debug;
using TestSupport;
using Xunit;

namespace Desktop.Tests;

/// <summary>The development overlays switched on and off by the desktop host, headless and in a window.</summary>
public class DebugOverlaySessionTests : IDisposable
{
    readonly ScriptedSession _session = new();

    public void Dispose() => _session.Dispose();

    /// <summary>
    /// Without an overlay root the answer is an empty list rather than a failure; the true flag
    /// takes in inactive views too.
    /// </summary>
    static List<string> InspectorLines() =>
        Node.Find("/" + DebugOverlays.RootName)?.GetComponentsInChildren<ValueLogView>(true).SelectMany(v => v.Lines()).ToList() ?? [];

    /// <summary>
    /// The last row switches on twice, with different casing, and then loads another scene: the
    /// overlays must survive the load and must not be doubled.
    /// </summary>
    public static TheoryData<string[], string[], bool> Switches => new()
    {
        // options; script lines; shown at the end
        { ["--debug-overlays"], ["wait 60"], true },
        { [], ["debugOverlays on", "wait 60"], true },
        { ["--debug-overlays"], ["wait 5", "debugOverlays off", "wait 2"], false },
        { [], ["debugOverlays On", "debugOverlays on", "wait 60", "loadScene NATIVE_SCENE,BuildingDemo", "wait 5"], true },
    };

    [Theory, MemberData(nameof(Switches))]
    public void The_overlays_come_and_go_and_the_inspector_shows_the_frame_rate(string[] options, string[] lines, bool shown)
    {
        bool isShown = false;
        string? fps = null;
        var inspector = new List<string>();
        // The nodes are read in the callback and only plain values are carried out, so the
        // assertions do not depend on live nodes.
        _session.Run(["waitfor didStartPlayer 5", .. lines, "quit"], _ =>
        {
            isShown = DebugOverlays.Shown;
            fps = Node.Find("/" + DebugOverlays.RootName)?.GetComponentInChildren<RMFPSHud>()?.FPS;
            inspector = InspectorLines();
        }, options);
        Assert.Equal(shown, isShown);
        if (!shown) return;
        // A headless run steps 1/60 s a frame.
        Assert.Equal("60.00 FPS", fps);
        Assert.True(inspector.Any(l => l.Contains("60.00 FPS")), string.Join(" | ", inspector));
        // Counts inactive ones too, so a hidden duplicate left by a second "on" would also fail.
        Assert.Single(World.Current?.FindObjectsOfType<RMFPSHud>(true) ?? []);
    }

    [Fact]
    public void A_switch_that_does_not_read_is_refused()
    {
        // Starts as true, so the test passes only if the callback ran and really read false.
        bool isShown = true;
        _session.Run(["waitfor didStartPlayer 5", "debugOverlays maybe", "wait 2", "quit"], _ => isShown = DebugOverlays.Shown);
        Assert.False(isShown);
    }

    [Fact]
    public void In_the_window_the_inspector_and_the_watch_line_are_drawn_over_the_scene()
    {
        using var display = VirtualDisplay.Start();
        var script = Path.Combine(_session.Folder, "window.txt");
        var shot = Path.Combine(_session.Folder, "overlays.png");
        File.WriteAllLines(script, ["waitfor didStartPlayer 5", "wait 90", $"screenshot {shot}", "wait 2", "quit"]);
        // A separate process is needed because DISPLAY is set for the child alone; the timeout
        // bounds a window that fails to quit.
        var result = ChildProcess.RunDotnet(Path.Combine(AppContext.BaseDirectory, "Desktop.dll"),
            ["--script", script, "--data-folder", Path.Combine(_session.Folder, "store"), "--size", "640x360", "--debug-overlays"],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display }, TimeSpan.FromSeconds(120));
        Assert.True(result.ExitCode == 0 && File.Exists(shot), result.Describe());
        var image = PngPixels.Load(shot);
        // Loose colour bounds tolerate blending and smoothed glyph edges. At 640x360 the top-left
        // region is about 320 by 50 pixels, some 16,000, so the 3000 dark ones asked for are under
        // a fifth of it.
        static bool Text((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G > 200 && p.B > 200;
        static bool Panel((byte R, byte G, byte B, byte A) p) => p.R < 40 && p.G < 50 && p.B < 70;
        // (Rows count from the bottom.) The inspector's dark panel with its two lines of text at the top left; the sky is all there is without it.
        Assert.True(image.Count(0f, 0.86f, 0.5f, 1f, Panel) > 3000, "no inspector panel at the top left");
        Assert.True(image.Count(0f, 0.86f, 0.5f, 1f, Text) > 100, "no text in the inspector");
        // The watch line of the orbit camera along the bottom left.
        Assert.True(image.Count(0f, 0f, 0.3f, 0.07f, Text) > 30, "no watch line at the bottom left");
    }
}
