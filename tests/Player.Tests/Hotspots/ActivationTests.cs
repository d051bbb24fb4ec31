/*
 * Follows hotspot activations from a tap, press, gaze, direct click or script call to the report
 * that listeners and the host receive, and checks the effects on selection, actions, connections,
 * tours and buttons. Each test makes a HotspotFixture, adds hotspots and steps frames by hand.
 * Many tests wait a second before any input so that the buttons exist and have faded in, and wait
 * again after a button tap because its click follows a flash of a tenth of a second. OnClick skips
 * the flash and acts at once. Selection, connections and the actions in force are static state on
 * QelTrigger, so the order of clicks inside a test matters.
 */
using System.Numerics;
using Engine;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Hotspots;

public class ActivationTests
{
    /// <summary>
    /// Tap goes straight to the hotspot as a hit on its collider; the other three are sent as
    /// messages to its button node.
    /// </summary>
    public enum Input { Tap, ButtonTap, Press, Gaze }

    /// <summary>
    /// Colliders answer clicks here because Input.Tap would be ignored otherwise. The ego hotspot
    /// gets a named layout, which Cases relies on for its layout flag. The pivot hotspot gets no
    /// pivot, which does not stop its report.
    /// </summary>
    static QelTrigger AddKind(HotspotFixture f, QelTrigger.Type kind, string name)
    {
        Action<QelTrigger> collider = t => t.colliderRespondsToClicks = true;
        return kind switch
        {
            QelTrigger.Type.EVENT => f.Add<HVEventTrigger>(name, collider),
            QelTrigger.Type.EGO => f.Add<HVEgoTrigger>(name, t => { collider(t); t.targetLayoutName = "inside"; }),
            QelTrigger.Type.PIVOT => f.Add<HVPivotTrigger>(name, collider),
            QelTrigger.Type.INTERACTION => f.Add<HVTapInteraction>(name, collider),
            QelTrigger.Type.ANNOTATION => f.Add<HVAnnotationTrigger>(name, collider),
            QelTrigger.Type.ISO => f.Add<HVIsoTrigger>(name, t => { collider(t); t.targetLayoutName = ""; }),
            QelTrigger.Type.EXPLODE => f.Add<HVExplodeTrigger>(name, collider),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
    }

    /// <summary>
    /// Each row holds the kind, whether the host enables it, the input, whether a report is
    /// expected and the layout flag in that report. Six reporting kinds give seven rows each and
    /// the tap interaction two more, 44 in all.
    /// </summary>
    public static TheoryData<QelTrigger.Type, bool, Input, bool, bool> Cases()
    {
        var data = new TheoryData<QelTrigger.Type, bool, Input, bool, bool>();
        QelTrigger.Type[] reporting = [QelTrigger.Type.EVENT, QelTrigger.Type.EGO, QelTrigger.Type.PIVOT, QelTrigger.Type.ANNOTATION,
            QelTrigger.Type.ISO, QelTrigger.Type.EXPLODE];
        foreach (var kind in reporting)
        {
            // Must match AddKind, where the ego hotspot is the kind with a named layout.
            var layout = kind == QelTrigger.Type.EGO;
            foreach (var input in new[] { Input.Tap, Input.ButtonTap, Input.Gaze })
            {
                data.Add(kind, true, input, true, layout);
                // A kind the host disabled ignores the same three inputs, so no report and no
                // layout flag are expected.
                data.Add(kind, false, input, false, false);
            }
            // A press alone must not activate anything, even on an enabled kind.
            data.Add(kind, true, Input.Press, false, false);
        }
        // The tap interaction handles its own clicks and reports nothing.
        data.Add(QelTrigger.Type.INTERACTION, true, Input.Tap, false, false);
        data.Add(QelTrigger.Type.INTERACTION, true, Input.Gaze, false, false);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Taps_and_gaze_on_enabled_kinds_reach_the_listeners_and_the_host(QelTrigger.Type kind, bool hostEnables, Input input,
        bool reported, bool layoutChange)
    {
        using var f = new HotspotFixture();
        var journal = new List<string>();
        f.Host.Journal = journal;
        QelApi.sharedApi!.RegisterEventListener(new JournalListener(journal));
        // The disabled kind is entered before ApplyHostAnswers, so that the player already knows
        // it when the hotspot is added.
        if (!hostEnables) f.Host.DisabledTriggerTypes.Add((int)kind);
        f.ApplyHostAnswers();
        var spot = AddKind(f, kind, "Spot");
        // Lets the button come into being and fade in; without it billboardNode could still be
        // null in the switch below.
        f.Seconds(1f);

        switch (input)
        {
            case Input.Tap: spot.OnTap(); break;
            case Input.ButtonTap: spot.billboardNode!.SendMessage("OnTap"); break;
            case Input.Press: spot.billboardNode!.SendMessage("OnPress"); break;
            case Input.Gaze:
                QelTrigger.activatedByGaze = true;
                spot.billboardNode!.SendMessage("OnGazeEnter");
                break;
        }
        // Outlasts the delay before a button tap clicks and the time a gaze needs. It also gives
        // the rows without a report a fair chance to fail.
        f.Seconds(1.5f);

        if (!reported)
        {
            Assert.Empty(f.Activations);
            return;
        }
        Assert.Equal(new object?[] { (int)kind, "Spot", layoutChange }, f.Activations.Single());
        var listener = journal.IndexOf("listener.didActivateTrigger");
        // The check for zero or more is needed because a missing listener entry gives -1, which
        // would pass the comparison with the host's index.
        Assert.True(listener >= 0 && listener < journal.IndexOf("host.didActivateTrigger"), string.Join(", ", journal));
    }

    [Fact]
    public void A_tap_on_a_coloured_3D_hotspot_clicks_after_the_flash_and_the_colour_comes_back()
    {
        using var f = new HotspotFixture();
        var node = new Node("Lamp");
        node.Transform.SetParent(f.scene.Transform, false);
        node.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube;
        var renderer = node.AddComponent<MeshRenderer>();
        var shared = new Material(ShaderRegistry.Standard) { Color = new Color(0.4f, 0.4f, 0.4f, 1f) };
        renderer.SharedMaterial = shared;
        var spot = node.AddComponent<HVEventTrigger>();
        spot.colliderRespondsToClicks = true;
        // With the screen button off, the tap flashes the mesh's own colour instead of a button's.
        spot.enableScreenButton = false;
        spot.Setup(f.scene);
        f.Seconds(1f);

        spot.OnTap();
        // The flash lasts a tenth of a second, six frames at 60 per second: after five there is no
        // click yet, and the sixth brings it.
        f.Step(5);
        Assert.Empty(f.Activations);
        // The flash colours a separate material, so other meshes that share the original one keep
        // their colour.
        Assert.NotSame(shared, renderer.SharedMaterial);
        f.Step();
        Assert.Single(f.Activations);
        // At the click the colour stands at 0.7, halfway from 0.4 to 1.
        Assert.Equal(0.7f, renderer.SharedMaterial!.Color.R, 3);
        f.Seconds(0.3f);
        Assert.Same(shared, renderer.SharedMaterial);
        Assert.Equal(0.4f, shared.Color.R, 5);
    }

    [Fact]
    public void A_3D_hotspot_without_a_colour_clicks_at_once()
    {
        using var f = new HotspotFixture();
        var spot = f.Add<HVEventTrigger>("Spot", t => { t.colliderRespondsToClicks = true; t.enableScreenButton = false; });
        f.Step();
        spot.OnTap();
        // No frame is stepped after the tap: with no colour to flash, nothing delays the click.
        Assert.Single(f.Activations);
    }

    [Fact]
    public void A_tap_on_the_collider_is_ignored_unless_the_collider_answers_clicks()
    {
        using var f = new HotspotFixture();
        var spot = f.Add<HVEventTrigger>("Spot");
        f.Seconds(1f);
        spot.OnTap();
        // Waiting rules out a click that is merely delayed.
        f.Seconds(0.5f);
        Assert.Empty(f.Activations);
    }

    [Fact]
    public void Two_quick_taps_on_a_button_give_two_activations_a_tenth_of_a_second_after_each()
    {
        using var f = new HotspotFixture();
        var spot = f.Add<HVEventTrigger>("Spot");
        f.Seconds(1f);
        var button = spot.billboardNode!;
        button.SendMessage("OnTap");
        // The first tap is due after six frames. The second comes two frames later and is due
        // after eight, so 2 + 4 steps show one activation and two more steps show both.
        f.Step(2);
        button.SendMessage("OnTap");
        f.Step(4);
        Assert.Single(f.Activations);
        f.Step(2);
        Assert.Equal(2, f.Activations.Count());
        // The second flash starts while the first is still on, so it must not take the flash
        // material for the one to put back.
        f.Seconds(0.5f);
        // Both flashes ended and left the generated material on the button.
        Assert.Equal("billboard", button.GetComponent<MeshRenderer>()!.SharedMaterial!.Name);
    }

    [Fact]
    public void Blocked_camera_control_ignores_activations()
    {
        using var f = new HotspotFixture();
        var spot = f.Add<HVEventTrigger>("Spot", t => t.colliderRespondsToClicks = true);
        f.Seconds(1f);
        QelApi.controlIsBlocked = true;
        spot.OnTap();
        f.Seconds(0.5f);
        Assert.Empty(f.Activations);
        QelApi.controlIsBlocked = false;
        spot.OnTap();
        // A single activation shows that the blocked tap was dropped, not kept for later. It comes
        // without a step because a tap on this collider has no flash to wait for.
        Assert.Single(f.Activations);
    }

    [Fact]
    public void An_activation_by_script_works_even_when_the_host_disabled_the_kind()
    {
        using var f = new HotspotFixture();
        f.Host.DisabledTriggerTypes.Add((int)QelTrigger.Type.EGO);
        f.ApplyHostAnswers();
        f.Add<HVEgoTrigger>("Entry");
        // Disabling a kind leaves its hotspots in the registry, which is how the script finds this
        // one by name.
        Assert.True(QelTrigger.HasTrigger("Entry"));
        QelTrigger.SelectWithName("Entry");
        Assert.Equal(new object?[] { 2, "Entry", false }, f.Activations.Single());
    }

    [Fact]
    public void An_event_hotspot_that_forwards_hands_the_click_to_the_other_hotspot()
    {
        using var f = new HotspotFixture();
        var target = f.Add<HVAnnotationTrigger>("Target");
        var spot = f.Add<HVEventTrigger>("Spot", t => { t.colliderRespondsToClicks = true; t._forwardsToTrigger = target; });
        f.Seconds(1f);
        spot.OnTap();
        // Single matters here: the target reports under its own kind and name, and the forwarding
        // hotspot sends no report of its own.
        Assert.Equal(new object?[] { 5, "Target", false }, f.Activations.Single());
    }

    [Fact]
    public void Connections_freeze_every_other_button_until_an_activation_without_connections_lifts_them()
    {
        using var f = new HotspotFixture();
        var a = f.Add<HVEventTrigger>("A");
        var b = f.Add<HVEventTrigger>("B");
        var c = f.Add<HVEventTrigger>("C");
        var d = f.Add<HVEventTrigger>("D");
        a.ConnectTrigger(b);
        a.ConnectTrigger(c);
        f.Seconds(1f);

        // Activating A makes its connected hotspots the selective ones. A is not on its own list,
        // so its button freezes along with D's.
        a.OnClick();
        Assert.True(QelTrigger.hasSelectiveTriggers);
        Assert.Equal([b, c], QelTrigger.selectiveTriggers!);
        b.OnPress();
        d.OnPress();
        a.OnPress();
        f.Seconds(0.5f);
        // A pressed button grows by a quarter, 0.25 × 1.25 = 0.3125; B is on the list and grows,
        // while D and A stay at 0.25.
        Assert.Equal(0.3125f, b.billboardNode!.Transform.LocalScale.X, 4);
        Assert.Equal(0.25f, d.billboardNode!.Transform.LocalScale.X, 4);
        Assert.Equal(0.25f, a.billboardNode!.Transform.LocalScale.X, 4);

        // A frozen hotspot still answers a tap.
        d.OnRelease();
        d.billboardNode.SendMessage("OnTap");
        f.Seconds(0.2f);
        Assert.Equal(new object?[] { 1, "D", false }, f.Activations.Last());
        // D has no connections, so its activation clears the list and unfreezes every button.
        Assert.False(QelTrigger.hasSelectiveTriggers);
        d.OnPress();
        f.Seconds(0.5f);
        Assert.Equal(0.3125f, d.billboardNode.Transform.LocalScale.X, 4);
        // A was never released, so its earlier press shows as soon as the freeze is gone.
        Assert.Equal(0.3125f, a.billboardNode.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void A_show_object_action_shows_on_activation_and_is_reverted_by_another_hotspot()
    {
        using var f = new HotspotFixture();
        var shown = new Node("Shown", active: false);
        var a = f.Add<HVEventTrigger>("A", t =>
        {
            // The action is added in the configure step so that it is on the node before the
            // hotspot is set up.
            var action = t.Node.AddComponent<QelShowObjectAction>();
            action.targetObject = shown;
        });
        var b = f.Add<HVEventTrigger>("B");
        f.Step();

        a.OnClick();
        Assert.True(shown.ActiveSelf);
        Assert.Same(a, QelTrigger.triggerWithActions);
        // A second click on the same hotspot neither toggles nor reverts its action.
        a.OnClick();
        Assert.True(shown.ActiveSelf);

        b.OnClick();
        Assert.False(shown.ActiveSelf);
        // B has its (empty) list of actions, so it is the one whose actions are in force now.
        Assert.Same(b, QelTrigger.triggerWithActions);
        Assert.Equal(2, f.Activations.Count(x => (string)x[1]! == "A"));
    }

    [Fact]
    public void A_vanished_action_is_logged_and_skipped()
    {
        using var f = new HotspotFixture();
        var shown = new Node("Shown", active: false);
        QelShowObjectAction? gone = null;
        var a = f.Add<HVEventTrigger>("A", t =>
        {
            gone = t.Node.AddComponent<QelShowObjectAction>();
            t.Node.AddComponent<QelShowObjectAction>().targetObject = shown;
        });
        f.Step();
        // Destroyed only after a frame has passed, when the hotspot has already collected its
        // actions; its list then holds a dead entry ahead of the live one, and the live one must
        // still run.
        EngineObject.DestroyImmediate(gone!);
        a.OnClick();
        Assert.True(shown.ActiveSelf);
        Assert.True(f.w.Logs.Contains(LogLevel.Error, "A: NULL in triggeredActions"));
    }

    [Fact]
    public void The_selection_stays_after_the_activation_until_another_hotspot_is_selected()
    {
        using var f = new HotspotFixture();
        var a = f.Add<HVEventTrigger>("A");
        var b = f.Add<HVEventTrigger>("B");
        f.Step();
        a.OnClick();
        Assert.Same(a, QelTrigger.selectedTrigger);
        // The clicked mark is gone once the activation is over, but the selection stays.
        Assert.False(a.clicked);
        // Unselecting a hotspot that is not the selected one changes nothing; the call without an
        // argument further down clears whatever is selected.
        QelTrigger.Unselect(b);
        Assert.Same(a, QelTrigger.selectedTrigger);
        b.OnClick();
        Assert.Same(b, QelTrigger.selectedTrigger);
        QelTrigger.Unselect();
        Assert.Null(QelTrigger.selectedTrigger);
    }

    [Fact]
    public void Disabling_stops_the_update_routine_and_re_enabling_fades_the_button_in_from_zero()
    {
        using var f = new HotspotFixture();
        var spot = f.Add<HVEventTrigger>("Spot");
        f.Seconds(1f);
        Assert.Equal(0.25f, spot.billboardNode!.Transform.LocalScale.X, 4);

        spot.Enabled = false;
        f.Seconds(0.5f);
        // Disabling resets the fade value, but no routine is left to apply it, so the button keeps
        // its full scale of 0.25.
        Assert.Equal(0f, spot.fadeInScale);
        Assert.Equal(0.25f, spot.billboardNode.Transform.LocalScale.X, 4);

        spot.Enabled = true;
        f.Step();
        // Each pass of the routine adds 5/60 to the fade. One pass runs on enabling and one in the
        // frame, so the scale is 0.25 × 10/60 ≈ 0.042.
        Assert.Equal(0.25f * 2 * 5f / 60f, spot.billboardNode.Transform.LocalScale.X, 4);
        f.Seconds(0.1f);
        // Six more frames make eight passes, 0.25 × 40/60 ≈ 0.167; the fade is full after twelve.
        Assert.InRange(spot.billboardNode.Transform.LocalScale.X, 0.1f, 0.2f);
        f.Seconds(0.2f);
        Assert.Equal(0.25f, spot.billboardNode.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void A_hotspot_made_by_code_gets_its_button_on_the_first_frame_after_its_set_up()
    {
        using var f = new HotspotFixture();
        var node = new Node("Late");
        node.Transform.SetParent(f.scene.Transform, false);
        var spot = node.AddComponent<HVEventTrigger>();
        f.Seconds(0.5f);
        // Half a second passes without a button because the hotspot has not been set up by a
        // scene; frames alone do not create one.
        Assert.False(spot.hasBillboard);
        Assert.False(spot.isTriggerEnabled);

        spot.Setup(f.scene);
        f.Step();
        Assert.True(spot.hasBillboard);
        f.Seconds(1f);
        Assert.True(spot.isTriggerEnabled);
        Assert.Equal(0.25f, spot.billboardNode!.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void A_file_hotspot_runs_one_update_routine_although_its_set_up_starts_it_twice()
    {
        using var f = new HotspotFixture();
        var node = new Node("FromFile");
        node.Transform.SetParent(f.scene.Transform, false);
        var spot = node.AddComponent<HVEventTrigger>();
        // Both this call and Setup start the update routine, whereas a hotspot made by code gets
        // only Setup.
        spot.didFinishDeserialization();
        spot.Setup(f.scene);
        f.Step();
        // One routine: its first pass runs when it starts, its second in the frame; a second routine would add a third step.
        Assert.Equal(2 * 5f / 60f, spot.fadeInScale, 4);
    }

    [Fact]
    public void A_hotspot_that_a_listener_destroys_during_its_own_activation_leaves_the_registry_and_nothing_breaks()
    {
        using var f = new HotspotFixture();
        var victim = f.Add<HVEventTrigger>("Victim");
        var other = f.Add<HVEventTrigger>("Other");
        f.Seconds(1f);
        // Listeners hear of an activation before the host does, so the hotspot is already
        // destroyed when the host's report goes out, and that report must still carry its name.
        QelApi.sharedApi!.RegisterEventListener(new DestroyingListener("Victim"));

        // The tap goes through the button so that the hotspot also disappears while its flash is
        // under way.
        victim.billboardNode!.SendMessage("OnTap");
        f.Seconds(0.5f);
        Assert.Equal(new object?[] { 1, "Victim", false }, f.Activations.Single());
        Assert.False(EngineObject.Exists(victim));
        Assert.False(QelTrigger.HasTrigger("Victim"));
        Assert.Null(QelTrigger.selectedTrigger);
        Assert.Equal(0, f.w.Logs.ErrorCount);

        // A second hotspot shows that the destroyed one left no static state behind that would
        // stop later activations.
        other.billboardNode!.SendMessage("OnTap");
        f.Seconds(0.5f);
        Assert.Equal(new object?[] { 1, "Other", false }, f.Activations.Last());
        Assert.Equal(0, f.w.Logs.ErrorCount);
    }

    [Fact]
    public void A_hotspot_whose_own_action_destroys_it_still_reports_once_and_is_gone()
    {
        using var f = new HotspotFixture();
        var victim = f.Add<HVEventTrigger>("Victim", t => t.Node.AddComponent<SelfDestroyingAction>());
        var other = f.Add<HVEventTrigger>("Other");
        f.Seconds(1f);
        victim.OnClick();
        // The action runs inside the activation; the two frames let whatever was still pending on
        // the destroyed hotspot come up before the error count is checked.
        f.Step(2);
        Assert.False(EngineObject.Exists(victim));
        Assert.Equal(new object?[] { 1, "Victim", false }, f.Activations.Single());
        // The victim had actions and would normally stay recorded here until another hotspot
        // replaced it; destroying it must clear the entry.
        Assert.Null(QelTrigger.triggerWithActions);
        Assert.False(QelTrigger.HasTrigger("Victim"));

        other.OnClick();
        Assert.Equal(2, f.Activations.Count());
        Assert.Equal(0, f.w.Logs.ErrorCount);
    }

    [Fact]
    public void A_hotspot_passes_its_tour_stop()
    {
        using var f = new HotspotFixture();
        var tourNode = new Node("Walk");
        var tour = tourNode.AddComponent<HVLinkedTour>();
        var spot = f.Add<HVEventTrigger>("Stop", t => t.tour = tour);
        // The tour is linked both ways: the hotspot names its tour and the tour lists the hotspot
        // as a stop.
        tour.tourStops = [spot];
        Assert.True(HVLinkedTour.HasTour("Walk"));
        spot.OnClick();
        Assert.Same(tour, HVLinkedTour.activeTour);
        Assert.Contains(f.Host.Calls, c => c.call == "didTriggerEvent" && (int)c.args[0]! == 3201 && (string)c.args[1]! == "Walk");
        spot.OnClick();
        // The second click passes the same stop of a tour that is already active, so the event is
        // not sent again.
        Assert.Single(f.Host.Calls, c => c.call == "didTriggerEvent" && (int)c.args[0]! == 3201);
    }

    [Fact]
    public void The_ego_hotspot_hides_its_renderers_while_the_camera_stands_at_it()
    {
        using var f = new HotspotFixture();
        var spot = f.Add<HVEgoTrigger>("Entry");
        f.Step(2);
        var button = spot.billboardNode!.GetComponent<MeshRenderer>()!;
        // Stands in for the camera's arrival, which no camera in this test brings about.
        spot.OnCameraEnter();
        Assert.Same(spot, QelTrigger.currentCameraTrigger);
        Assert.False(button.Enabled);
        QelTrigger.ForceCameraExit();
        Assert.Null(QelTrigger.currentCameraTrigger);
        Assert.True(button.Enabled);
        // The position is the node's own, raised by the default eye height of 1.62.
        Assert.Equal(spot.Transform.Position + new Vector3(0f, 1.62f, 0f), spot.triggerPosition);
    }

    /// <summary>
    /// Destroys the whole node from inside the activation, so the code that called OnAction has to
    /// finish with a hotspot that no longer exists.
    /// </summary>
    sealed class SelfDestroyingAction : QelTriggeredAction
    {
        public override void OnAction() => DestroyImmediate(Node);
    }

    /// <summary>
    /// Destroys the named hotspot when its activation is reported. The other callbacks stay empty,
    /// so this is the listener's only effect.
    /// </summary>
    sealed class DestroyingListener(string name) : IQelApiCallback
    {
        public void didActivateTrigger(QelTrigger.Type triggerType, string triggerId, bool layoutChange)
        {
            // The report carries the plain name, but the registry is keyed by path, so the hotspot
            // must be a direct child of the "Room" root; if it is not found, nothing happens.
            if (triggerId == name && QelTrigger.allTriggers.TryGetValue("/Room/" + name, out var t)) EngineObject.DestroyImmediate(t.Node);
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
}
