/*
 * Covers the undo stack that QelNavigationHandler keeps for the player's back action. Activated
 * hotspots and floor changes push an entry with a text id and an undo action, and GoBackAction
 * takes off the newest entry and runs it. The id spells out what was captured at push time, such
 * as the layout, context or floor, which lets the tests check the capture before any undo runs. A
 * handler must exist before the activation it is to record. Some tests call the handler's listener
 * methods or QelApi directly, others go through commands, triggers or the building controller.
 */
using Engine;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Commands;

public class NavigationStackTests
{
    static QelNavigationHandler NewHandler() => new Node("Navigation").AddComponent<QelNavigationHandler>();

    /// <summary>
    /// The stack is enumerated newest first, so the first id belongs to the entry that GoBackAction
    /// runs next.
    /// </summary>
    static string[] Ids(QelNavigationHandler h) => h.navigationStack.Select(e => e.id).ToArray();

    /// <summary>
    /// The listener hears only what happens after it is registered, so call this before the step
    /// whose notifications matter.
    /// </summary>
    static List<string> Journal(CommandRig r)
    {
        var journal = new List<string>();
        r.api.RegisterEventListener(new JournalListener(journal));
        return journal;
    }

    [Fact]
    public void Going_back_on_an_empty_stack_does_nothing_and_tells_no_one()
    {
        using var r = new CommandRig();
        var h = NewHandler();
        var journal = Journal(r);
        Assert.False(h.HasGoBackAction);
        h.GoBackAction();
        Assert.DoesNotContain("listener.didChangeNavigation", journal);
        Assert.DoesNotContain(r.Host.Calls, c => c.call == "didChangeNavigation");
    }

    [Fact]
    public void Going_back_runs_the_newest_entry_and_tells_the_listeners_only()
    {
        using var r = new CommandRig();
        var h = NewHandler();
        var journal = Journal(r);
        var ran = new List<string>();
        h.AddNavigationEntry("first", () => ran.Add("first"));
        h.AddNavigationEntry("second", () => ran.Add("second"));
        // Drops the host calls made while the entries were added, so that the empty list below
        // speaks for GoBackAction alone.
        r.Host.Calls.Clear();

        h.GoBackAction();
        Assert.Equal(["second"], ran);
        Assert.Equal(["first"], Ids(h));
        // The journal was started before both entries were added and never cleared, so this single
        // line also shows that adding an entry does not notify listeners.
        Assert.Equal(["listener.didChangeNavigation"], journal);
        Assert.Empty(r.Host.Calls);
    }

    [Fact]
    public void A_failing_undo_is_logged_and_the_stack_goes_on()
    {
        using var r = new CommandRig();
        var h = NewHandler();
        var ran = false;
        h.AddNavigationEntry("kept", () => ran = true);
        h.AddNavigationEntry("broken", () => throw new InvalidOperationException("boom"));
        // The exception must not leave GoBackAction, and the broken entry must come off the stack
        // all the same; otherwise the second call would run it again and never reach "kept".
        h.GoBackAction();
        Assert.Contains(r.ErrorLogs, l => l.Contains("broken") && l.Contains("boom"));
        h.GoBackAction();
        Assert.True(ran);
    }

    [Theory]
    [InlineData(QelTrigger.Type.EVENT)]
    [InlineData(QelTrigger.Type.INTERACTION)]
    [InlineData(QelTrigger.Type.ISO)]
    [InlineData(QelTrigger.Type.EXPLODE)]
    [InlineData(QelTrigger.Type.ANIMATION)]
    [InlineData(QelTrigger.Type.CUSTOM)]
    [InlineData(QelTrigger.Type.UNKNOWN)]
    public void Kinds_that_do_not_navigate_push_nothing(QelTrigger.Type kind)
    {
        using var r = new CommandRig();
        var h = NewHandler();
        QelApi.DidActivateTrigger(kind, "X", true);
        Assert.False(h.HasGoBackAction);
    }

    [Fact]
    public void An_ego_hotspot_in_the_touch_context_pushes_the_way_back_with_the_current_layout()
    {
        using var r = new CommandRig();
        var h = NewHandler();
        h.didChangeLayout("Kitchen");
        Assert.Equal(QelApi.Context.Touch, QelApi.context);
        QelApi.DidActivateTrigger(QelTrigger.Type.EGO, "Door", true);
        Assert.Equal(["undo EGO:context=Touch,layout=Kitchen"], Ids(h));

        r.Host.Calls.Clear();
        h.GoBackAction();
        Assert.Contains(r.Host.Calls, c => c.call == "requestContext" && (int)c.args[0]! == 1);
        // The scene has no layout called Kitchen, so the log is the proof that the undo asked for
        // the captured layout as well as the context.
        Assert.Contains("layout not found 'Kitchen'", r.ErrorLogs);
    }

