/*
 * Checks which commands a scene's own hotspot may send, by writing a small scene, running it in a
 * desktop session and reading back the host calls, the error log and the files on disk. Most tests
 * go through Activate, which loads the scene and triggers its hotspot from the host's script; the
 * test of a reload during start runs its own session, because there the hotspot fires without the
 * host. Refusals go through AssertRefused or are matched by their log prefix. Allowed commands are
 * covered too, so a policy that refused everything would also fail.
 */
using Qelvane;
using Xunit;

namespace Desktop.Tests;

/// <summary>
/// Commands that scene content sends (an event hotspot's action) through the real desktop host. A scene file is less
/// trusted than the host: it may not end or pause the player, move its data folder, write a file outside the player's
/// folders, or reload itself while it starts. Each row is a scene written by our writer and what must (not) follow.
/// </summary>
public class SceneCommandPolicySessionTests() : SessionFolderTest("scene-policy")
{
    /// <summary>
    /// Lies in the test's folder but outside Store, so a screenshot written here would have left
    /// the player's folders. Tests fill it with known text and compare it afterwards.
    /// </summary>
    string Victim => Path.Combine(Folder, "victim.txt");

    /// <summary>
    /// Not the dataFolder of the host settings, which Activate sets to Folder itself; the two must
    /// stay distinct for the path checks to tell them apart.
    /// </summary>
    string Store => Path.Combine(Folder, "store");

    /// <summary>A scene "Room" whose event hotspot "Spot" sends the action; the host loads it and activates the hotspot.</summary>
    DesktopSession Activate(string action, string parameter, string? hostSettings = null, string then = "", Action? after = null)
    {
        // The file has to be on disk before the session starts, since the script loads it by name.
        SceneFixtures.Room("Room", ("Spot", action, parameter)).WriteTo(Path.Combine(Folder, "room.hv3d"));
        // The built-in scene is unloaded first, so the next didLoadScene belongs to the room. The
        // text in then is joined straight onto "wait 5" and must therefore begin with "|".
        // Backslashes in the folder are doubled to keep the settings valid JSON.
        return DesktopSession.Run(Folder,
            "waitfor didEnterContext 20|unloadScene|wait 3|loadScene QELVANE_BINARY,room.hv3d|waitfor didLoadScene 10|wait 3|" +
            "activateTrigger Spot|wait 5" + then, hostSettings ?? $$"""{ "dataFolder": "{{Folder.Replace("\\", "\\\\")}}" }""", after);
    }

    static void AssertRefused(DesktopSession session, string action)
    {
        // Exactly one refusal of this command is expected; a second one, or none, fails.
        var refusal = Assert.Single(session.ErrorLogs, l => l.StartsWith($"refused command '{action}' from scene content at ", StringComparison.Ordinal));
        Assert.Contains("/Room/Spot", refusal);
    }

