/*
 * Drives the showroom through its host commands on a ShowroomRun and checks what the host was told
 * and what the scene graph holds afterwards. A load has two halves: a command starts the read,
 * which needs steps to finish, and DoneLoadingProductInShowroom then closes it and lets a waiting
 * load pass. StartShowroom and PlaceProduct bring a test past such a load, while tests that look
 * at the state in between call the Api and step by hand. Events(code) gives the texts of one event
 * in the order sent, counted over the whole run, so a later check includes earlier entries.
 */
using System.Numerics;
using Engine;
using Qelvane;
using Xunit;

namespace Player.Tests.Features.Showroom;

/// <summary>The showroom as the host drives it: the room, products placed from files and from master copies, the end.</summary>
[Collection("SceneLoad")]
public class ShowroomFlowTests
{
    /// <summary>
    /// Compares by distance, so the combined error over all three axes must stay below 0.0001;
    /// exact equality would fail on the rounding of transform arithmetic.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void The_room_starts_the_feature_and_closing_its_load_makes_it_the_room()
    {
        using var s = new ShowroomRun();
        // The command is sent directly because the checks below need the moment when the room is
        // loaded but its load is not yet closed.
        s.Api.initializeAndStartShowroom(s.RoomPath);
        Assert.True(s.StepUntil(() => s.HostCalls("didLoadScene") > 0));
        Assert.Equal([ShowroomFixtures.RoomName], s.Events(13001));
        // The start is reported after the load itself.
        var names = s.Run.World.Host.Names.ToList();
        // Both numbers are positions in the recorded sequence of host calls. A missing start event
        // gives -1 on the right and fails the comparison; a missing load cannot slip through as -1
        // on the left, since the wait above has already seen one.
        Assert.True(names.IndexOf("didLoadScene") < s.Run.World.Host.Calls.FindIndex(c => c.call == "didTriggerEvent" && (int)c.args[0]! == 13001));
        // Loading alone does not make the scene the room: RoomNode stays null until the host
        // closes the load.
        Assert.Null(s.Manager.RoomNode);

        s.Step(3);
        // Hiding the room must keep its lightmaps: every container in it, inactive ones too, stops clearing on disable.
        var closed = s.Find("Closed")!;
        var container = closed.AddComponent<HVLightmapContainer>();
        closed.SetActive(false);
        // Checked before closing as well, so that the false below can only come from the close and
        // not from the component's initial value.
        Assert.True(container.clearOnDisable);
        s.Api.DoneLoadingProductInShowroom();
        Assert.False(container.clearOnDisable);
        // Closing a room load is told apart from closing a product load: it sends 13005 with an
        // empty text and no 13003.
        Assert.Equal([""], s.Events(13005));
        Assert.Empty(s.Events(13003));
        Assert.Equal(ShowroomFixtures.RoomName, s.Manager.RoomNode!.Name);
        Assert.False(s.Manager.isLoadingRoomModel);
        Assert.Equal(QelAbstractTouchCamera.shared!.cachedCamera!.FarClipPlane, s.Manager.camFarClip);
    }

