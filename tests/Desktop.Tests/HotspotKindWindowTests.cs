/*
 * Clicks both hotspots in the desktop program running as a separate process with a window, and
 * reads its calls from standard output. The click positions aren't fixed: ButtonPlaces first runs
 * the same scene headless in this process through Headless, once for each button. Those positions
 * then go into the full script for the child process. The window must therefore show the buttons
 * where the headless run saw them.
 */
using System.Text.Json;
using TestSupport;
using Xunit;

namespace Desktop.Tests;

/// <summary>The hotspot scene in the real desktop program's window (under a virtual display when there is none).</summary>
public sealed class HotspotKindWindowTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "hotspot-kinds-window-" + Guid.NewGuid().ToString("N"));

    public HotspotKindWindowTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>A headless in-process run, used only to learn where the buttons will be seen.</summary>
    object Headless(string script, Action after)
    {
        // ButtonPlaces calls this twice in one process, so the second probe must not inherit the
        // first one's static state.
        Qelvane.QelApi.ResetClassState();
        var path = Path.Combine(_folder, "probe.txt");
        File.WriteAllText(path, script);
        // The probes keep their data apart from the window run's "store" folder, so that run
        // doesn't start with what they saved.
        var args = new[] { "--headless", "--unpaced", "--script", path, "--data-folder", Path.Combine(_folder, "probe-store") };
        using var host = new Qelvane.Desktop.PlayerHost(Qelvane.Desktop.DesktopOptions.Parse(args), TextWriter.Null, TextWriter.Null);
        host.RunHeadless();
        // The callback reads the live camera and triggers, so it has to run before the using
        // declaration disposes the host.
        after();
        // Returned only to fit the delegate ButtonPlaces expects, which ignores it; the host is
        // already disposed when the caller receives it.
        return host;
    }

    [Fact]
    public void Clicks_in_the_window_activate_both_hotspots_and_the_command_reports_the_pose_at_the_pivot()
    {
        var scene = HotspotKindSessionTests.HotspotScene.Write(_folder);
        // The waits are in seconds, so the camera has settled at the same poses in the window as in the headless run.
        var (sofaSpot, bell) = HotspotKindSessionTests.ButtonPlaces(Headless, scene);
        var script = Path.Combine(_folder, "script.txt");
        // Script itself adds no quit, and the child has to exit by itself within the 120 seconds
        // allowed below.
        File.WriteAllText(script, HotspotKindSessionTests.HotspotScene.Script(scene, 3, sofaSpot, bell) + "quit\n");

        using var display = VirtualDisplay.Start();
        var result = ChildProcess.RunDotnet(Path.Combine(AppContext.BaseDirectory, "Desktop.dll"),
            ["--script", script, "--data-folder", Path.Combine(_folder, "store")],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display }, TimeSpan.FromSeconds(120));
        Assert.True(result.ExitCode == 0, result.Describe());

        // Standard output may carry other text too, so only lines starting with a brace are
        // parsed.
        var calls = result.StandardOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(l => l.TrimStart().StartsWith('{'))
            .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        static string Name(JsonElement c) => c.GetProperty("call").GetString()!;
        static JsonElement[] Args(JsonElement c) => c.GetProperty("args").EnumerateArray().ToArray();

        var activations = calls.Where(c => Name(c) == "didActivateTrigger").Select(Args)
            .Select(a => (a[0].GetInt32(), a[1].GetString(), a[2].GetBoolean())).ToList();
        // The order matters: the pivot hotspot (kind 3) is clicked first, so the event hotspot
        // (kind 1) saves the pose the camera has reached at the pivot.
        Assert.True(activations.SequenceEqual([(3, "SofaSpot", false), (1, "Bell", false)]), result.Describe());
        var saved = calls.Single(c => Name(c) == "didTriggerEvent" && Args(c)[0].GetInt32() == 1101);
        using var attitude = JsonDocument.Parse(Args(saved)[1].GetString()!);
        // Both sides are rounded to one decimal, so 4.96 passes as 5.0 while 4.94 fails; the
        // headless test compares two decimals.
        Assert.Equal(HotspotKindSessionTests.HotspotScene.SofaDistance, attitude.RootElement.GetProperty("distance").GetSingle(), 1);
        Assert.Equal(HotspotKindSessionTests.HotspotScene.SofaYaw, attitude.RootElement.GetProperty("yaw").GetSingle(), 1);
    }
}