    /// <summary>
    /// The rows are static while the folder differs per test instance, so {victim} stands for the
    /// path until the test runs. An empty third column means there is no host call to look for.
    /// </summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        // action, parameter, a host call the command would have made
        { "quitApplication", "", "" },
        { "hidePlayer", "", "didPausePlayer(" },
        { "setSceneDataPath", "/", "" },
        { "takeScreenshot", "{victim}", "didTakeScreenshot(" },
        { "takeScreenshot", "../../../victim.txt", "didTakeScreenshot(" },
        { "takeScreenshot", "sub/shot.png", "didTakeScreenshot(" },
        { "takeScreenshotExperimental", "{victim}", "didTakeScreenshot(" },
        { "takeScreenshotExperimental", "..", "didTakeScreenshot(" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Commands_a_scene_may_not_send_are_refused_with_the_hotspot_path_and_change_nothing(string action, string parameter, string wouldCall)
    {
        File.WriteAllText(Victim, "keep me");
        string dataPath = "";
        // The background command comes from the host after the refused one, as a sign that the
        // player still listens; its effect is counted at the end.
        var session = Activate(action, parameter.Replace("{victim}", Victim), then: "|setBackgroundColor 10,20,30,100|wait 2",
            after: () => dataPath = QelApi.sceneDataPath);

        AssertRefused(session, action);
        Assert.Null(session.Terminated);
        if (wouldCall.Length > 0) Assert.Equal(0, session.Count(wouldCall));
        Assert.Equal("keep me", File.ReadAllText(Victim));
        // This is the value from the host settings, so the setSceneDataPath row with "/" must have
        // left it alone.
        Assert.Equal(Folder, dataPath);
        // The hotspot still reported its activation, and the player goes on taking the host's commands.
        Assert.Equal(1, session.Count("didActivateTrigger(1, Spot"));
        Assert.Equal(1, session.Count("requestOpaqueControllerBackground("));
    }

    [Theory]
    [InlineData("takeScreenshot")]
    [InlineData("takeScreenshotExperimental")]
    public void A_scene_screenshot_by_name_goes_to_the_screenshotFolder_under_the_dataFolder(string action)
    {
        var session = Activate(action, "shot.png");

        Assert.DoesNotContain(session.ErrorLogs, l => l.StartsWith("refused command", StringComparison.Ordinal));
        // The scene gives only "shot.png"; the player has to place it here.
        var inFolder = Path.Combine(Store, "Screenshots", "shot.png");
        // Headless there is no picture to write; whatever the player tells of the shot names the file in that folder.
        Assert.Contains(session.Calls.Concat(session.ErrorLogs), l => l.Contains(inFolder, StringComparison.Ordinal));
        // Neither the store itself nor the host's dataFolder may have received the file instead.
        Assert.False(File.Exists(Path.Combine(Store, "shot.png")));
        Assert.False(File.Exists(Path.Combine(Folder, "shot.png")));
    }

    [Fact]
    public void A_scene_screenshot_name_that_is_a_link_out_of_the_screenshotFolder_is_refused()
    {
        File.WriteAllText(Victim, "keep me");
        Directory.CreateDirectory(Path.Combine(Store, "Screenshots"));
        // The name alone looks harmless, with no separator or "..", yet writing through it would
        // overwrite the victim. Only a check that follows the link can refuse it.
        File.CreateSymbolicLink(Path.Combine(Store, "Screenshots", "trap.png"), Victim);
        var session = Activate("takeScreenshotExperimental", "trap.png");

        AssertRefused(session, "takeScreenshotExperimental");
        Assert.Equal(0, session.Count("didTakeScreenshot("));
        Assert.Equal("keep me", File.ReadAllText(Victim));
    }

    [Fact]
    public void A_hotspot_that_loads_its_own_scene_at_start_is_refused_and_the_scene_loads_once()
    {
        // In the Ego context the scene's first hotspot runs by itself as the scene starts.
        SceneFixtures.Room("Room", ("Spot", "loadScene", "QELVANE_BINARY,room.hv3d")).WriteTo(Path.Combine(Folder, "room.hv3d"));
        // No activateTrigger is sent, so the refused command can only come from the hotspot
        // running by itself. The longer wait leaves time for a repeated load to show.
        var session = DesktopSession.Run(Folder,
            "waitfor didEnterContext 20|unloadScene|wait 3|loadScene QELVANE_BINARY,room.hv3d|waitfor didLoadScene 10|wait 30",
            $$"""{ "dataFolder": "{{Folder}}", "context": 4 }""");

        AssertRefused(session, "loadScene");
        // The prefix names no command, so this also proves that nothing else was refused during
        // the run.
        Assert.Contains("the scene Room is still starting", Assert.Single(session.ErrorLogs, l => l.StartsWith("refused command", StringComparison.Ordinal)));
        Assert.Equal(1, session.Count("didLoadScene(Room)"));
        // A reload would have had to unload the room first, so zero here confirms that the first
        // load stayed in place.
        Assert.Equal(0, session.Count("didUnloadScene(Room)"));
    }

    [Fact]
    public void A_started_scene_may_load_another_scene_from_a_hotspot()
    {
        // The second scene must exist before the hotspot asks for it.
        SceneFixtures.Room("Next").WriteTo(Path.Combine(Folder, "next.hv3d"));
        var session = Activate("loadScene", "QELVANE_BINARY,next.hv3d", then: "|waitfor didLoadScene 10|wait 2");

        Assert.DoesNotContain(session.ErrorLogs, l => l.StartsWith("refused command", StringComparison.Ordinal));
        Assert.Equal(1, session.Count("didUnloadScene(Room)"));
        Assert.Equal(1, session.Count("didLoadScene(Next)"));
    }

    [Fact]
    public void A_hotspot_that_activates_itself_is_stopped_and_the_player_runs_on()
    {
        var session = Activate("activateTrigger", "Spot", then: "|setBackgroundColor 10,20,30,100|wait 2");

        // The chain is cut by one refusal at its innermost step, not by one for each level on the
        // way out.
        var refusal = Assert.Single(session.ErrorLogs, l => l.StartsWith("refused command", StringComparison.Ordinal));
        Assert.Contains("nested " + QelSceneCommandPolicy.k_MaxNesting + " deep", refusal);
        // The host's own activation is not nested and adds one to the limit: with a limit of 3
        // there would be 4 reports, and the next attempt is the one refused.
        Assert.Equal(QelSceneCommandPolicy.k_MaxNesting + 1, session.Count("didActivateTrigger(1, Spot"));
        Assert.Equal(1, session.Count("requestOpaqueControllerBackground("));
    }

    /// <summary>
    /// The parameter holds the target path, then the inner command, then that command's own
    /// parameter. The refusal must name the inner command, not performActionOnSubscene.
    /// </summary>
    [Theory]
    [InlineData("/Room,quitApplication", "quitApplication")]
    [InlineData("/Room,takeScreenshot,{victim}", "takeScreenshot")]
    public void A_sub_scene_action_from_a_scene_is_held_to_the_same_rules(string parameter, string inner)
    {
        File.WriteAllText(Victim, "keep me");
        var session = Activate("performActionOnSubscene", parameter.Replace("{victim}", Victim));

        AssertRefused(session, inner);
        Assert.Null(session.Terminated);
        Assert.Equal("keep me", File.ReadAllText(Victim));
    }

    [Theory]
    [InlineData("set_Name", "Hijacked")]
    [InlineData("didCompleteSceneLoad", "")]
    [InlineData("arAddPlane", "up,0,0,0")]
    public void A_scene_reaches_no_engine_method_notification_or_desktop_stand_in(string action, string parameter)
    {
        string apiName = "";
        var session = Activate(action, parameter, after: () => apiName = QelApi.sharedApi!.Node.Name);

        // These names are answered as unknown rather than refused: for scene content they do not
        // exist as commands.
        Assert.Contains(session.ErrorLogs, l => l.StartsWith($"unknown command '{action}' from scene content at ", StringComparison.Ordinal));
        // Had set_Name reached the node, it would now be called "Hijacked".
        Assert.Equal("QelApi", apiName);
        // The one call comes from loading the room; a second would mean the scene had forged the
        // notification.
        Assert.Equal(1, session.Count("didCompleteSceneLoad("));
    }
}