    [Fact]
    public void A_product_file_is_read_once_and_the_second_placement_is_an_own_copy_of_the_master()
    {
        using var s = new ShowroomRun();
        s.StartShowroom();
        // The command has up to four parts: file, anchor path, whether to deactivate the lights,
        // and a token. Here the lights stay on and the product is registered under "blue".
        s.PlaceProduct(s.ChairPath + ",/ShowRoom/Shelf,false,blue");
        // The event repeats only the file and the path; the light flag and the token are left out.
        Assert.Equal([s.ChairPath + ",/ShowRoom/Shelf"], s.Events(13003));

        var first = s.Manager.ProductAt("/ShowRoom/Shelf")!;
        Assert.Equal("Chair", first.Name);
        Assert.Equal("Shelf", first.Transform.Parent!.Node.Name);
        // These values are local to the shelf, which is now the parent: the position is zero,
        // while scale and rotation equal the fixture's values for the shelf.
        Near(ShowroomFixtures.ShelfScale, first.Transform.LocalScale);
        Near(ShowroomFixtures.ShelfRotation, first.Transform.LocalEulerAngles);
        Near(Vector3.Zero, first.Transform.LocalPosition);
        Assert.True(first.ActiveInHierarchy);
        // deactivateLights false: the file's lamp is on.
        Assert.True(first.Transform.Find("ChairLamp")!.Node.GetComponent<Light>()!.Enabled);
        // Reading the file leaves two trees: the placed product, and an inactive master at the top
        // level from which later placements are copied. The master must stay inactive, or it would
        // show up in the scene beside the placed product.
        var master = s.Manager.MasterCopyOf(s.ChairPath)!;
        Assert.False(master.ActiveSelf);
        Assert.Null(master.Transform.Parent);
        Assert.Same(first, s.Manager.CachedProductOf(s.ChairPath));
        Assert.Equal("blue", first.GetComponent<HVShowroomProduct>()!.Token);

        // The count is taken before the second placement; finding it unchanged afterwards shows
        // that the chair came from the master and not from another read.
        int reads = s.HostCalls("didCompleteSceneLoad");
        s.PlaceProduct(s.ChairPath + ",/ShowRoom/Table", expectRead: false);
        Assert.Equal(reads, s.HostCalls("didCompleteSceneLoad"));
        Assert.Equal([s.ChairPath + ",/ShowRoom/Shelf", s.ChairPath + ",/ShowRoom/Table"], s.Events(13003));
        var second = s.Manager.ProductAt("/ShowRoom/Table")!;
        Assert.NotSame(first, second);
        Assert.Equal("Chair", second.Name);
        Assert.Equal("Table", second.Transform.Parent!.Node.Name);
        // The copy's slot objects are removed; the first placement (read from the file) keeps them.
        Assert.Equal(0, second.Transform.Find("Holder")!.ChildCount);
        Assert.Equal(1, first.Transform.Find("Holder")!.ChildCount);
        // No token: no product component. A copy of the master has the master's lights, whatever this request asked.
        Assert.Null(second.GetComponent<HVShowroomProduct>());
        Assert.True(second.Transform.Find("ChairLamp")!.Node.GetComponent<Light>()!.Enabled);

        // Each copy has its own material, used by its renderer and aimed at by its slot; the master keeps the original.
        Material SlotMaterial(Node n) => n.Transform.Find("Seat")!.Node.GetComponent<HVExternalMaterial>()!.targetMaterial!;
        Material Rendered(Node n) => n.Transform.Find("Seat")!.Node.GetComponent<MeshRenderer>()!.SharedMaterial!;
        // Slot and renderer must agree within one product and differ between products. If the
        // copies shared a material, recolouring the chair on the table would recolour the one on
        // the shelf too.
        Assert.NotSame(SlotMaterial(first), SlotMaterial(second));
        Assert.Same(SlotMaterial(first), Rendered(first));
        Assert.Same(SlotMaterial(second), Rendered(second));
        Assert.NotSame(SlotMaterial(master), SlotMaterial(second));
        Assert.Equal("newMat", SlotMaterial(second).Name);
        Assert.Equal(Color.White.A, Rendered(second).Color.A);
        Assert.Empty(s.Events(13006));
        // A product has a scene root of its own, yet placing it must not take the main scene away
        // from the room.
        Assert.Same(s.Manager.RoomNode!.GetComponent<HVScene>(), QelApi.mainScene);
    }

    [Fact]
    public void A_product_with_a_custom_anchor_puts_that_point_on_the_anchor()
    {
        using var s = new ShowroomRun();
        var path = s.Write(ShowroomFixtures.Product("Lamp", customAnchor: true), "lamp.hv3d");
        s.StartShowroom();
        s.PlaceProduct(path + ",/ShowRoom/Table");
        var product = s.Manager.ProductAt("/ShowRoom/Table")!;
        // The product is shifted by the negative of its anchor point. Without rotation or scaling,
        // a point p inside the product then lands at p - p = 0, the origin of the table.
        Near(-ShowroomFixtures.CustomAnchorPosition, product.Transform.LocalPosition);
        // Two parts only: deactivateLights is true, the token empty.
        Assert.False(product.Transform.Find("ChairLamp")!.Node.GetComponent<Light>()!.Enabled);
        Assert.Null(product.GetComponent<HVShowroomProduct>());
    }

