/*
 * Drives the building controller the way the host and the user do, by text commands sent to nodes,
 * clicks, taps and context changes, and checks which floor opens, in which mode, and what is
 * reported. Most tests build a BuildingRig, wake it so that its building registers with the shared
 * controller, send commands, and then compare the controller's state with the rig's event list and
 * its string of visible floor views. An opened floor reports twice, first a trigger while the old
 * state still holds, then a 2001 entry once the change is done. WayBackRecorder listens to that
 * first report to capture the undo action for the state being left.
 */
using Engine;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Features.Buildings;

/// <summary>
/// Keeps, as the go-back history does, the controller's way back at each floor activation, together with what the
/// controller showed at that moment.
/// </summary>
sealed class WayBackRecorder : IQelApiCallback
{
    /// <summary>
    /// One entry for each floor activation, oldest first; the id and the undo action come from the
    /// same CreateWayBack call.
    /// </summary>
    public readonly List<(string seen, string id, Action undo)> entries = [];

    /// <summary>
    /// The way back has to be made inside this callback: the controller still holds the old floor
    /// and mode here, and a moment later the undo would lead to the new floor instead.
    /// </summary>
    public void didActivateTrigger(QelTrigger.Type triggerType, string triggerId, bool layoutChange)
    {
        if (triggerType != QelTrigger.Type.BUILDING_FLOOR) return;
        var c = QelBuildingController.sharedController;
        var (id, undo) = c.CreateWayBack();
        entries.Add(((c.activeFloor?.Node.Name ?? "none") + " " + c.activeMode, id, undo));
    }

    public void didLoadScene(string sceneId) { }
    public void didUnloadScene(string sceneId) { }
    public void didCompleteSceneLoad() { }
    public void didChangeParam(QelApi.Param paramCode, float value) { }
    public void didTriggerEvent(QelApi.Event eventCode, string? param) { }
    public void didTriggerEventWithNumber(QelApi.Event eventCode, float param) { }
    public void didReceiveError(QelApi.Error errorCode, string? message) { }
    public void didPausePlayer() { }
    public void willHidePlayer() { }
    public void didChangeNavigation() { }
    public void didChangeLayout(string newLayoutName) { }
    public void didFindTrackable(string trackable) { }
    public void didEnterContext(QelApi.Context context) { }
    public void didExitContext(QelApi.Context context) { }
}

public class ControllerTests
{
    /// <summary>
    /// Node.Find gives null until the controller's node exists, so a test must wake a building or
    /// read sharedController before sending.
    /// </summary>
    static void Send(string command, string? parameter) =>
        Node.Find("/QelBuildingController")!.SendMessage(command, parameter);

    /// <summary>
    /// Blanks around the number and a plus sign are accepted, so " 2" opens floor2 and "+1" opens
    /// floor1. With three floors the valid indices are 0 to 2, which rules out "3" and "-1"; "2.0"
    /// is no integer, and 99999999999 exceeds the int range of 2147483647. A refused command leaves
    /// the mode at EXTERIOR and reports nothing.
    /// </summary>
    [Theory]
    [InlineData("setFloorInterior", " 2", "floor2", QelBuildingMode.INTERIOR)]
    [InlineData("setFloorInterior", "2 ", "floor2", QelBuildingMode.INTERIOR)]
    [InlineData("setFloorFloorplan", "+1", "floor1", QelBuildingMode.FLOORPLAN)]
    [InlineData("setFloorFloorplan", "0", "floor0", QelBuildingMode.FLOORPLAN)]
    [InlineData("setFloorInterior", "two", null, QelBuildingMode.EXTERIOR)]
    [InlineData("setFloorInterior", "", null, QelBuildingMode.EXTERIOR)]
    [InlineData("setFloorInterior", null, null, QelBuildingMode.EXTERIOR)]
    [InlineData("setFloorInterior", "2.0", null, QelBuildingMode.EXTERIOR)]
    [InlineData("setFloorInterior", "3", null, QelBuildingMode.EXTERIOR)]
    [InlineData("setFloorFloorplan", "-1", null, QelBuildingMode.EXTERIOR)]
    [InlineData("setFloorFloorplan", "99999999999", null, QelBuildingMode.EXTERIOR)]
    public void Floor_commands_take_a_decimal_index_and_ignore_anything_else(string command, string? parameter, string? floor, QelBuildingMode mode)
    {
        using var rig = new BuildingRig(3).Wake();
        Send(command, parameter);
        Assert.Equal(floor, rig.Controller.activeFloor?.Node.Name);
        Assert.Equal(mode, rig.Controller.activeMode);
        Assert.Equal(floor == null ? [] : new[] { "trigger 101 " + floor + " False", "2001 " + floor }, rig.Events());
    }

