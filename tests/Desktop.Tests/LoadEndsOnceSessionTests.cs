using Qelvane;
using Xunit;

namespace Desktop.Tests;

/// <summary>
/// Every load ends once and every unload is reported, as the host sees it through the real desktop host: an unload
/// during a load, a load sent as soon as the player has started, and a hide in each viewing context.
/// </summary>
public class LoadEndsOnceSessionTests() : SessionFolderTest("load-ends")
{
    static readonly string[] Road =
    [
        "didLoadScene", "didUnloadScene", "didCompleteSceneLoad", "didEnterContext", "didExitContext", "didFailToLoadScene",
        "didReceiveError", "didPausePlayer",
    ];

    string Room => Path.Combine(Folder, "room.hv3d");

    List<string> RunRoad(string script, int context = 1, Action? after = null)
    {
        SceneFixtures.Room("Room").WriteTo(Room);
        // The shipped sample's meshes take a few frames to read: a load that is still running a frame or two later.
        foreach (var part in new[] { "sample.hv3d", "sample.msh", "sample.tex", "sample.tex-low" })
            File.Copy(Path.Combine(AppContext.BaseDirectory, "data", part), Path.Combine(Folder, part), true);
        var session = DesktopSession.Run(Folder, script, $$"""{ "dataFolder": "{{Folder}}", "context": {{context}} }""", after);
        return session.Calls.Where(c => Road.Any(r => c.StartsWith(r + "(", StringComparison.Ordinal))).ToList();
    }

    static void AssertRoad(string[] expected, List<string> heard) =>
        Assert.True(expected.SequenceEqual(heard), "expected:\n  " + string.Join("\n  ", expected) + "\nheard:\n  " + string.Join("\n  ", heard));

    [Theory]
    // Sent with the load, the unload meets it before it has started; a frame later the file is being read.
    [InlineData("room.hv3d", "", "unloadScene")]
    [InlineData("room.hv3d", "", "loadEmptyScene")]
    [InlineData("sample.hv3d", "wait 1|", "unloadScene")]
    [InlineData("sample.hv3d", "wait 2|", "unloadScene")]
    public void An_unload_during_a_load_cancels_it_reports_it_once_and_the_next_load_is_taken(string file, string delay, string unload)
    {
        var roots = new List<string>();
        var heard = RunRoad($"waitfor didEnterContext 20|wait 3|loadScene QELVANE_BINARY,{file}|{delay}{unload}|wait 10|" +
            "loadScene QELVANE_BINARY,room.hv3d|waitfor didEnterContext 10|wait 3",
            after: () => roots.AddRange(Engine.World.Current.FindObjectsOfType<Engine.Transform>().Where(t => t.Parent == null).Select(t => t.Node.Name)));

        // Nothing of the cancelled load stays in the world.
        Assert.DoesNotContain("SampleScene", roots);
        Assert.Single(roots, "Room");

        AssertRoad([
            "didLoadScene(Showcase)", "didEnterContext(1)", "didUnloadScene(Showcase)", "didExitContext(1)",
            $"didFailToLoadScene({Path.Combine(Folder, file)}, the load was cancelled by {unload})",
            "didCompleteSceneLoad()", "didLoadScene(Room)", "didEnterContext(1)",
        ], heard);
    }

    [Fact]
    public void Hiding_the_player_during_a_load_cancels_it_and_the_scene_never_comes_up()
    {
        var heard = RunRoad("waitfor didEnterContext 20|wait 3|loadScene QELVANE_BINARY,room.hv3d|hidePlayer|wait 20");

        AssertRoad([
            "didLoadScene(Showcase)", "didEnterContext(1)", "didUnloadScene(Showcase)", "didExitContext(1)",
            $"didFailToLoadScene({Room}, the load was cancelled by hidePlayer)", "didPausePlayer()",
        ], heard);
    }

    [Fact]
    public void A_load_sent_as_the_player_starts_replaces_the_built_in_scene()
    {
        var leftOver = true;
        var heard = RunRoad("waitfor didStartPlayer 5|loadScene QELVANE_BINARY,room.hv3d|waitfor didEnterContext 10|wait 3",
            after: () => leftOver = Engine.World.Current.FindObjectsOfType<Engine.Transform>().Any(t => t.Node.Name == "Showcase"));

        Assert.False(leftOver);
        Assert.Equal(1, heard.Count(h => h == "didLoadScene(Room)"));
        Assert.Equal(heard.Count(h => h == "didLoadScene(Showcase)"), heard.Count(h => h == "didUnloadScene(Showcase)"));
        Assert.Equal("didLoadScene(Room)", heard[^2]);
    }

    [Theory]
    // At the very start the app's scene has not been built into the player yet; after didStartPlayer it waits to take over.
    [InlineData("")]
    [InlineData("waitfor didStartPlayer 5|")]
    public void An_unload_sent_as_the_player_starts_keeps_the_built_in_scene_from_coming_up(string before)
    {
        var image = Path.Combine(AppContext.BaseDirectory, "data", "capturedspace", "s1_a.jpg");
        var leftOver = true;
        var session = DesktopSession.Run(Folder,
            before + "unloadScene|initializeAndStartBasic360View {\"availableStops\":{\"hall\":{\"isEquirectangular\":true,\"equirectangularImage\":\"" +
            image.Replace("\\", "\\\\") + "\"}}}|waitfor didEnterContext 20|wait 10",
            $$"""{ "dataFolder": "{{Folder}}" }""",
            after: () => leftOver = Engine.World.Current.FindObjectsOfType<Engine.Transform>().Any(t => t.Node.Name == "Showcase"));

        Assert.False(leftOver);
        Assert.Equal(0, session.Count("didLoadScene(Showcase)"));
        Assert.DoesNotContain(session.Logs, l => l.Text.StartsWith("camera with id already active", StringComparison.Ordinal));
        Assert.DoesNotContain("could not unload, no scene loaded", session.ErrorLogs);
        Assert.Equal(1, session.Count("didEnterContext(4)"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(8)]
    [InlineData(15)]
    public void Hiding_the_player_reports_the_unload_and_the_exit_in_every_context(int context)
    {
        var heard = RunRoad("waitfor didEnterContext 20|wait 10|hidePlayer|wait 10", context);

        AssertRoad([
            "didLoadScene(Showcase)", $"didEnterContext({context})", "didUnloadScene(Showcase)", $"didExitContext({context})", "didPausePlayer()",
        ], heard);
    }
}