    [Fact]
    public void A_path_in_use_is_refused_and_nothing_is_read()
    {
        using var s = new ShowroomRun();
        s.StartShowroom();
        s.PlaceProduct(s.ChairPath + ",/ShowRoom/Shelf");
        int reads = s.HostCalls("didCompleteSceneLoad");
        // The in-use check comes before any attempt to read: the only report is the refusal, not a
        // failed load, and the number of completed reads stays the same.
        s.Api.loadProductInShowroom("other.hv3d,/ShowRoom/Shelf");
        // Twenty steps leave time for a wrongly started read to show up in the counts below.
        s.Step(20);
        Assert.Equal(["Hierarchy Path /ShowRoom/Shelf is already in use. Won't place product other.hv3d"], s.Events(13006));
        Assert.Equal(reads, s.HostCalls("didCompleteSceneLoad"));
        Assert.Single(s.Events(13003));
    }

    [Fact]
    public void An_anchor_inside_an_inactive_node_is_reported_and_the_product_is_seated_anyway()
    {
        using var s = new ShowroomRun();
        s.StartShowroom();
        // Only the parent is switched off. The drawer keeps its own active flag but is inactive in
        // the hierarchy, which is the case the report is about.
        s.Find("Closed")!.SetActive(false);
        s.PlaceProduct(s.ChairPath + ",/ShowRoom/Closed/Drawer");
        Assert.Equal(["Scene " + s.ChairPath + " in path /ShowRoom/Closed/Drawer won't be visible, because the anchor object is not active"],
            s.Events(13006));
        var product = s.Manager.ProductAt("/ShowRoom/Closed/Drawer")!;
        Assert.Equal("Drawer", product.Transform.Parent!.Node.Name);
        // The product's own flag is on although nothing is visible yet, so it appears as soon as
        // Closed is activated again.
        Assert.True(product.ActiveSelf);
        Assert.Single(s.Events(13003));
    }

    [Fact]
    public void An_anchor_that_does_not_resolve_is_reported_and_the_product_stays_at_the_top_level()
    {
        using var s = new ShowroomRun();
        s.StartShowroom();
        s.PlaceProduct(s.ChairPath + ",/ShowRoom/Nowhere");
        Assert.Equal(["Could not load Scene from " + s.ChairPath + " into /ShowRoom/Nowhere because the Object was not found in the hierarchy"],
            s.Events(13006));
        // An unresolved anchor does not cancel the placement: the product is recorded under the
        // requested path, so that path counts as taken, and 13003 is still sent after the 13006.
        var product = s.Manager.ProductAt("/ShowRoom/Nowhere")!;
        Assert.Null(product.Transform.Parent);
        Assert.True(product.ActiveSelf);
        // The loading flag is static, so leaving it set after a failed anchor lookup would outlast
        // this request.
        Assert.False(HVShowroomManager.isLoadingModel);
        Assert.Equal([s.ChairPath + ",/ShowRoom/Nowhere"], s.Events(13003));
    }

    [Theory]
    [InlineData("missing.hv3d")]
    [InlineData("broken.hv3d")]
    [InlineData("../../outside.hv3d")]
    public void A_product_file_that_cannot_be_read_is_reported_and_the_next_product_is_not_held_back(string file)
    {
        using var s = new ShowroomRun();
        // Eight arbitrary bytes make a file that exists but cannot be read as a scene, unlike the
        // missing one.
        if (file == "broken.hv3d") File.WriteAllBytes(Path.Combine(s.Run.Folder, file), [1, 2, 3, 4, 5, 6, 7, 8]);
        // The path with dots is passed on as it stands; joining it with the run folder would turn
        // it into an absolute path and test something else.
        var path = file.StartsWith("..") ? file : Path.Combine(s.Run.Folder, file);
        s.StartShowroom();
        // Sent directly, because a failed read leaves no finished load for the host to close.
        s.Api.loadProductInShowroom(path + ",/ShowRoom/Shelf");
        Assert.True(s.StepUntil(() => s.Events(13006).Count > 0, 60));
        Assert.StartsWith("Could not load Scene from " + path + " into /ShowRoom/Shelf: ", s.Events(13006)[0]);
        // A failed load must not keep its path reserved, or a later attempt at the same anchor
        // would be refused as already in use.
        Assert.False(s.Manager.IsPathInUse("/ShowRoom/Shelf"));
        Assert.Empty(s.Events(13003));

        // The test has not closed the failed load, so the failure itself must have opened the way
        // for this product.
        s.PlaceProduct(s.ChairPath + ",/ShowRoom/Table");
        Assert.Equal([s.ChairPath + ",/ShowRoom/Table"], s.Events(13003));
        Assert.NotNull(s.Manager.ProductAt("/ShowRoom/Table"));
    }

