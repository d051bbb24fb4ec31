/*
 * Checks what hotspots share through QelTrigger's static members: the allTriggers table from node
 * paths to hotspots, and the host's answers on which kinds are enabled. It also covers the
 * connections one hotspot keeps to others. Setup enters a hotspot under its path, lookups resolve
 * a name below the main scene first, and destruction takes the entry out again. Because the table
 * outlives a scene, the order of unloading, Initialize and adding decides which hotspot holds a
 * path.
 */
using Engine;
using Xunit;

using Qelvane;

namespace Player.Tests.Hotspots;

public class RegistryTests
{
    /// <summary>
    /// A name counts as absolute only if it starts with the scene's path, slash included.
    /// "Room/Lamp/Spot" lacks the slash, so it is taken as relative and gets /Room put in front
    /// once more.
    /// </summary>
    [Theory]
    [InlineData("Lamp/Spot", "/Room/Lamp/Spot")]
    [InlineData("/Room/Lamp/Spot", "/Room/Lamp/Spot")]
    [InlineData("Room/Lamp/Spot", "/Room/Room/Lamp/Spot")]
    public void Names_resolve_below_the_main_scene_unless_they_already_start_with_it(string name, string expected)
    {
        using var f = new HotspotFixture("Room");
        Assert.Same(f.scene, QelApi.mainScene);
        Assert.Equal(expected, QelTrigger.PathForTriggerWithName(name));
    }

    [Fact]
    public void HasTrigger_also_finds_a_key_with_one_more_leading_slash()
    {
        using var f = new HotspotFixture("Room");
        var spot = f.Add<HVEventTrigger>("Spot");
        QelTrigger.allTriggers.Remove(spot.objectPath!);
        // The name resolves to /Room/Lamp/Spot, which is not in the table, so the lookup has to
        // try again with another slash in front. SelectWithName must find it the same way.
        QelTrigger.allTriggers["//Room/Lamp/Spot"] = spot;

        Assert.True(QelTrigger.HasTrigger("Lamp/Spot"));
        Assert.False(QelTrigger.HasTrigger("Lamp/Other"));
        QelTrigger.SelectWithName("Lamp/Spot");
        Assert.Single(f.Activations);
    }

    [Fact]
    public void The_first_hotspot_of_a_path_keeps_it_and_destroying_the_second_leaves_the_first()
    {
        using var f = new HotspotFixture();
        var first = f.Add<HVEventTrigger>("Spot");
        var second = f.Add<HVEventTrigger>("Spot");
        Assert.Same(first, QelTrigger.allTriggers["/Room/Spot"]);

        EngineObject.DestroyImmediate(second.Node);
        // The second hotspot has the same path but does not own the entry, so its removal must
        // compare the hotspot and not just the key.
        Assert.Same(first, QelTrigger.allTriggers["/Room/Spot"]);

        EngineObject.DestroyImmediate(first.Node);
        Assert.False(QelTrigger.HasTrigger("Spot"));
    }

    [Fact]
    public void The_registry_is_emptied_on_unload_and_holds_the_new_scene_after_a_reload()
    {
        using var f = new HotspotFixture("Room");
        var old = f.Add<HVEgoTrigger>("Entry");
        Assert.True(QelTrigger.HasTrigger("Entry"));

        QelApi.sharedApi!.unloadScene();
        // The table is empty as soon as the call returns, while the old hotspot's destruction is
        // checked only after two frames.
        Assert.Empty(QelTrigger.allTriggers);
        Assert.False(QelTrigger.HasTrigger("Entry"));
        f.Step(2);
        Assert.False(EngineObject.Exists(old));

        // The same names again in a new scene root of the same name.
        var reloaded = HotspotFixture.NewScene("Room");
        f.Step(2);
        Assert.Same(reloaded, QelApi.mainScene);
        // The fixture's scene field still refers to the unloaded root, so the new one is passed
        // explicitly.
        var fresh = f.Add<HVEgoTrigger>("Entry", under: reloaded);
        Assert.Same(fresh, QelTrigger.allTriggers["/Room/Entry"]);
        QelTrigger.SelectWithName("Entry");
        Assert.Equal(new object?[] { 2, "Entry", false }, f.Activations.Single());
    }

    [Fact]
    public void A_hotspot_of_the_old_scene_destroyed_late_does_not_take_the_new_scene_s_entry_with_it()
    {
        using var f = new HotspotFixture("Room");
        var old = f.Add<HVEventTrigger>("Spot");
        // Destroy waits for the frame to end, so the old hotspot is still alive while the new one
        // is set up under the same path. Initialize comes in between to free that path, since the
        // first holder would otherwise keep it.
        EngineObject.Destroy(f.scene.Node);
        QelTrigger.Initialize();
        var reloaded = HotspotFixture.NewScene("Room");
        var fresh = f.Add<HVEventTrigger>("Spot", under: reloaded);

        f.Step();
        Assert.False(EngineObject.Exists(old));
        Assert.Same(fresh, QelTrigger.allTriggers["/Room/Spot"]);
    }