    /// <summary>
    /// The same command sequence must give the same events from either node, which shows that the
    /// api node passes the building commands on to the controller.
    /// </summary>
    [Theory]
    [InlineData("QelBuildingController")]
    [InlineData("QelApi")]
    public void The_building_commands_reach_the_building_through_the_controller_node_and_the_api_node(string nodeName)
    {
        using var rig = new BuildingRig(2);
        rig.Building.buildingVariations = [new QelBuildingVariation { name = "v", initiallyDisabled = true }];
        rig.Wake();
        var node = Node.Find("/" + nodeName)!;
        node.SendMessage("setFloorInterior", "1");
        node.SendMessage("unsetFloor", null);
        node.SendMessage("setFloorFloorplan", "0");
        node.SendMessage("unapplyVariation", "0");
        node.SendMessage("applyVariation", "0");
        node.SendMessage("toggleVariation", "0");
        node.SendMessage("setVariation", "0");
        // The first five entries come from the floor commands and the last two from
        // unapplyVariation and applyVariation. The toggle and set commands add no entry, though
        // the variation must still end up applied.
        Assert.Equal(["trigger 101 floor1 False", "2001 floor1", "2002 floor1", "trigger 101 floor0 False", "2001 floor0", "2102 v", "2101 v"], rig.Events());
        Assert.True(rig.Building.buildingVariations[0]!.isApplied);
    }

    [Fact]
    public void Building_commands_on_the_api_node_make_no_controller()
    {
        using var w = new PlayerWorld();
        var api = w.StartPlayer();
        api.setFloorInterior("0");
        api.unsetFloor();
        // The node is looked up by its path because reading sharedController would itself create
        // the controller and defeat the check.
        Assert.Null(Node.Find("/QelBuildingController"));
    }

    [Fact]
    public void UnsetFloor_reports_the_floor_left_and_does_nothing_without_an_open_floor()
    {
        using var rig = new BuildingRig(2).Wake();
        // The first call comes with no floor open, so a 2002 entry here would report leaving a
        // floor that was never entered.
        Send("unsetFloor", null);
        Assert.Empty(rig.Events());
        Send("setFloorInterior", "1");
        // Clearing the recorded calls drops the two entries of the opening, so that the comparison
        // below sees the unset alone.
        rig.W.Host.Calls.Clear();
        Send("unsetFloor", null);
        Assert.Equal(["2002 floor1"], rig.Events());
        Assert.Null(rig.Controller.activeFloor);
        Assert.Equal(QelBuildingMode.EXTERIOR, rig.Controller.activeMode);
        Assert.Equal("E E", rig.Shown());
    }

    [Fact]
    public void Opening_a_floor_moves_the_orbit_camera_to_its_pivot_and_unsetting_clears_it()
    {
        using var rig = new BuildingRig(2);
        // The context is changed before the building wakes, so the touch camera is already the
        // active one when the floor opens and can receive its pivot.
        rig.W.Host.RequiredContext = 1;
        rig.Api.changeContext();
        rig.Wake();
        var camera = QelAbstractTouchCamera.shared!;
        Assert.Same(camera, QelBaseCamera.ActiveCamera);
        Send("setFloorFloorplan", "1");
        Assert.Same(rig.Floors[1].Floor.Node.GetComponent<HVCameraPivot>(), camera.pivot);
        Send("unsetFloor", null);
        Assert.Null(camera.pivot);
    }

