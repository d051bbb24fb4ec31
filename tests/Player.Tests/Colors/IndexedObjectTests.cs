/*
 * Checks how nodes are shown, hidden and toggled by a text id, and which event the host receives
 * for it. An id is looked up first in a table of known nodes and then in the scene, where an
 * inactive node is not found. Hiding a node therefore depends on the table entry to make it
 * reachable again. Tests start the player, build a few nodes, send commands and compare the
 * recorded events: 14001 shown, 14002 hidden, 14003 not found and 14004 for an entry whose node is
 * gone.
 */
using Engine;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Colors;

/// <summary>Showing, hiding and toggling scene nodes by id, and the events the host hears.</summary>
public class IndexedObjectTests
{
    static (int code, string text)[] Events(PlayerWorld w) =>
        w.Host.Calls.Where(c => c.call == "didTriggerEvent").Select(c => ((int)c.args[0]!, (string)c.args[1]!)).ToArray();

    /// <summary>
    /// Names the state the id's node is in before the command runs. RegisteredInactive and
    /// DestroyedAfterIndexing need extra setup in the test body, the others follow from BuildRoom
    /// alone.
    /// </summary>
    public enum Target { Active, Inactive, RegisteredInactive, DestroyedAfterIndexing, Missing }

    /// <summary>/Room with an active Lamp and an inactive Sofa.</summary>
    static (Node lamp, Node sofa) BuildRoom()
    {
        var room = new Node("Room");
        var lamp = new Node("Lamp");
        lamp.Transform.SetParent(room.Transform, false);
        var sofa = new Node("Sofa");
        sofa.Transform.SetParent(room.Transform, false);
        sofa.SetActive(false);
        return (lamp, sofa);
    }

    /// <summary>
    /// The event follows the command and not a change of state: showing an active Lamp still sends
    /// 14001, and hiding a hidden Sofa still sends 14002. Success texts carry the id as it was sent
    /// plus the node's name, failures just the id.
    /// </summary>
    [Theory]
    [InlineData("showObject", "Lamp", Target.Active, 14001, "Lamp,object=Lamp")]
    [InlineData("hideObject", "Lamp", Target.Active, 14002, "Lamp,object=Lamp")]
    [InlineData("toggleObject", "Lamp", Target.Active, 14002, "Lamp,object=Lamp")]
    [InlineData("hideObject", "/Room/Lamp", Target.Active, 14002, "/Room/Lamp,object=Lamp")]
    [InlineData("hideObject", "Room/Lamp", Target.Active, 14002, "Room/Lamp,object=Lamp")]
    [InlineData("showObject", "Sofa", Target.Inactive, 14003, "Sofa")]
    [InlineData("toggleObject", "Sofa", Target.Inactive, 14003, "Sofa")]
    [InlineData("showObject", "/Room/Sofa", Target.RegisteredInactive, 14001, "/Room/Sofa,object=Sofa")]
    [InlineData("toggleObject", "/Room/Sofa", Target.RegisteredInactive, 14001, "/Room/Sofa,object=Sofa")]
    [InlineData("hideObject", "/Room/Sofa", Target.RegisteredInactive, 14002, "/Room/Sofa,object=Sofa")]
    [InlineData("showObject", "Lamp", Target.DestroyedAfterIndexing, 14004, "Lamp")]
    [InlineData("toggleObject", "Lamp", Target.DestroyedAfterIndexing, 14004, "Lamp")]
    [InlineData("showObject", "Nothing", Target.Missing, 14003, "Nothing")]
    [InlineData("hideObject", "", Target.Missing, 14003, "")]
    public void A_command_on_an_id_sends_one_event(string command, string id, Target target, int code, string text)
    {
        using var w = new PlayerWorld();
        var api = w.StartPlayer();
        var (lamp, sofa) = BuildRoom();
        // Registers under the full path, so these cases use "/Room/Sofa". Without it an inactive
        // Sofa answers 14003.
        if (target == Target.RegisteredInactive) QelApi.RegisterIndexedObjectWithId(sofa);
        if (target == Target.DestroyedAfterIndexing)
        {
            // Showing the Lamp puts it into the table. The event from that is cleared before the
            // node is destroyed, leaving one event to compare.
            QelApi.ShowIndexedObjectWithId(id);
            w.Host.Calls.Clear();
            EngineObject.DestroyImmediate(lamp);
        }

        api.Node.SendMessage(command, id);

        Assert.Equal([(code, text)], Events(w));
        if (code == 14001) Assert.True((target == Target.RegisteredInactive ? sofa : lamp).ActiveSelf);
        if (code == 14002) Assert.False((target == Target.RegisteredInactive ? sofa : lamp).ActiveSelf);
    }