    [Fact]
    public void A_second_product_waits_for_the_host_to_close_the_first_load()
    {
        using var s = new ShowroomRun();
        var lampPath = s.Write(ShowroomFixtures.Product("Lamp"), "lamp.hv3d");
        s.StartShowroom();
        s.Api.loadProductInShowroom(s.ChairPath + ",/ShowRoom/Shelf");
        // Queued while the chair's load is still open; unlike a path in use, this is not refused
        // but has to wait.
        s.Api.loadProductInShowroom(lampPath + ",/ShowRoom/Table");
        Assert.True(s.StepUntil(() => s.HostCalls("didCompleteSceneLoad") == 2));
        // The extra steps give the lamp every chance to be placed too early; its path must still
        // be free after them.
        s.Step(30);
        Assert.NotNull(s.Manager.ProductAt("/ShowRoom/Shelf"));
        Assert.False(s.Manager.IsPathInUse("/ShowRoom/Table"));

        // The first close ends the chair's load and lets the lamp through; the second, below, ends
        // the lamp's own load. Each sends one 13003, so the events keep the order of the requests.
        s.Api.DoneLoadingProductInShowroom();
        Assert.True(s.StepUntil(() => s.Manager.IsPathInUse("/ShowRoom/Table")));
        s.Api.DoneLoadingProductInShowroom();
        Assert.Equal([s.ChairPath + ",/ShowRoom/Shelf", lampPath + ",/ShowRoom/Table"], s.Events(13003));
        Assert.Equal("Lamp", s.Manager.ProductAt("/ShowRoom/Table")!.Name);
    }

    [Fact]
    public void Closing_a_load_with_none_under_way_reports_the_last_recorded_one()
    {
        using var s = new ShowroomRun();
        s.Api.DoneLoadingProductInShowroom();
        // The text is always built as file, comma, path. With no load recorded both are empty,
        // which leaves the comma alone.
        Assert.Equal([","], s.Events(13003));
        Assert.True(s.Manager.didFinishSceneLoad);
    }

    [Fact]
    public void The_same_room_file_loads_nothing_and_the_start_waits_for_the_next_scene_load()
    {
        using var s = new ShowroomRun();
        s.StartShowroom();
        int loads = s.HostCalls("didLoadScene");
        // Asking for the room already shown starts the feature again but loads no scene. The start
        // event hangs on a scene load, so isStartingFeature stays set and the event is still owed.
        s.Api.initializeAndStartShowroom(s.RoomPath);
        s.Step(30);
        Assert.Equal(loads, s.HostCalls("didLoadScene"));
        Assert.Single(s.Events(13001));
        Assert.True(s.Manager.isStartingFeature);
        // A product file's own scene root reports a load when its copy first becomes active.
        s.PlaceProduct(s.ChairPath + ",/ShowRoom/Shelf");
        s.Step(5);
        // The owed start is paid by the chair's scene root and therefore carries the product's
        // name, not the room's.
        Assert.Equal([ShowroomFixtures.RoomName, "Chair"], s.Events(13001));
        // The room stays the main scene while it is shown.
        Assert.Same(s.Manager.RoomNode!.GetComponent<HVScene>(), QelApi.mainScene);
    }

    [Fact]
    public void Ending_destroys_what_the_showroom_made_and_a_new_start_works_from_a_fresh_manager()
    {
        using var s = new ShowroomRun();
        s.StartShowroom();
        s.PlaceProduct(s.ChairPath + ",/ShowRoom/Shelf,true,tok");
        var manager = s.Manager;
        // The later check asks for exactly one more unload, although the room and a product are
        // both destroyed: only the room is reported.
        int unloads = s.HostCalls("didUnloadScene");
        s.Api.endShowroom();
        s.Step(2);
        Assert.Equal([""], s.Events(13002));
        Assert.Equal(unloads + 1, s.HostCalls("didUnloadScene"));
        // The variable still refers to the destroyed manager, so Exists is asked whether the
        // engine object behind it is alive.
        Assert.False(EngineObject.Exists(manager));
        Assert.Null(HVShowroomManager.existing);
        Assert.Empty(s.FindAll("Chair"));
        Assert.Empty(s.FindAll(ShowroomFixtures.RoomName));
        Assert.Empty(s.FindAll(HVShowroomManager.k_NodeName));

        s.StartShowroom();
        // Events add up over the run, so two entries mean one for each start.
        Assert.Equal(2, s.Events(13001).Count);
        Assert.Equal(2, s.Events(13005).Count);
        // Paths in use belong to the manager. The new one begins with none, which lets the chair
        // return to the same shelf.
        Assert.False(s.Manager.IsPathInUse("/ShowRoom/Shelf"));
        s.PlaceProduct(s.ChairPath + ",/ShowRoom/Shelf");
        Assert.NotNull(s.Manager.ProductAt("/ShowRoom/Shelf"));
    }