    [Fact]
    public void A_click_reports_the_activation_while_the_old_floor_is_still_open_and_going_back_restores_it_silently()
    {
        using var rig = new BuildingRig(4).Wake();
        var recorder = new WayBackRecorder();
        rig.Api.RegisterEventListener(recorder);
        Send("setFloorInterior", "3");
        // A click on floor 1 (its handler, as the clickable calls it).
        var clickable = rig.Floors[1].Clickable;
        clickable.onClick!(clickable.onClickParameter);

        // Each state was seen before its change took hold: nothing open at the command for floor
        // 3, and floor 3 in INTERIOR at the click on floor 1.
        Assert.Equal(["none EXTERIOR", "floor3 INTERIOR"], recorder.entries.Select(e => e.seen));
        Assert.Equal(["undo BUILDING_FLOOR:floor", "undo BUILDING_FLOOR:restore-floor floor3, INTERIOR"], recorder.entries.Select(e => e.id));
        Assert.Same(rig.Floors[1].Floor, rig.Controller.activeFloor);
        // The click opens floor 1 in floor plan although floor 3 was open in INTERIOR, so a click
        // doesn't inherit the mode of the floor being left.
        Assert.Equal(QelBuildingMode.FLOORPLAN, rig.Controller.activeMode);
        Assert.Equal("E P E E", rig.Shown());

        rig.W.Host.Calls.Clear();
        // Undoing reopens floor 3 with a 2001 entry but no trigger. A trigger would reach the
        // recorder and add a third entry, so going back would itself become a step in the history.
        recorder.entries[^1].undo();
        Assert.Same(rig.Floors[3].Floor, rig.Controller.activeFloor);
        Assert.Equal(QelBuildingMode.INTERIOR, rig.Controller.activeMode);
        Assert.Equal(["2001 floor3"], rig.Events());
        Assert.Equal(2, recorder.entries.Count);

        // The first entry was made with no floor open, so its undo unsets the floor and adds the
        // 2002 entry for floor3.
        recorder.entries[0].undo();
        Assert.Null(rig.Controller.activeFloor);
        Assert.Equal(["2001 floor3", "2002 floor3"], rig.Events());
    }

    [Fact]
    public void A_tap_on_a_floor_in_the_outside_view_opens_it_in_floor_plan_with_its_layout_after_the_highlight()
    {
        using var rig = new BuildingRig(2);
        var scene = Scene.SceneFixtures.NewScene("Site", 1, Scene.SceneFixtures.Layout("outside", true), Scene.SceneFixtures.Layout("inside", false));
        // The steps let the new scene settle before the building wakes; its layout "inside" is the
        // one the building is told to use while a floor is open.
        rig.W.Step(3);
        rig.Building.inFloorLayout = "inside";
        rig.Wake();
        rig.Floors[1].Clickable.Node.SendMessage("OnTap", null);
        rig.W.Step(6);
        // Six frames after the tap the highlight is still running and the floor must not be open
        // yet; by frame 16 the switch has happened. A shorter highlight or an immediate switch
        // would fail here.
        Assert.Null(rig.Controller.activeFloor);
        rig.W.Step(10);
        Assert.Same(rig.Floors[1].Floor, rig.Controller.activeFloor);
        Assert.Equal(QelBuildingMode.FLOORPLAN, rig.Controller.activeMode);
        Assert.Equal("inside", scene.activeLayoutName);
        Assert.Equal(["trigger 101 floor1 False", "2001 floor1"], rig.Events());
    }

    /// <summary>
    /// What is shown and the controller's mode may differ: in the Ego context floor 1 shows its
    /// interior ("E I") while activeMode stays FLOORPLAN. Because the mode is kept, leaving the
    /// context can bring the plan back ("E P").
    /// </summary>
    [Fact]
    public void Entering_and_leaving_the_gyro_context_switch_the_open_floor_between_interior_and_plan_but_keep_the_mode()
    {
        using var rig = new BuildingRig(2);
        rig.W.Host.RequiredContext = 1;
        rig.Api.changeContext();
        rig.Wake();
        rig.W.Step(2);
        Send("setFloorFloorplan", "1");
        rig.W.Host.RequiredContext = 4;
        rig.Api.changeContext();
        Assert.Equal(QelApi.Context.Ego, QelApi.context);
        Assert.Equal("E I", rig.Shown());
        Assert.Equal(QelBuildingMode.FLOORPLAN, rig.Controller.activeMode);
        rig.W.Host.RequiredContext = 1;
        rig.Api.changeContext();
        Assert.Equal("E P", rig.Shown());
    }

    [Fact]
    public void An_ego_hotspot_activation_shows_the_open_floors_interior()
    {
        using var rig = new BuildingRig(2).Wake();
        rig.W.Step(2);
        Send("setFloorFloorplan", "0");
        // The activation is raised directly through the api, with no context change, so the
        // interior appears because of the trigger type alone. As with the gyro context, the
        // controller's mode stays FLOORPLAN.
        QelApi.DidActivateTrigger(QelTrigger.Type.EGO, "poi", false);
        Assert.Equal("I E", rig.Shown());
        Assert.Equal(QelBuildingMode.FLOORPLAN, rig.Controller.activeMode);
        // Without an open floor it changes nothing.
        Send("unsetFloor", null);
        QelApi.DidActivateTrigger(QelTrigger.Type.EGO, "poi", false);
        Assert.Equal("E E", rig.Shown());
    }