    [Fact]
    public void An_ego_hotspot_outside_the_touch_context_pushes_nothing()
    {
        using var r = new CommandRig();
        var h = NewHandler();
        // changeContext works from the context the host requires, so this has to be set before the
        // call.
        r.Host.RequiredContext = 4;
        r.api.changeContext();
        Assert.Equal(QelApi.Context.Ego, QelApi.context);
        QelApi.DidActivateTrigger(QelTrigger.Type.EGO, "Door", true);
        Assert.False(h.HasGoBackAction);
    }

    [Fact]
    public void Two_pivot_activations_go_back_newest_first_to_their_layouts()
    {
        using var r = new CommandRig();
        var h = NewHandler();
        r.Send("setSceneLayout", "Open");
        var toClosed = r.AddTrigger<HVPivotTrigger>("ToClosed");
        toClosed.targetLayoutName = "Closed";
        var toOpen = r.AddTrigger<HVPivotTrigger>("ToOpen");
        toOpen.targetLayoutName = "Open";

        // Each entry holds the layout that was active before its activation: ToClosed is activated
        // in Open and stores Open, then ToOpen is activated in Closed and stores Closed. Going
        // back therefore passes through Closed and ends in Open.
        r.Send("activateTrigger", "ToClosed");
        Assert.Equal("Closed", r.scene.activeLayoutName);
        r.Send("activateTrigger", "ToOpen");
        Assert.Equal("Open", r.scene.activeLayoutName);
        Assert.Equal(["undo PIVOT:layout=Closed", "undo PIVOT:layout=Open"], Ids(h));

        r.camera.calls.Clear();
        h.GoBackAction();
        Assert.Equal("Closed", r.scene.activeLayoutName);
        Assert.Equal(["ClearCameraPivot"], r.camera.calls);
        h.GoBackAction();
        Assert.Equal("Open", r.scene.activeLayoutName);
        // Empty after two steps back: the layout changes made by the undo actions must not push
        // entries of their own, or the user could never reach the end.
        Assert.False(h.HasGoBackAction);
    }

    [Fact]
    public void A_layout_reported_after_the_activation_does_not_change_the_captured_one()
    {
        using var r = new CommandRig();
        var h = NewHandler();
        h.didChangeLayout("Open");
        QelApi.DidActivateTrigger(QelTrigger.Type.PIVOT, "P", true);
        h.didChangeLayout("Closed");
        Assert.Equal(["undo PIVOT:layout=Open"], Ids(h));
        Assert.Equal("Closed", h.currentLayout);
        Assert.Equal("Open", h.lastLayout);
        // Puts the scene itself into Closed, since the direct calls above only informed the
        // handler. Ending in Open can then come only from the undo.
        r.Send("setSceneLayout", "Closed");
        h.GoBackAction();
        Assert.Equal("Open", r.scene.activeLayoutName);
    }

    [Fact]
    public void Without_any_layout_going_back_over_a_pivot_sends_no_empty_layout()
    {
        // With no main scene, a setSceneLayout command would leave a "no main scene" log that
        // starts with its name. That makes a needlessly sent layout visible below.
        using var r = new CommandRig(withScene: false);
        var h = NewHandler();
        QelApi.DidActivateTrigger(QelTrigger.Type.PIVOT, "P", false);
        Assert.Equal(["undo PIVOT:layout="], Ids(h));
        h.GoBackAction();
        Assert.Equal(["ClearCameraPivot"], r.camera.calls);
        Assert.DoesNotContain(r.ErrorLogs, l => l.StartsWith("setSceneLayout", StringComparison.Ordinal));
    }

    [Fact]
    public void Going_back_over_an_annotation_unselects_it_and_restores_the_camera_attitude()
    {
        using var r = new CommandRig();
        var h = NewHandler();
        var note = r.AddTrigger<HVAnnotationTrigger>("Note");
        r.Send("activateTrigger", "Note");
        Assert.Equal(["undo ANNOTATION:Note"], Ids(h));
        // Selects the note explicitly, so that the null after going back is a real change.
        note.OnSelect();
        Assert.Same(note, QelTrigger.selectedTrigger);

        h.GoBackAction();
        Assert.Null(QelTrigger.selectedTrigger);
        Assert.Contains("RestoreAttitude(True)", r.camera.calls);
    }