    [Fact]
    public void Ending_puts_back_the_clip_planes_that_placing_products_changed()
    {
        using var s = new ShowroomRun();
        // Both planes are set before the start, so that the values to be put back differ from
        // those that placing a product sets.
        QelApi.CameraNearClip = 0.3f;
        QelApi.CameraFarClip = 500f;
        s.StartShowroom();
        s.PlaceProduct(s.ChairPath + ",/ShowRoom/Shelf");
        Assert.Equal(0.01f, QelApi.CameraNearClip);
        Assert.Equal(s.Manager.camFarClip, QelApi.CameraFarClip);

        s.Api.endShowroom();
        s.Step(2);
        Assert.Equal(0.3f, QelApi.CameraNearClip);
        Assert.Equal(500f, QelApi.CameraFarClip);
        // The restored planes must reach the stored preferences too. The fallback of -1 makes a
        // missing key fail the check.
        Assert.Equal(0.3f, s.Run.World.World.Prefs.GetFloat("qel.camera.clip.near", -1f));
        Assert.Equal(500f, s.Run.World.World.Prefs.GetFloat("qel.camera.clip.far", -1f));
    }

    [Fact]
    public void A_load_held_at_the_gate_for_over_ten_seconds_is_logged_once_and_goes_on_when_the_gate_opens()
    {
        using var s = new ShowroomRun();
        var table = s.Write(ShowroomFixtures.Product("Stool"), "stool.hv3d");
        s.StartShowroom();
        int reads = s.HostCalls("didCompleteSceneLoad");
        s.Api.loadProductInShowroom(s.ChairPath + ",/ShowRoom/Shelf");
        Assert.True(s.StepUntil(() => s.HostCalls("didCompleteSceneLoad") > reads));
        // The host does not close the first load yet; the second waits at the gate.
        s.Api.loadProductInShowroom(table + ",/ShowRoom/Table");
        // Picks out the gate's own warning by level and wording, so unrelated log entries do not
        // disturb the counts.
        static bool GateWarning(Engine.LogEntry e) => e.Level == LogLevel.Warning && e.Text.Contains("at the load gate");
        // Sixty steps make one second, counted from the second request: 9 s is below the limit, 2
        // s more passes it at 11 s, and the last 5 s show that the warning is not repeated at 16
        // s.
        s.Step(9 * 60);
        Assert.DoesNotContain(s.Run.World.Logs.Entries, GateWarning);
        s.Step(2 * 60);
        var warning = Assert.Single(s.Run.World.Logs.Entries, GateWarning);
        // The warning names the file that is waiting, not the chair whose open load holds it back.
        Assert.Contains(table, warning.Text);
        s.Step(5 * 60);
        Assert.Single(s.Run.World.Logs.Entries, GateWarning);

        s.Api.DoneLoadingProductInShowroom();
        Assert.True(s.StepUntil(() => s.Manager.IsPathInUse("/ShowRoom/Table")));
    }

    [Fact]
    public void A_product_still_being_read_when_the_showroom_ends_is_neither_placed_nor_kept()
    {
        using var s = new ShowroomRun();
        s.StartShowroom();
        s.Api.loadProductInShowroom(s.ChairPath + ",/ShowRoom/Shelf");
        // A single step lets the request get under way, so that the end arrives in the middle of
        // the load.
        s.Step();
        s.Api.endShowroom();
        // Enough steps for a read that was already running to finish; its result must be dropped
        // and must not bring a manager back.
        s.Step(60);
        Assert.Empty(s.FindAll("Chair"));
        Assert.Empty(s.Events(13003));
        Assert.Null(HVShowroomManager.existing);
    }