    /// <summary>
    /// Variation a starts applied and b starts unapplied. Applying a or unapplying b therefore
    /// changes nothing and reports nothing, while the opposite commands each give one entry. "7"
    /// lies outside the two variations and "one" is no number, so both leave b hidden.
    /// </summary>
    [Theory]
    [InlineData("applyVariation", "1", "2101 b", true)]
    [InlineData("applyVariation", " 0", null, false)]
    [InlineData("unapplyVariation", "0", "2102 a", false)]
    [InlineData("unapplyVariation", "1", null, false)]
    [InlineData("toggleVariation", "1", null, true)]
    [InlineData("setVariation", "1", null, true)]
    [InlineData("applyVariation", "one", null, false)]
    [InlineData("applyVariation", "7", null, false)]
    public void Variation_commands_reach_the_building_and_only_apply_and_unapply_report(string command, string parameter, string? reply, bool bShown)
    {
        using var rig = new BuildingRig(1);
        var a = BuildingRig.Child("A", rig.Root);
        var b = BuildingRig.Child("B", rig.Root);
        rig.Building.buildingVariations =
        [
            new QelBuildingVariation { name = "a", enablesObjects = [a] },
            new QelBuildingVariation { name = "b", initiallyDisabled = true, enablesObjects = [b] },
        ];
        rig.Wake();
        Assert.Equal(2, rig.Controller.numberOfVariations);
        Send(command, parameter);
        Assert.Equal(reply == null ? [] : new[] { reply }, rig.Events());
        Assert.Equal(bShown, b.ActiveSelf);
    }

    [Fact]
    public void Without_a_building_every_command_is_ignored()
    {
        using var w = new PlayerWorld();
        w.StartPlayer();
        // Reading sharedController creates the node that Send looks up, so this has to come before
        // the commands.
        var controller = QelBuildingController.sharedController;
        Assert.Same(controller, QelBuildingController.sharedController);
        foreach (var command in new[] { "setFloorFloorplan", "setFloorInterior", "setVariation", "applyVariation", "unapplyVariation", "toggleVariation" })
            Send(command, "0");
        Send("unsetFloor", null);
        controller.SetFloor(null, QelBuildingMode.INTERIOR, true, false);
        // Having no building at all gives OFF, whereas a building with no open floor gives
        // EXTERIOR.
        Assert.Equal(QelBuildingMode.OFF, controller.activeMode);
        Assert.Equal(0, controller.numberOfFloors);
        Assert.DoesNotContain(w.Host.Names, n => n is "didTriggerEvent" or "didActivateTrigger");
    }

    [Fact]
    public void A_destroyed_building_counts_as_none()
    {
        using var rig = new BuildingRig(2).Wake();
        Send("setFloorInterior", "1");
        // The building goes away at once, with no frame in between and no unset command, so the
        // controller must notice by itself that both its building and its open floor are gone.
        EngineObject.DestroyImmediate(rig.Root);
        rig.W.Host.Calls.Clear();
        Assert.Null(rig.Controller.building);
        Assert.Null(rig.Controller.activeFloor);
        Assert.Equal(QelBuildingMode.OFF, rig.Controller.activeMode);
        Send("unsetFloor", null);
        Send("setFloorInterior", "0");
        Assert.Empty(rig.Events());
    }

    [Fact]
    public void The_controller_lives_on_its_own_root_node_kept_across_scene_loads()
    {
        using var rig = new BuildingRig(1).Wake();
        var node = Node.Find("/QelBuildingController")!;
        Assert.Same(rig.Controller, node.GetComponent<QelBuildingController>());
        // A root node can be kept across scene loads on its own, without taking a parent along.
        Assert.Null(node.Transform.Parent);
        Assert.True(node.KeepAcrossLoads);
    }

    [Fact]
    public void A_re_enabled_building_becomes_the_controlled_one_again()
    {
        using var rig = new BuildingRig(1).Wake();
        // The second rig shares the first one's world, and so the same controller; waking it last
        // makes its building the controlled one.
        var other = new BuildingRig(1, rig.W);
        other.Root.Name = "annex";
        other.Wake();
        Assert.Same(other.Building, rig.Controller.building);
        // Switching the root off and on is enough to register the building again, and the command
        // that follows must reach its floor and not the annex.
        rig.Root.SetActive(false);
        rig.Root.SetActive(true);
        Assert.Same(rig.Building, rig.Controller.building);
        Send("setFloorInterior", "0");
        Assert.Same(rig.Floors[0].Floor, rig.Controller.activeFloor);
    }