    [Fact]
    public void Keys_are_the_paths_at_set_up_time()
    {
        using var f = new HotspotFixture();
        var spot = f.Add<HVEventTrigger>("Spot");
        spot.Node.Name = "Renamed";
        // Renaming the node does not move the entry, so lookups go on using the name it had at
        // set-up.
        Assert.True(QelTrigger.HasTrigger("Spot"));
        Assert.False(QelTrigger.HasTrigger("Renamed"));

        // It still leaves under its old key when destroyed.
        EngineObject.DestroyImmediate(spot.Node);
        Assert.False(QelTrigger.HasTrigger("Spot"));
    }

    [Fact]
    public void Every_kind_is_enabled_until_the_host_is_asked_a_second_time()
    {
        using var f = new HotspotFixture();
        // Set after the player's start has used up the first ask, so it shows only when Initialize
        // asks again.
        f.Host.DisabledTriggerTypes.Add((int)QelTrigger.Type.EGO);
        // The player's start asked once: every kind on, the host not asked per kind.
        Assert.True(QelTrigger.IsTriggerTypeEnabled(QelTrigger.Type.EGO));
        Assert.DoesNotContain("isTriggerTypeEnabled", f.Host.Names);

        QelTrigger.Initialize();
        Assert.False(QelTrigger.IsTriggerTypeEnabled(QelTrigger.Type.EGO));
        Assert.True(QelTrigger.IsTriggerTypeEnabled(QelTrigger.Type.EVENT));
        // Asked once for every kind, in ascending order of their codes.
        var asked = f.Host.Calls.Where(c => c.call == "isTriggerTypeEnabled").Select(c => (int)c.args[0]!).ToArray();
        // The exact comparison also rules out a kind being asked twice.
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 8, 101, 8000], asked);
    }

    [Fact]
    public void A_host_that_disables_hotspots_disables_every_kind()
    {
        using var f = new HotspotFixture();
        f.Host.TriggersEnabled = false;
        var spot = f.Add<HVEventTrigger>("Spot");
        f.Step(2);
        // The host's refusal has no effect by itself, not even over frames, until the enabled
        // state is asked for again.
        Assert.True(spot.isTriggerEnabled);

        QelTrigger.UpdateEnabledState();
        Assert.False(QelTrigger.areTriggersEnabled);
        Assert.False(spot.isTriggerEnabled);
    }

    [Fact]
    public void Unconnecting_moves_the_last_connection_into_the_freed_slot()
    {
        using var f = new HotspotFixture();
        var owner = f.Add<HVEventTrigger>("Owner");
        var a = f.Add<HVEventTrigger>("A");
        var b = f.Add<HVEventTrigger>("B");
        var c = f.Add<HVEventTrigger>("C");
        owner.ConnectTrigger(a);
        owner.ConnectTrigger(b);
        owner.ConnectTrigger(c);

        owner.UnconnectTrigger(a);
        // a held slot 0 of [a, b, c]; c, the last, moves there and leaves [c, b]. The order is not
        // kept, so an index from before the removal may point elsewhere.
        Assert.Equal([c, b], owner.enablesTriggers!.Select(t => t!.trigger));
        Assert.True(owner.IsTriggerConnected(b));
        Assert.False(owner.IsTriggerConnected(a));
        Assert.Equal(-1, owner.GetIndexOfTrigger(a));
        Assert.Same(owner, owner.GetTriggerConnection(b)!.parent);
    }

    [Fact]
    public void Connection_queries_on_a_hotspot_without_connections_answer_none()
    {
        using var f = new HotspotFixture();
        var lone = f.Add<HVEventTrigger>("Lone");
        var other = f.Add<HVEventTrigger>("Other");
        Assert.False(lone.IsTriggerConnected(other));
        Assert.Null(lone.GetTriggerConnection(other));
        Assert.Equal(-1, lone.GetIndexOfTrigger(other));
        lone.UnconnectTrigger(other);
        // Neither the queries nor the removal create the list; it stays null.
        Assert.Null(lone.enablesTriggers);
    }

    [Fact]
    public void A_connection_measures_the_distance_once()
    {
        using var f = new HotspotFixture();
        var a = f.Add<HVEventTrigger>("A");
        var b = f.Add<HVEventTrigger>("B");
        // A 3-4-5 triangle from a at the origin, so the distance is 5.
        b.Transform.Position = new System.Numerics.Vector3(3f, 4f, 0f);
        a.ConnectTrigger(b);
        var link = a.enablesTriggers![0]!;
        Assert.Equal(5f, link.distanceToTrigger, 4);
        b.Transform.Position = System.Numerics.Vector3.Zero;
        // b now lies on top of a, yet the link keeps its first value. A link without a target,
        // below, answers 0.
        Assert.Equal(5f, link.distanceToTrigger, 4);
        Assert.Equal(0f, new QelTrigger.Transition { parent = a }.distanceToTrigger);
    }

    [Fact]
    public void Meta_properties_name_the_kind()
    {
        using var f = new HotspotFixture();
        var spot = f.Add<HVIsoTrigger>("Spot", t => t.description = "top view");
        var meta = spot.GetMetaProperties();
        Assert.Equal("Spot", meta["name"]);
        Assert.Equal("/Room/Spot", meta["path"]);
        Assert.Equal("ISO", meta["type"]);
        Assert.Equal("top view", meta["description"]);
    }
}
