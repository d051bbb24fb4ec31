/*
 * Runs scripted host commands through a headless desktop host and checks both the calls the host
 * hears and the player state they leave. Each test hands a script to Run, which saves it in the
 * temporary folder, plays it through a PlayerHost and parses the captured output into one JSON
 * element per line. Name, Args and Coded then pick those elements apart. Player state held in
 * statics is read through the after callback, while the host still exists.
 */
using System.Numerics;
using System.Text.Json;
using Qelvane;
using Qelvane.Desktop;
using Xunit;

namespace Desktop.Tests;

/// <summary>Scene, hotspot and navigation commands sent by a scripted host through the desktop host, headless.</summary>
public class CommandSessionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the random suffix gives each its own folder
    /// and data store.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "command-sessions-" + Guid.NewGuid().ToString("N"));

    public CommandSessionTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A failed clean-up with an IOException must not turn a passing test red; other exception
        // types still surface.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    List<JsonElement> Run(string script, string extraArgs = "", Action? after = null)
    {
        // Class state is static and outlives a host, so it is cleared first, or an earlier run in
        // this process would leak into this one.
        QelApi.ResetClassState();
        var scriptPath = Path.Combine(_folder, "session.txt");
        File.WriteAllText(scriptPath, script);
        var args = new List<string> { "--headless", "--unpaced", "--script", scriptPath, "--data-folder", Path.Combine(_folder, "store") };
        args.AddRange(extraArgs.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var output = new StringWriter();
        using (var host = new PlayerHost(DesktopOptions.Parse(args), output, new StringWriter()))
        {
            host.RunHeadless();
            // Called inside the using block, because the scene and camera are to be read before
            // the host is disposed.
            after?.Invoke();
        }
        return output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    static string Name(JsonElement call) => call.GetProperty("call").GetString()!;

    static JsonElement[] Args(JsonElement call) => call.GetProperty("args").EnumerateArray().ToArray();

    /// <summary>
    /// Expects a number and then a text as the first two arguments, and throws for a call of that
    /// name shaped otherwise.
    /// </summary>
    static List<(int code, string text)> Coded(List<JsonElement> calls, string name) =>
        calls.Where(c => Name(c) == name).Select(c => (Args(c)[0].GetInt32(), Args(c)[1].GetString()!)).ToList();

    [Fact]
    public void Placement_and_refused_commands_reach_the_built_in_scene_and_the_host()
    {
        float heading = 0f;
        Vector3 position = default;
        var calls = Run("""
            waitfor didLoadScene 20
            setSceneHeading 45
            setScenePosition 1,2,3
            setScenePosition 1,oops,3
            activateTrigger Door
            startTour Grand
            nextStopInTour
            startEditingScene
            updateEditingScene
            wait 2
            """, after: () =>
        {
            heading = QelApi.mainScene!.Heading;
            position = QelApi.mainScene.Transform.Position;
        });

        Assert.Equal(45f, heading, 3);
        // The malformed "1,oops,3" came after the good position and changed nothing. The exact
        // list below also shows that it raised no didReceiveError.
        Assert.Equal(new Vector3(1f, 2f, 3f), position);
        Assert.Equal([(-2, "no hotspots in scene"), (-2, "tour with name does not exists: Grand"), (-2, "no active tour")],
            Coded(calls, "didReceiveError"));
        Assert.Equal([(5017, "false")], Coded(calls, "didTriggerEvent").Where(e => e.code == 5017));
    }

    [Fact]
    public void A_pivot_hotspot_activated_by_command_is_undone_by_the_back_key_and_then_the_key_ends_the_activity()
    {
        var scene = HotspotKindSessionTests.HotspotScene.Write(_folder);
        string? pivotAfter = "unset";
        var script = HotspotKindSessionTests.HotspotScene.Script(scene, 1) + """
            activateTrigger Nowhere
            activateTrigger SofaSpot
            waitfor settled 3
            key Escape
            wait 3
            key Escape
            wait 3
            """;
        var calls = Run(script, "--fallback-controls", after: () => pivotAfter = QelAbstractTouchCamera.shared?.pivot?.Node.Name);

        var error = Assert.Single(Coded(calls, "didReceiveError"));
        Assert.Equal(-2, error.code);
        Assert.StartsWith("Hotspot with name does not exists: Nowhere\nAll Hotspots:\n", error.text);
        Assert.Contains("/HotspotRoom/SofaSpot\n", error.text);

        var activation = Assert.Single(calls, c => Name(c) == "didActivateTrigger");
        Assert.Equal((3, "SofaSpot"), (Args(activation)[0].GetInt32(), Args(activation)[1].GetString()));
        // The first press went back over the pivot; only the second, with nothing left, ends the activity.
        Assert.NotEqual("Sofa", pivotAfter);
        var finish = Assert.Single(calls, c => Name(c) == "finishActivity");
        // Each line was parsed into a document of its own, so IndexOf finds exactly these two
        // elements and their order in the output.
        Assert.True(calls.IndexOf(activation) < calls.IndexOf(finish));
    }
}
