using Qelvane;
using Xunit;

namespace Desktop.Tests;

/// <summary>
/// What a host line may reach: the player's host commands and nothing else. Each row is a line a host (or an attacker
/// typing on the console) sends; none of them may change the player or make it report anything.
/// </summary>
public class HostCommandTableSessionTests() : SessionFolderTest("command-table")
{
    /// <summary>What the host hears of a start with the built-in scene, and of the colour command sent afterwards.</summary>
    static readonly string[] Baseline =
        ["didStartPlayer()", "didLoadScene(Showcase)", "didEnterContext(1)", "requestOpaqueControllerBackground()"];

    static readonly string[] Notices =
    [
        "didStartPlayer", "didLoadScene", "didEnterContext", "didExitContext", "didUnloadScene", "didCompleteSceneLoad",
        "didTriggerEvent", "didPausePlayer", "didResumePlayer", "didReceiveError", "requestOpaqueControllerBackground",
    ];

    [Theory]
    [InlineData("set_Name Hijacked")]
    [InlineData("StopAllRoutines")]
    [InlineData("didCompleteSceneLoad")]
    [InlineData("didFinishDeserialization")]
    [InlineData("didFinishBuildingScene")]
    [InlineData("didStartPlayer")]
    [InlineData("didPausePlayer")]
    [InlineData("DidTriggerEvent 1001")]
    [InlineData("purgeContext")]
    [InlineData("stopCurrentContext")]
    [InlineData("changeContextIfNeccessary")]
    [InlineData("switchToSecondaryHVSceneAtPath /Showcase")]
    [InlineData("hidePlayerRoutine")]
    [InlineData("SendMessage quitApplication")]
    [InlineData("Destroy")]
    [InlineData("ResetClassState")]
    [InlineData("HidePlayer")]
    public void A_line_that_names_no_host_command_is_refused_and_changes_nothing(string line)
    {
        var name = line.Split(' ')[0];
        string apiName = "";
        var session = DesktopSession.Run(Folder, $"waitfor didEnterContext 20|wait 3|{line}|wait 3|setBackgroundColor 10,20,30,100|wait 2",
            after: () => apiName = QelApi.sharedApi!.Node.Name);

        Assert.Contains($"unknown command: {name}", session.Errors);
        Assert.Equal("QelApi", apiName);
        Assert.Equal(Baseline, session.Calls.Where(c => Notices.Any(n => c.StartsWith(n + "(", StringComparison.Ordinal))));
    }

    [Fact]
    public void Stopping_the_routines_by_name_cannot_leave_a_load_unfinished()
    {
        WriteRoom();
        var session = DesktopSession.Run(Folder,
            "waitfor didEnterContext 20|wait 3|loadScene QELVANE_BINARY,room.hv3d|StopAllRoutines|waitfor didLoadScene 5|" +
            "loadScene QELVANE_BINARY,room.hv3d|waitfor didLoadScene 5|wait 2",
            $$"""{ "dataFolder": "{{Folder}}" }""");

        Assert.Equal(0, session.Count("didReceiveError(-10"));
        Assert.Equal(2, session.Count("didLoadScene(Room)"));
        Assert.Equal(2, session.Count("didCompleteSceneLoad()"));
    }

    [Fact]
    public void The_static_host_command_setSceneDataPath_is_taken_as_given()
    {
        var folder = Path.Combine(Folder, "scene files");
        string seen = "";
        var session = DesktopSession.Run(Folder, $"waitfor didEnterContext 20|setSceneDataPath {folder}|wait 2", after: () => seen = QelApi.sceneDataPath);

        Assert.Equal(folder, seen);
        Assert.DoesNotContain("unknown command", session.Errors);
    }

    [Fact]
    public void Every_command_of_the_table_reaches_a_command_of_the_api_object()
    {
        // The table binds names to calls at compile time; this guards the names themselves: each is a public method
        // of the API object (or its building forwarders) with that exact name, so a rename cannot leave a stale entry.
        var methods = typeof(QelApi).GetMethods().Select(m => m.Name).ToHashSet();
        Assert.All(QelHostCommands.All.Keys, name => Assert.Contains(name, methods));
        Assert.DoesNotContain("purgeContext", QelHostCommands.All.Keys);
        Assert.DoesNotContain("didFinishDeserialization", QelHostCommands.All.Keys);
    }

    void WriteRoom() => SceneFixtures.Room().WriteTo(Path.Combine(Folder, "room.hv3d"));
}
