/*
 * Checks that a found trackable switches the scene to the layout named "ontable_" plus the
 * trackable's name, and that the layout stays as it is when the scene has none of that name. The
 * switch falls between host and listeners, so a listener already meets the new layout.
 */
using Player.Tests.Scene;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Api;

public class TrackableNotificationTests
{
    [Fact]
    public void A_found_trackable_switches_to_its_on_table_layout_after_the_host_and_before_the_listeners()
    {
        using var w = new PlayerWorld();
        var api = w.StartPlayer();
        // "all" shows both groups and "ontable_poster" only the second, so the switch is visible
        // as [false, true].
        var scene = SceneFixtures.NewScene("Rooms", 2, SceneFixtures.Layout("all", true, true), SceneFixtures.Layout("ontable_poster", false, true));
        w.Step(3);
        var journal = new List<string>();
        w.Host.Journal = journal;
        api.RegisterEventListener(new JournalListener(journal));

        QelApi.DidFindTrackable("poster");

        Assert.Equal(["host.didFindTrackable", "host.didChangeLayout", "listener.didFindTrackable"], journal);
        Assert.Equal("ontable_poster", scene.activeLayoutName);
        Assert.Equal([false, true], SceneFixtures.ActiveGroups(scene));
    }

    [Fact]
    public void A_trackable_without_its_layout_leaves_the_layout_alone()
    {
        using var w = new PlayerWorld();
        w.StartPlayer();
        var scene = SceneFixtures.NewScene("Rooms", 1, SceneFixtures.Layout("all", true));
        w.Step(3);
        QelApi.DidFindTrackable("other");
        Assert.Equal("all", scene.activeLayoutName);
        Assert.Contains(w.Host.Calls, c => c.call == "didFindTrackable" && (string)c.args[0]! == "other");
    }
}