    [Fact]
    public void A_floor_of_a_building_shown_before_is_refused_without_a_report()
    {
        using var rig = new BuildingRig(2).Wake();
        var old = rig.Floors[1].Clickable;
        var other = new BuildingRig(2, rig.W);
        other.Root.Name = "annex";
        other.Wake();
        // The clickable of the first building keeps its handler after the annex takes over, so its
        // floor can still be handed to the controller. The floor is checked against the current
        // building before the trigger is sent, which is why even the first report is absent.
        old.onClick!(old.onClickParameter);
        Assert.Null(rig.Controller.activeFloor);
        Assert.Equal("E E", other.Shown());
        Assert.Empty(rig.Events());
        Assert.Contains(rig.W.Logs.Entries, e => e.Level == LogLevel.Error && e.Text == "floor1 is not a floor of annex");
    }

    [Fact]
    public void A_floor_command_before_the_buildings_setup_ends_changes_and_reports_nothing()
    {
        using var rig = new BuildingRig(2);
        // Each shared template takes a frame of the setup, so the building registers before its setup ends.
        rig.Building.templatesToShare = Enumerable.Range(0, 4).Select(i => (Node?)rig.W.World.Resources.CreateTemplate("t" + i)).ToList();
        // The root is activated by hand, because Wake returns a building that already takes
        // commands and the gap under test would be over.
        rig.Root.SetActive(true);
        // Stops at the first frame in which the building is registered, with a limit of ten so
        // that a building that never registers fails the test instead of hanging it.
        for (int i = 0; i < 10 && rig.Controller.building != rig.Building; i++) rig.W.Step();
        Assert.False(rig.Building.isSetup);
        rig.W.Host.Calls.Clear();
        Send("setFloorInterior", "1");
        Assert.Empty(rig.Events());
        Assert.Null(rig.Controller.activeFloor);
        Assert.Contains(rig.W.Logs.Entries, e => e.Level == LogLevel.Error && e.Text == "tower is not set up yet, floor floor1 not set");
        rig.W.Step(5);
        Assert.True(rig.Building.isSetup);
        // The same command works once the setup has ended, so the early refusal leaves nothing
        // behind that blocks it.
        Send("setFloorInterior", "1");
        Assert.Equal(["trigger 101 floor1 False", "2001 floor1"], rig.Events());
    }

    [Fact]
    public void A_floor_change_stopped_by_a_floor_that_is_not_set_up_is_not_reported_as_done()
    {
        using var rig = new BuildingRig(2).Wake();
        // Inserting the annex at index 0 moves floor1 from index 1 to 2, hence the "2" below. The
        // annex joins after the setup and was never set up itself, so the switch stops at it. The
        // trigger has already gone out by then, but the 2001 entry, which stands for a finished
        // change, must not follow.
        rig.Building.floors.Insert(0, new Node("annex").AddComponent<QelBuildingFloor>());
        Send("setFloorInterior", "2");
        Assert.Equal(["trigger 101 floor1 False"], rig.Events());
    }

    [Fact]
    public void Setting_the_building_wires_its_floors_and_setting_it_again_changes_nothing()
    {
        using var rig = new BuildingRig(2).Wake();
        var clickable = rig.Floors[0].Clickable;
        // The handler is removed as a marker: if assigning the same building wired the floors
        // again, it would be back.
        clickable.onClick = null;
        rig.Controller.building = rig.Building;
        Assert.Null(clickable.onClick);
        // Passing through null makes the next assignment a real change, so the handler and its
        // floor parameter are set again.
        rig.Controller.building = null;
        Assert.Null(rig.Controller.building);
        rig.Controller.building = rig.Building;
        Assert.Same(rig.Floors[0].Floor, clickable.onClickParameter);
        clickable.onClick!(clickable.onClickParameter);
        Assert.Same(rig.Floors[0].Floor, rig.Controller.activeFloor);
    }

    [Fact]
    public void A_building_set_up_on_wake_registers_two_frames_after_it_starts()
    {
        using var rig = new BuildingRig(1);
        rig.Building.setupOnAwake = true;
        rig.Root.SetActive(true);
        Assert.True(rig.Building.isSetupStarted);
        // Starting the setup and registering are separate steps: right after activation the setup
        // has started, but the controller doesn't know the building yet.
        Assert.Null(rig.Controller.building);
        rig.W.Step(2);
        Assert.Same(rig.Building, rig.Controller.building);
    }
}