    [Fact]
    public void Another_room_loads_as_the_new_main_scene_and_the_paths_of_earlier_products_stay_in_use()
    {
        using var s = new ShowroomRun();
        var hall = s.Write(ShowroomFixtures.Room("Hall"), "hall.hv3d");
        s.StartShowroom();
        s.PlaceProduct(s.ChairPath + ",/ShowRoom/Shelf");
        int loads = s.HostCalls("didLoadScene");
        // A different file does load a scene, so the start event comes at once with the new room's
        // name, in contrast to a repeated request for the same file.
        s.Api.initializeAndStartShowroom(hall);
        Assert.True(s.StepUntil(() => s.HostCalls("didLoadScene") > loads));
        s.Step(3);
        s.Api.DoneLoadingProductInShowroom();
        Assert.Equal("Hall", s.Manager.RoomNode!.Name);
        Assert.Equal([ShowroomFixtures.RoomName, "Hall"], s.Events(13001));
        // Changing rooms does not clear the record of used paths as ending the showroom does; only
        // a new manager starts empty.
        Assert.True(s.Manager.IsPathInUse("/ShowRoom/Shelf"));
        s.Api.loadProductInShowroom(s.ChairPath + ",/ShowRoom/Shelf");
        // Checked without a step in between, so the refusal must be sent within the command
        // itself.
        Assert.StartsWith("Hierarchy Path /ShowRoom/Shelf is already in use", s.Events(13006).Single());
        s.PlaceProduct(s.ChairPath + ",/Hall/Table");
        Assert.Equal("Table", s.Manager.ProductAt("/Hall/Table")!.Transform.Parent!.Node.Name);
    }

    [Fact]
    public void A_start_hotspot_path_that_names_no_hotspot_does_nothing()
    {
        using var s = new ShowroomRun();
        s.StartShowroom();
        int calls = s.Run.World.Host.Calls.Count;
        s.Api.showroomActivateStartEgoPoi("/ShowRoom/NoSuchHotspot");
        s.Step(3);
        Assert.Equal(calls, s.Run.World.Host.Calls.Count(c => c.call != "didChangeLayout"));
        // Looks only at the calls made after the command, since starting the showroom has already
        // sent events of its own.
        Assert.DoesNotContain(s.Run.World.Host.Names.Skip(calls), n => n is "didActivateTrigger" or "didTriggerEvent");
    }
}

/// <summary>A hotspot that only records how it was fired.</summary>
public class RecordingTrigger : QelTrigger
{
    /// <summary>
    /// One entry per firing, holding the byHuman flag, so a single list shows both how often the
    /// hotspot fired and whether it counted as a tap.
    /// </summary>
    public List<bool> Fired { get; } = [];

    public override void TriggerAction(bool byHuman) => Fired.Add(byHuman);
}

/// <summary>
/// Checks the start hotspot command, which finds its target in the static QelTrigger.allTriggers by
/// the path text and needs a known room before it acts.
/// </summary>
[Collection("SceneLoad")]
public class ShowroomStartHotspotTests
{
    [Fact]
    public void A_registered_start_hotspot_fires_as_if_tapped_once_the_room_is_known_and_the_room_is_the_main_scene()
    {
        using var s = new ShowroomRun();
        var spot = new Node("Spot").AddComponent<RecordingTrigger>();
        s.Step();
        // The key alone decides what the command finds: the node is a root called Spot and does
        // not stand below any ShowRoom node.
        QelTrigger.allTriggers["/ShowRoom/Spot"] = spot;
        // Before the room load is closed the room-related steps do nothing.
        s.Api.showroomActivateStartEgoPoi("/ShowRoom/Spot");
        Assert.Empty(spot.Fired);

        s.StartShowroom();
        // Entered again after the room has loaded, so the check does not depend on the first entry
        // surviving that load.
        QelTrigger.allTriggers["/ShowRoom/Spot"] = spot;
        // Cleared on purpose: the check below then shows that the command itself makes the room
        // the main scene.
        QelApi.mainScene = null;
        s.Api.showroomActivateStartEgoPoi("/ShowRoom/Spot");
        Assert.Equal([true], spot.Fired);
        Assert.Same(s.Manager.RoomNode!.GetComponent<HVScene>(), QelApi.mainScene);
        // The lookup respects case, so "spot" finds nothing and the list keeps its one entry.
        s.Api.showroomActivateStartEgoPoi("/ShowRoom/spot");
        Assert.Single(spot.Fired);
    }
}