    [Fact]
    public void Toggling_twice_hides_and_shows_again_through_the_table_entry()
    {
        using var w = new PlayerWorld();
        var api = w.StartPlayer();
        var (lamp, _) = BuildRoom();

        // The first toggle hides the Lamp, after which a scene search would no longer find it. The
        // second can succeed only because the first left an entry.
        api.toggleObject("Lamp");
        api.toggleObject("Lamp");

        Assert.Equal([(14002, "Lamp,object=Lamp"), (14001, "Lamp,object=Lamp")], Events(w));
        Assert.True(lamp.ActiveSelf);
    }

    [Fact]
    public void A_node_hidden_under_one_id_is_found_again_only_under_that_id()
    {
        using var w = new PlayerWorld();
        var api = w.StartPlayer();
        var (lamp, _) = BuildRoom();

        api.hideObject("Lamp");
        // The entry is keyed by the text that was sent, not by the node. "/Room/Lamp" has no
        // entry, and the scene search misses the hidden node, hence 14003.
        api.showObject("/Room/Lamp");
        api.showObject("Lamp");

        Assert.Equal([(14002, "Lamp,object=Lamp"), (14003, "/Room/Lamp"), (14001, "Lamp,object=Lamp")], Events(w));
        Assert.True(lamp.ActiveSelf);
    }

    [Fact]
    public void A_vanished_entry_is_dropped_and_the_next_command_looks_the_name_up_again()
    {
        using var w = new PlayerWorld();
        var api = w.StartPlayer();
        var (lamp, _) = BuildRoom();
        api.hideObject("Lamp");
        EngineObject.DestroyImmediate(lamp);
        var newLamp = new Node("Lamp");

        // This call meets the dead entry, answers 14004 and drops it without trying the new Lamp.
        // The hide that follows finds no entry, searches the scene and reaches newLamp.
        api.showObject("Lamp");
        api.hideObject("Lamp");

        Assert.Equal([(14002, "Lamp,object=Lamp"), (14004, "Lamp"), (14002, "Lamp,object=Lamp")], Events(w));
        Assert.False(newLamp.ActiveSelf);
    }

    [Fact]
    public void Clearing_the_table_forgets_hidden_nodes()
    {
        using var w = new PlayerWorld();
        var api = w.StartPlayer();
        BuildRoom();
        api.hideObject("Lamp");

        // The Lamp is still in the scene but hidden, so without its entry the next show ends in
        // 14003.
        QelApi.clearIndexedObjects();
        api.showObject("Lamp");

        Assert.Equal(14003, Events(w)[^1].code);
    }

    [Fact]
    public void The_first_registration_of_a_node_path_wins()
    {
        using var w = new PlayerWorld();
        var api = w.StartPlayer();
        // Both nodes have the path "/Group" and so compete for one key. The second registration
        // must leave the entry alone, otherwise the wrong node would be hidden.
        var first = new Node("Group");
        var second = new Node("Group");

        QelApi.RegisterIndexedObjectWithId(first);
        QelApi.RegisterIndexedObjectWithId(second);
        // Null is accepted without an exception and ends in a logged error.
        QelApi.RegisterIndexedObjectWithId(null);
        api.hideObject("/Group");

        Assert.False(first.ActiveSelf);
        Assert.True(second.ActiveSelf);
        Assert.True(w.Logs.Contains(LogLevel.Error, "cannot index a node that does not exist"));
    }

    [Fact]
    public void Showing_a_node_under_an_inactive_parent_reports_it_shown_by_its_own_flag()
    {
        using var w = new PlayerWorld();
        var api = w.StartPlayer();
        var parent = new Node("Wing");
        var child = new Node("Statue");
        child.Transform.SetParent(parent.Transform, false);
        QelApi.RegisterIndexedObjectWithId(child);
        child.SetActive(false);
        parent.SetActive(false);

        api.showObject("/Wing/Statue");

        Assert.Equal([(14001, "/Wing/Statue,object=Statue")], Events(w));
        // The command sets the child's own flag and leaves the parent off, so 14001 is sent
        // although the statue is still not active in the hierarchy.
        Assert.False(child.ActiveInHierarchy);
    }
}
