/*
 * Runs hotspots that act without leaving the scene: event, annotation and tap-interaction kinds,
 * plus an ego hotspot as a forwarding target. A test makes a KindFixture, adds hotspots with their
 * fields set, steps the world once so they come up, then calls OnClick and compares the recorded
 * activations, errors and component state. Turns and camera moves take time, so those tests
 * advance the world with Seconds before checking. The selected hotspot, the active camera and the
 * screen objects are static state that the hotspots share.
 */
using System.Numerics;
using Engine;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.HotspotKinds;

/// <summary>
/// An expected activation is a row of three values: a number that goes with the kind (1 event, 2
/// ego, 5 annotation), the name of the hotspot that was activated, and a flag that is true when it
/// was reached by forwarding and false for a direct tap.
/// </summary>
public class InPlaceHotspotTests
{
    [Fact]
    public void An_event_hotspot_reports_then_runs_its_command_as_the_host_would()
    {
        using var f = new KindFixture();
        var journal = new List<string>();
        f.Host.Journal = journal;
        var pivotNode = new Node("Sofa");
        pivotNode.Transform.Position = new Vector3(3f, 0f, 0f);
        var pivot = pivotNode.AddComponent<HVCameraPivot>();
        // The parameter is the name of the pivot's node, through which the command finds the
        // component compared below.
        var spot = f.Add<HVEventTrigger>("Go", t => { t.sendAction = "setCameraPivot"; t.sendParameter = "Sofa"; });
        var paint = f.Add<HVEventTrigger>("Paint", t => { t.sendAction = "setBackgroundColor"; t.sendParameter = "0,0,0,100"; });
        f.Step();

        spot.OnClick();
        Assert.Equal(new object?[] { 1, "Go", false }, f.Activations.Single());
        Assert.Same(pivot, f.Touch.pivot);

        // The command runs in the order the host would see it: the report first, then the command's own calls.
        paint.OnClick();
        // The last report is taken because the first hotspot has already written one. The check
        // for zero or more matters: a missing report gives -1, which would otherwise count as
        // coming before the command.
        var report = journal.LastIndexOf("host.didActivateTrigger");
        Assert.True(report >= 0 && report < journal.IndexOf("host.requestOpaqueControllerBackground"), string.Join(", ", journal));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void An_event_hotspot_with_a_command_the_player_does_not_know_logs_it_and_nothing_else_breaks()
    {
        using var f = new KindFixture();
        var bad = f.Add<HVEventTrigger>("Bad", t => { t.sendAction = "noSuchCommand"; t.sendParameter = "x"; });
        var good = f.Add<HVEventTrigger>("Good", t => { t.sendAction = "setBackgroundColor"; t.sendParameter = "10,20,30,100"; });
        f.Step();

        bad.OnClick();
        // The whole list is compared, so the bad command logs one error and no more, with the path
        // of the hotspot that sent it.
        Assert.Equal(["unknown command 'noSuchCommand' from scene content at " + QelUtil.GetNodePath(bad)], f.Errors);
        good.OnClick();
        // The activation is reported even when its command is unknown.
        Assert.Equal(["Bad", "Good"], f.Activations.Select(a => (string)a[1]!));
        // Colour parts are given from 0 to 255 and stored from 0 to 1, so 10 becomes about 0.039.
        Assert.Equal(10f / 255f, f.api.backgroundColor.R, 3);
        Assert.Single(f.Errors);
    }

    [Fact]
    public void An_event_hotspot_that_forwards_activates_only_the_other_hotspot_and_sends_nothing()
    {
        using var f = new KindFixture("root", "inside");
        var target = f.Add<HVEgoTrigger>("Door", t => t.targetLayoutName = "inside");
        // Has both a forward target and a command; the background staying white shows that the
        // target wins and the command is dropped.
        var spot = f.Add<HVEventTrigger>("Bell", t => { t._forwardsToTrigger = target; t.sendAction = "setBackgroundColor"; t.sendParameter = "0,0,0,100"; });
        f.Step();
        spot.OnClick();
        Assert.Equal(new object?[] { 2, "Door", true }, f.Activations.Single());
        Assert.Equal(Color.White, f.api.backgroundColor);
    }

    /// <summary>
    /// In each row the activated hotspot is the first one the walk reaches twice. For A&gt;B B&gt;C
    /// C&gt;B tapped at A, the walk goes A, B, C, B, so B is activated and A, outside the loop, is
    /// not.
    /// </summary>
    public static TheoryData<string, string[], string> Cycles() => new()
    {
        // hotspots and who each forwards to ("-" none), the tapped one, the one that ends up activated
        { "A>B B>A", ["A"], "A" },
        { "A>A", ["A"], "A" },
        { "A>B B>C C>B", ["A"], "B" },
        { "A>B B>C C>A", ["B"], "B" },
    };

    [Theory]
    [MemberData(nameof(Cycles))]
    public void Hotspots_forwarding_to_each_other_in_a_cycle_log_it_and_the_tap_stays_with_one_of_them(string links, string[] tapped, string activated)
    {
        using var f = new KindFixture();
        var spots = new Dictionary<string, HVEventTrigger>();
        // Names are single letters, since the parser takes the first and third character of each
        // link: A>B gives from A and to B.
        var pairs = links.Split(' ').Select(l => (from: l[0].ToString(), to: l[2].ToString())).ToList();
        foreach (var name in pairs.SelectMany(p => new[] { p.from, p.to }).Distinct()) spots[name] = f.Add<HVEventTrigger>(name);
        // Linked only after all hotspots exist, because a link may point to one that appears later
        // in the text, or to itself.
        foreach (var (from, to) in pairs) spots[from]._forwardsToTrigger = spots[to];
        f.Step();

        spots[tapped[0]].OnClick();
        Assert.Equal([activated], f.Activations.Select(a => (string)a[1]!));
        Assert.Contains(f.Errors, e => e.Contains("forward to each other in a cycle"));
        // Taps keep working afterwards.
        spots[tapped[0]].OnClick();
        // A second activation shows that meeting the cycle left no state behind that blocks later
        // taps.
        Assert.Equal(2, f.Activations.Count());
    }

    /// <summary>
    /// The hotspot leaves its parent to sit on the screen, yet keeps the name of its old path and
    /// must still be destroyed with the old parent.
    /// </summary>
    [Fact]
    public void A_pinned_event_hotspot_is_its_own_button_on_the_screen_and_goes_with_its_former_parent()
    {
        using var f = new KindFixture();
        var group = new Node("Group");
        group.Transform.SetParent(f.scene.Transform, false);
        var node = new Node("Corner");
        node.Transform.SetParent(group.Transform, false);
        var spot = node.AddComponent<HVEventTrigger>();
        spot.screenPosition = ScreenPosition.LowerRight;
        spot.screenPixelOffset = new Vector3(-20f, 20f, 0f);
        // Called after the screen position and offset are set, because setup needs them to pin the
        // hotspot.
        spot.Setup(f.scene);
        f.Seconds(0.5f);

        // Pinning overrides the usual button: no screen button or billboard is made, and the
        // hotspot's own collider takes the taps.
        Assert.False(spot.resolvedEnableScreenButton);
        Assert.False(spot.hasBillboard);
        Assert.True(spot.resolvedColliderRespondsToClicks);
        Assert.True(spot.additionalInteractions);
        Assert.Null(spot.Transform.Parent);
        Assert.True(QelApi.hasScreenObjects);
        // The path still includes Group although the hotspot no longer has a parent, so lookups by
        // name keep working.
        Assert.True(QelTrigger.HasTrigger("Group/Corner"));
        var camera = QelApi.screenCamera!;
        Assert.Equal(QelScreenPlacement.ScreenPlacement(ScreenPosition.LowerRight, spot.screenPixelOffset, camera, camera.Transform),
            spot.Transform.Position);

        // The hotspot is no longer a child of the group, so destroying the group does not take it
        // along by itself; the check after the step shows that the tie was kept another way.
        EngineObject.DestroyImmediate(group);
        f.Step();
        Assert.False(EngineObject.Exists(spot));
        Assert.False(QelApi.hasScreenObjects);
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData(true, 0.7f)]
    [InlineData(false, -1f)]
    public void An_annotation_hotspot_turns_the_camera_to_itself_zooming_in_when_asked(bool zoomIn, float zoom)
    {
        using var f = new KindFixture();
        var camera = new Node("Recorder").AddComponent<ZoomRecordingCamera>();
        // Replaces the fixture's camera with one that records the call, so the zoom request is
        // checked without waiting for movement.
        QelBaseCamera.ActiveCamera = camera;
        var spot = f.Add<HVAnnotationTrigger>("Note", t => { t.zoomIn = zoomIn; t.Transform.Position = new Vector3(1f, 2f, 3f); });
        f.Step();
        spot.OnClick();
        Assert.Equal(new object?[] { 5, "Note", false }, f.Activations.Single());
        // A zoom of -1 is passed when zooming is not asked for; the camera is still sent to the
        // hotspot's position.
        Assert.Equal([(new Vector3(1f, 2f, 3f), zoom, false)], camera.Zooms);
    }

    [Fact]
    public void An_annotation_hotspot_zooms_the_orbit_camera_between_its_limits()
    {
        using var f = new KindFixture();
        var spot = f.Add<HVAnnotationTrigger>("Note", t => { t.zoomIn = true; t.Transform.Position = new Vector3(4f, 0f, 0f); });
        f.Step();
        var touch = f.Touch;
        // The hotspot asks for a zoom of 0.7, which leaves 0.3 of the range above the nearest
        // distance. With limits of 1 and 11 that would be 1 + 10 * 0.3 = 4.
        var expected = touch.minDistance + (touch.maxDistance - touch.minDistance) * 0.3f;
        spot.OnClick();
        f.Seconds(3f);
        Assert.Equal(expected, touch.distance, 2);
    }

    [Fact]
    public void An_annotation_hotspot_shows_its_highlight_while_selected_and_puts_the_material_back_when_another_is_selected()
    {
        using var f = new KindFixture();
        var node = new Node("Note");
        node.Transform.SetParent(f.scene.Transform, false);
        node.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube;
        var renderer = node.AddComponent<MeshRenderer>();
        // Two materials of the same shader, told apart by reference, so the test can see which one
        // the renderer holds.
        var own = new Material(ShaderRegistry.Standard) { Name = "own" };
        var highlight = new Material(ShaderRegistry.Standard) { Name = "highlight" };
        renderer.SharedMaterial = own;
        var spot = node.AddComponent<HVAnnotationTrigger>();
        // The record's flags are set right after the component wakes, as the reader does; the wake-time hide follows them.
        spot.showRendererWhenSelected = true;
        spot.materialOnSelection = highlight;
        renderer.Enabled = false;
        spot.Setup(f.scene);
        var other = f.Add<HVEventTrigger>("Other");
        f.Step();

        spot.OnClick();
        Assert.True(renderer.Enabled);
        Assert.Same(highlight, renderer.SharedMaterial);
        Assert.Same(spot, QelTrigger.selectedTrigger);
        // Only one hotspot is selected at a time, so selecting another is what hides the renderer
        // and puts its own material back.
        other.OnClick();
        Assert.False(renderer.Enabled);
        Assert.Same(own, renderer.SharedMaterial);
    }

    [Fact]
    public void An_annotation_hotspot_without_the_highlight_flag_ends_its_activation_with_its_own_material()
    {
        using var f = new KindFixture();
        var node = new Node("Note");
        node.Transform.SetParent(f.scene.Transform, false);
        node.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube;
        var renderer = node.AddComponent<MeshRenderer>();
        var own = new Material(ShaderRegistry.Standard);
        renderer.SharedMaterial = own;
        var spot = node.AddComponent<HVAnnotationTrigger>();
        // A selection material is set but the highlight flag is not; after the tap the renderer
        // must hold its own material and stay visible.
        spot.materialOnSelection = new Material(ShaderRegistry.Standard);
        spot.Setup(f.scene);
        f.Step();
        spot.OnClick();
        Assert.True(renderer.Enabled);
        Assert.Same(own, renderer.SharedMaterial);
    }

    /// <summary>
    /// The default turn lasts half a second, so a quarter of a second gives 45 of the 90 degrees.
    /// The open state flips when the tap is taken, not when the turn ends.
    /// </summary>
    [Fact]
    public void A_tap_interaction_turns_open_and_back_and_ignores_taps_while_it_turns()
    {
        using var f = new KindFixture();
        var lid = f.Add<HVTapInteraction>("Lid", t => { t.targetRotation = new Vector3(0f, 90f, 0f); t.colliderRespondsToClicks = true; });
        f.Step();

        lid.OnClick();
        Assert.True(lid.isOpen);
        f.Seconds(0.25f);
        Assert.Equal(45f, lid.Transform.LocalEulerAngles.Y, 1);
        // A tap in mid-turn is dropped: had it counted, isOpen would be false and the lid would be
        // heading back.
        lid.OnClick();
        Assert.True(lid.isOpen);
        f.Seconds(0.25f);
        Assert.Equal(90f, lid.Transform.LocalEulerAngles.Y, 3);
        // The click flag is down again once the turn is over, and the next tap is accepted.
        Assert.False(lid.clicked);

        lid.OnClick();
        Assert.False(lid.isOpen);
        f.Seconds(0.5f);
        Assert.Equal(0f, lid.Transform.LocalEulerAngles.Y, 3);
        // Tap interactions handle their taps themselves and report no activation.
        Assert.Empty(f.Activations);
    }

    [Fact]
    public void A_tap_interaction_that_starts_open_closes_from_the_target_pose_on_the_first_tap()
    {
        using var f = new KindFixture();
        var door = f.Add<HVTapInteraction>("Door", t => { t.targetRotation = new Vector3(0f, 90f, 0f); t.isOpen = true; t.speed = 1f; });
        f.Step();
        door.OnClick();
        Assert.False(door.isOpen);
        // Checked before any time passes: the tap puts the door at the open pose at once, and the
        // closing turn runs from there to 0.
        Assert.Equal(90f, door.Transform.LocalEulerAngles.Y, 3);
        f.Seconds(1f);
        Assert.Equal(0f, door.Transform.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void A_scripted_activation_of_a_tap_interaction_selects_it_without_turning_and_a_running_turn_stays_alone()
    {
        using var f = new KindFixture();
        var lid = f.Add<HVTapInteraction>("Lid", t => t.targetRotation = new Vector3(0f, 90f, 0f));
        f.Step();
        lid.OnClick();
        f.Seconds(0.1f);
        // A script selecting it mid-turn clears its click flag; a tap must still wait for the turn.
        QelTrigger.SelectWithName("Lid");
        Assert.False(lid.clicked);
        lid.OnClick();
        Assert.True(lid.isOpen);
        // With the 0.1 seconds before, this passes the end of the half-second turn. The lid
        // stopping at 90 shows that neither the selection nor the second tap restarted or reversed
        // it.
        f.Seconds(0.5f);
        Assert.Equal(90f, lid.Transform.LocalEulerAngles.Y, 3);
        Assert.Empty(f.Activations);
    }
}