    [Fact]
    public void An_annotation_undo_without_an_active_camera_only_unselects()
    {
        using var r = new CommandRig();
        var h = NewHandler();
        QelApi.DidActivateTrigger(QelTrigger.Type.ANNOTATION, "Note", false);
        // The camera is removed after the entry was pushed, so the undo has to look up the active
        // camera when it runs and cope with finding none.
        QelBaseCamera.ActiveCamera = null;
        h.GoBackAction();
        Assert.False(h.HasGoBackAction);
        Assert.DoesNotContain("RestoreAttitude(True)", r.camera.calls);
    }

    static (QelBuildingController controller, QelBuildingFloor ground, QelBuildingFloor first) Building(PlayerWorld w)
    {
        var (controller, building) = TestBuilding.Make(w, "Ground", "First");
        return (controller, building.floors[0], building.floors[1]);
    }

    [Fact]
    public void Going_back_over_floors_restores_the_previous_floor_then_unsets_it()
    {
        using var r = new CommandRig();
        var h = NewHandler();
        var (controller, ground, first) = Building(r.w);

        // No floor is active before this call, so its entry just unsets the floor ("floor"). The
        // next call leaves Ground in FLOORPLAN mode, so its entry names both for restoring.
        controller.SetFloorFloorplan(0, true);
        controller.SetFloor(first, QelBuildingMode.INTERIOR, true, false);
        Assert.Equal(["undo BUILDING_FLOOR:restore-floor Ground, FLOORPLAN", "undo BUILDING_FLOOR:floor"], Ids(h));

        h.GoBackAction();
        Assert.Same(ground, controller.activeFloor);
        Assert.Equal(QelBuildingMode.FLOORPLAN, controller.activeMode);
        // Restoring Ground is itself a floor change, yet it must not push an entry; otherwise
        // going back would alternate between the two floors.
        Assert.Equal(["undo BUILDING_FLOOR:floor"], Ids(h));
        Assert.Contains("RestoreAttitude(True)", r.camera.calls);

        h.GoBackAction();
        Assert.Null(controller.activeFloor);
        Assert.False(h.HasGoBackAction);
        Assert.Contains(r.Events, e => e == (2002, "Ground"));
    }

    [Fact]
    public void Hiding_the_player_and_becoming_invisible_clear_the_stack_but_scene_changes_do_not()
    {
        using var r = new CommandRig();
        var h = NewHandler();
        h.AddNavigationEntry("a", () => { });
        QelApi.DidUnloadScene("Room");
        Assert.True(h.HasGoBackAction);

        h.willHidePlayer();
        Assert.False(h.HasGoBackAction);

        h.AddNavigationEntry("b", () => { });
        // Invisibility is noticed on the pause, when the host reports the player as not visible,
        // so the flag must be set before ApplicationPause.
        r.Host.Visible = false;
        r.w.World.ApplicationPause(true);
        Assert.False(h.HasGoBackAction);
    }

    [Fact]
    public void A_handler_made_before_the_api_registers_once_the_api_exists()
    {
        using var w = new PlayerWorld();
        var h = NewHandler();
        // Lets frames pass while there is no api yet: the handler has to survive them and keep
        // trying. The step after StartPlayer gives it the chance to register.
        w.Step(2);
        var api = w.StartPlayer();
        w.Step();
        var journal = new List<string>();
        api.RegisterEventListener(new JournalListener(journal));
        QelApi.DidActivateTrigger(QelTrigger.Type.PIVOT, "P", false);
        Assert.True(h.HasGoBackAction);
    }

    [Fact]
    public void A_disabled_handler_stops_listening_and_the_last_made_is_the_shared_one()
    {
        using var r = new CommandRig();
        var first = NewHandler();
        var second = NewHandler();
        Assert.Same(second, QelNavigationHandler.shared);
        first.Enabled = false;
        QelApi.DidActivateTrigger(QelTrigger.Type.PIVOT, "P", false);
        Assert.False(first.HasGoBackAction);
        Assert.True(second.HasGoBackAction);
        // Destroying the shared handler leaves shared at null; it does not fall back to the first
        // handler, which still exists.
        Engine.EngineObject.DestroyImmediate(second.Node);
        Assert.Null(QelNavigationHandler.shared);
    }
}
