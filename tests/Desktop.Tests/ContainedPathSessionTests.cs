/*
 * Checks which relative scene names the host may load from its data folder when symbolic links are
 * involved. The constructor lays out a data folder with real scenes, a folder outside it, and
 * links that lead out or stay within. Each case then runs one scripted session and judges it by
 * the load and failure calls heard.
 */
using Qelvane;
using Xunit;

namespace Desktop.Tests;

/// <summary>Relative scene names from the host stay inside the host's data folder, also where a symbolic link leads out.</summary>
public class ContainedPathSessionTests : SessionFolderTest
{
    string Data => Path.Combine(Folder, "data");

    string Outside => Path.Combine(Folder, "outside");

    public ContainedPathSessionTests() : base("contained-sessions")
    {
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Outside);
        SceneFixtures.Room("Room").WriteTo(Path.Combine(Data, "room.hv3d"));
        Directory.CreateDirectory(Path.Combine(Data, "scenes"));
        SceneFixtures.Room("Room").WriteTo(Path.Combine(Data, "scenes", "room.hv3d"));
        // Bears a scene name of its own, so a load that followed a link outside would show up as
        // didLoadScene(Stray).
        SceneFixtures.Room("Stray").WriteTo(Path.Combine(Outside, "stray.hv3d"));
        File.CreateSymbolicLink(Path.Combine(Data, "linked.hv3d"), Path.Combine(Outside, "stray.hv3d"));
        Directory.CreateSymbolicLink(Path.Combine(Data, "elsewhere"), Outside);
        // The relative target is resolved from the link's own folder, so this link ends at
        // data/scenes and remains inside.
        Directory.CreateSymbolicLink(Path.Combine(Data, "alias"), "scenes");
    }

    [Theory]
    [InlineData("linked.hv3d", null)]
    [InlineData("elsewhere/stray.hv3d", null)]
    [InlineData("alias/room.hv3d", "Room")]
    [InlineData("room.hv3d", "Room")]
    public void A_relative_scene_name_that_leads_out_through_a_link_is_refused(string name, string? loads)
    {
        // The scene shown at the start is unloaded first. The closing load of room.hv3d shows that
        // the host still loads after a refusal.
        var session = DesktopSession.Run(Folder,
            $"waitfor didEnterContext 20|unloadScene|wait 3|loadScene QELVANE_BINARY,{name}|waitfor didCompleteSceneLoad 10|wait 3|loadScene QELVANE_BINARY,room.hv3d|waitfor didLoadScene 10|wait 2",
            $$"""{ "dataFolder": "{{Data}}" }""");

        Assert.Equal(0, session.Count("didLoadScene(Stray)"));
        if (loads == null)
        {
            Assert.Equal([$"didFailToLoadScene({name}, scene file path not valid: {name})"], session.Calls.Where(c => c.StartsWith("didFailToLoadScene(", StringComparison.Ordinal)));
            Assert.Equal(1, session.Count("didLoadScene(Room)"));
        }
        else
        {
            Assert.Equal(0, session.Count("didFailToLoadScene("));
            // Once for the name under test and once for the closing load; a refused name leaves
            // only the latter.
            Assert.Equal(2, session.Count("didLoadScene(Room)"));
        }
    }
}
