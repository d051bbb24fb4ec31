/*
 * Checks what a click on a pivot, ego or iso hotspot does to the cameras, the layout and the calls
 * the host receives. The click tests build a KindFixture, add hotspots whose settings are made
 * before the scene sets them up, let a frame pass or enter a context, then call OnClick and read
 * the recorded host calls. Time moves only when a test steps the fixture, so asserts right after
 * OnClick see the instant of the click and those after Seconds see the arrival. Layouts that wait
 * for a camera are held as a transition callback under the camera's ID, which some tests run by
 * hand instead of moving the camera.
 */
using System.Numerics;
using Engine;
using Xunit;

using Qelvane;

namespace Player.Tests.HotspotKinds;

public class NavigationHotspotTests
{
    /// <summary>
    /// The limits 1 and 20 leave the start distances used here, 4 and 5, inside the range, so a
    /// test can expect the camera to end at exactly the distance it passes in.
    /// </summary>
    static HVCameraPivot Pivot(string name, Vector3 position, float distance, float pitch, float yaw)
    {
        var node = new Node(name);
        node.Transform.Position = position;
        var pivot = node.AddComponent<HVCameraPivot>();
        pivot.cameraStartDistance = distance;
        pivot.cameraMinimumDistance = 1f;
        pivot.cameraMaximumDistance = 20f;
        pivot.cameraStartPitch = pitch;
        pivot.cameraStartYaw = yaw;
        return pivot;
    }

    [Fact]
    public void A_pivot_hotspot_reports_then_the_orbit_camera_arrives_at_its_pivot_after_the_transition()
    {
        using var f = new KindFixture();
        var pivot = Pivot("Sofa", new Vector3(3f, 0f, 2f), 4f, 20f, 90f);
        var spot = f.Add<HVPivotTrigger>("SofaSpot", t => t._cameraPivot = pivot);
        f.Step();
        var touch = f.Touch;
        // Precondition for the empty request list below: a pivot click asks for a context only
        // when the touch camera is not the active one.
        Assert.Same(touch, QelBaseCamera.ActiveCamera);

        spot.OnClick();
        // The reported values are the kind number, the node's name and whether a layout change
        // comes with the activation; it is false here because no target layout is set.
        Assert.Equal(new object?[] { 3, "SofaSpot", false }, f.Activations.Single());
        Assert.Same(pivot, touch.pivot);
        Assert.True(touch.inTransition);
        // The touch camera is already active: nothing to ask the host.
        Assert.Empty(f.ContextRequests);

        // Three seconds are 180 frames at the fixture's 60 per second, enough for the transition
        // to end.
        f.Seconds(3f);
        Assert.False(touch.inTransition);
        Assert.Equal(4f, touch.distance, 3);
        Assert.Equal(20f, touch.pitch, 3);
        Assert.Equal(90f, touch.yaw, 3);
        // With distance 4 and pitch 20 the horizontal reach is 4 × cos 20° ≈ 3.76, which is why
        // the check below can ask for more than 3 units along x.
        Assert.Equal(touch.finalPosition.X, touch.Transform.Position.X, 3);
        Assert.Equal(touch.finalPosition.Z, touch.Transform.Position.Z, 3);
        // Seen from the pivot's yaw: the camera stands on the pivot's +x side, looking back at it.
        Assert.True(touch.Transform.Position.X > pivot.Transform.Position.X + 3f, "camera at " + touch.Transform.Position);
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// A scene with a "transition" layout shows it at the click and the target on arrival; a scene
    /// without one shows the target at the click.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "transition" }, new[] { "transition", "sofa" })]
    [InlineData(false, new string[0], new[] { "sofa" })]
    public void A_pivot_hotspot_with_a_layout_shows_the_transition_layout_while_the_camera_moves(bool sceneHasTransition,
        string[] atOnce, string[] afterArrival)
    {
        var layouts = sceneHasTransition ? new[] { "root", "transition", "sofa" } : new[] { "root", "sofa" };
        using var f = new KindFixture(layouts);
        var pivot = Pivot("Sofa", new Vector3(3f, 0f, 2f), 4f, 20f, 90f);
        var spot = f.Add<HVPivotTrigger>("SofaSpot", t => { t._cameraPivot = pivot; t.targetLayoutName = "sofa"; });
        f.Step();
        // Start-up may already have reported layouts, so the later asserts skip this many and see
        // only what the click caused.
        var before = f.LayoutChanges.Count();

        spot.OnClick();
        Assert.Equal(new object?[] { 3, "SofaSpot", true }, f.Activations.Single());
        // An empty atOnce stands for the target coming at once: the second row expects "sofa" here
        // and the same single entry after three seconds, so the arrival must not report it again.
        Assert.Equal(atOnce.Length == 0 ? ["sofa"] : atOnce, f.LayoutChanges.Skip(before));
        f.Seconds(3f);
        Assert.Equal(afterArrival, f.LayoutChanges.Skip(before));
        Assert.Equal("sofa", f.scene.activeLayoutName);
    }

    /// <summary>
    /// The scene does have a "transition" layout, so this shows that it is used only on the way to
    /// a target layout.
    /// </summary>
    [Fact]
    public void A_pivot_hotspot_without_a_layout_leaves_the_layout_alone()
    {
        using var f = new KindFixture("root", "transition");
        var spot = f.Add<HVPivotTrigger>("Spot", t => t._cameraPivot = Pivot("P", Vector3.Zero, 5f, 30f, 0f));
        f.Step();
        var before = f.LayoutChanges.Count();
        spot.OnClick();
        f.Seconds(3f);
        Assert.Equal(new object?[] { 3, "Spot", false }, f.Activations.Single());
        Assert.Equal(before, f.LayoutChanges.Count());
    }

    [Fact]
    public void A_pivot_hotspot_whose_pivot_or_layout_is_missing_reports_logs_and_leaves_the_camera_where_it_is()
    {
        using var f = new KindFixture("root");
        var noPivot = f.Add<HVPivotTrigger>("NoPivot");
        var noLayout = f.Add<HVPivotTrigger>("NoLayout", t => { t._cameraPivot = Pivot("P", Vector3.Zero, 5f, 30f, 0f); t.targetLayoutName = "gone"; });
        f.Step();

        noPivot.OnClick();
        Assert.Contains(f.Errors, e => e.Contains("cameraPivot == null"));
        Assert.Null(f.Touch.pivot);
        noLayout.OnClick();
        Assert.Contains(f.Errors, e => e.Contains("layout not found 'gone'"));
        // Both clicks are reported even though each one logs an error.
        Assert.Equal(["NoPivot", "NoLayout"], f.Activations.Select(a => (string)a[1]!));
        f.Seconds(3f);
        // Only the missing pivot keeps the camera from getting a target; with just the layout
        // missing, the touch camera still takes pivot P.
        Assert.Equal("P", f.Touch.pivot!.Node.Name);
    }

    [Fact]
    public void A_pivot_hotspot_in_the_Ego_context_asks_the_host_for_Touch_and_skips_the_context_layout_when_it_has_its_own()
    {
        using var f = new KindFixture("root", "sofa");
        var spot = f.Add<HVPivotTrigger>("Spot", t => { t._cameraPivot = Pivot("P", Vector3.Zero, 5f, 30f, 0f); t.targetLayoutName = "sofa"; });
        f.EnterContext(QelApi.Context.Ego);
        // Entering Ego makes host calls of its own, which would otherwise mix with those of the
        // click.
        f.Host.Calls.Clear();

        spot.OnClick();
        Assert.Equal([1], f.ContextRequests);
        // No frame passes after the click, so the switch to Touch is still to come; the flag is
        // left for it, while "sofa" is already showing because this scene has no "transition"
        // layout.
        Assert.True(QelApi._skipLayoutForNextContext);
        Assert.Equal(["sofa"], f.LayoutChanges);
    }

    [Fact]
    public void An_ego_hotspot_reports_then_arms_the_gyro_camera_at_eye_height_and_asks_for_Ego()
    {
        using var f = new KindFixture();
        var journal = new List<string>();
        f.Host.Journal = journal;
        var spot = f.Add<HVEgoTrigger>("Entry", t => t.Transform.Position = new Vector3(2f, 0f, 5f));
        f.Step();

        spot.OnClick();
        Assert.Equal(new object?[] { 2, "Entry", false }, f.Activations.Single());
        // IndexOf gives -1 for a missing entry. The Single above rules that out for the report,
        // and a missing request would make the comparison false.
        Assert.True(journal.IndexOf("host.didActivateTrigger") < journal.IndexOf("host.requestContext"), string.Join(", ", journal));
        Assert.Equal([4], f.ContextRequests);
        // The node stands at y = 0 and the default eye height of 1.62 is added to it, giving (2,
        // 1.62, 5).
        Assert.Equal(new Vector3(2f, 1.62f, 5f), QelGyroCamera.vantagePointOnEnable!.Value.position);
        Assert.Same(spot, QelGyroCamera.vantagePointOnEnable.Value.trigger);
        Assert.Same(spot, QelTrigger.currentCameraTrigger);
        // Neither the hotspot nor the scene has a layout to show, so no callback may wait for the
        // gyro camera.
        Assert.Null(QelBaseCamera.GetTransitionCallback(QelGyroCamera.ID));
    }

    [Fact]
    public void An_ego_hotspot_button_floats_at_eye_height_above_its_node()
    {
        using var f = new KindFixture();
        var spot = f.Add<HVEgoTrigger>("Entry", t => { t.eyeHeight = 1.8f; t.buttonOffset = new Vector3(0.5f, 0.2f, 0f); });
        // Eye height and offset add up in y, 1.8 + 0.2 = 2, while x and z come from the offset
        // alone.
        Assert.Equal(new Vector3(0.5f, 2f, 0f), spot.resolvedButtonOffset);
    }

    /// <summary>
    /// The hotspot's own layout wins; without one, the scene's "ego-default" is used.
    /// </summary>
    [Theory]
    [InlineData("own", new[] { "root", "own", "ego-default" }, "own")]
    [InlineData(null, new[] { "root", "ego-default" }, "ego-default")]
    [InlineData("", new[] { "root", "ego-default" }, "ego-default")]
    public void An_ego_hotspot_layout_comes_when_the_gyro_camera_arrives_in_Ego_and_not_in_another_context(string? own,
        string[] layouts, string expected)
    {
        using var f = new KindFixture(layouts);
        var spot = f.Add<HVEgoTrigger>("Entry", t => t.targetLayoutName = own);
        f.Step();
        spot.OnClick();
        // The flag is already true at the click, although the layout itself waits for the
        // callback.
        Assert.Equal(true, f.Activations.Single()[2]);
        var arrive = QelBaseCamera.GetTransitionCallback(QelGyroCamera.ID);
        Assert.NotNull(arrive);

        // Still in Touch (the host has not switched): nothing changes.
        var before = f.LayoutChanges.Count();
        arrive!();
        Assert.Equal(before, f.LayoutChanges.Count());

        // In the next test entering Ego is enough to bring up "ego-default", so the "own" row is
        // the one that surely needs the callback.
        f.EnterContext(QelApi.Context.Ego);
        arrive();
        Assert.Equal(expected, f.scene.activeLayoutName);
    }

    [Fact]
    public void An_ego_hotspot_without_a_layout_in_a_scene_already_showing_its_Ego_layout_changes_nothing()
    {
        using var f = new KindFixture("root", "ego-default");
        var spot = f.Add<HVEgoTrigger>("Entry");
        f.EnterContext(QelApi.Context.Ego);
        Assert.Equal("ego-default", f.scene.activeLayoutName);
        f.Host.Calls.Clear();
        // Cleared so that the last assert speaks only of the click.
        QelBaseCamera.SetTransitionCallback(QelGyroCamera.ID, null);

        spot.OnClick();
        // The fallback layout is the one already showing, so the report says no change and nothing
        // is left to do on arrival.
        Assert.Equal(false, f.Activations.Single()[2]);
        Assert.Null(QelBaseCamera.GetTransitionCallback(QelGyroCamera.ID));
    }

    /// <summary>
    /// The hotspot's style decides unless it is DEFAULT, when the scene's style does. Rotation is
    /// kept only if the result is IGNORE_ROTATION and a person clicked: the second row has that
    /// style but selects by script, so it expects false.
    /// </summary>
    [Theory]
    [InlineData(HVEgoTransitionStyle.IGNORE_ROTATION, HVEgoTransitionStyle.DEFAULT, true, true)]
    [InlineData(HVEgoTransitionStyle.IGNORE_ROTATION, HVEgoTransitionStyle.DEFAULT, false, false)]
    [InlineData(HVEgoTransitionStyle.ADOPT_ROTATION, HVEgoTransitionStyle.DEFAULT, true, false)]
    [InlineData(HVEgoTransitionStyle.DEFAULT, HVEgoTransitionStyle.IGNORE_ROTATION, true, true)]
    [InlineData(HVEgoTransitionStyle.DEFAULT, HVEgoTransitionStyle.ADOPT_ROTATION, true, false)]
    public void A_person_tapping_an_ego_hotspot_that_ignores_rotation_keeps_the_gyro_camera_turned_as_it_is(
        HVEgoTransitionStyle own, HVEgoTransitionStyle sceneStyle, bool byHuman, bool keepsRotation)
    {
        using var f = new KindFixture();
        f.scene.defaultEgoTransitionStyle = sceneStyle;
        var spot = f.Add<HVEgoTrigger>("Entry", t => t.transitionStyle = own);
        f.EnterContext(QelApi.Context.Ego);
        var gyro = Assert.IsType<QelGyroCamera>(QelBaseCamera.ActiveCamera);

        if (byHuman) spot.OnClick();
        else QelTrigger.SelectWithName("Entry");
        // The camera takes the setting with the vantage point at once.
        Assert.Equal(keepsRotation, gyro.lastVantageKeptRotation);
    }

    /// <summary>
    /// The pan plane is made of the two axes where the direction is zero: FRONT looks along -z and
    /// pans in XY. The cast value 9 gets the same answers as BOTTOM.
    /// </summary>
    [Theory]
    [InlineData(QelIsoView.FRONT, 0f, 0f, -1f, QelIsoPanAxis.XY)]
    [InlineData(QelIsoView.BACK, 0f, 0f, 1f, QelIsoPanAxis.XY)]
    [InlineData(QelIsoView.LEFT, 1f, 0f, 0f, QelIsoPanAxis.YZ)]
    [InlineData(QelIsoView.RIGHT, -1f, 0f, 0f, QelIsoPanAxis.YZ)]
    [InlineData(QelIsoView.TOP, 0f, -1f, 0f, QelIsoPanAxis.XZ)]
    [InlineData(QelIsoView.BOTTOM, 0f, 1f, 0f, QelIsoPanAxis.XZ)]
    [InlineData((QelIsoView)9, 0f, 1f, 0f, QelIsoPanAxis.XZ)]
    public void An_iso_view_gives_the_camera_direction_and_pan_plane(QelIsoView view, float x, float y, float z, QelIsoPanAxis axis)
    {
        Assert.Equal(new Vector3(x, y, z), HVIsoTrigger.GetDirectionForView(view));
        Assert.Equal(axis, HVIsoTrigger.GetPanAxisForView(view));
    }

    [Fact]
    public void An_iso_hotspot_reports_arms_the_isometric_camera_asks_for_Isometric_and_shows_its_layout_on_arrival()
    {
        using var f = new KindFixture("root", "plan");
        var spot = f.Add<HVIsoTrigger>("Plan", t => { t.view = QelIsoView.TOP; t.targetLayoutName = "plan"; });
        f.Step();
        // The view is turned into a direction before any click; the vector is the way the camera
        // looks, not a set of angles.
        Assert.Equal(new Vector3(0f, -1f, 0f), spot.initialRotation);

        spot.OnClick();
        Assert.Equal(new object?[] { 6, "Plan", true }, f.Activations.Single());
        Assert.Same(spot, QelIsoCamera.vantagePoint);
        // No frame passes between the click and the callback run by hand below, so the layout does
        // not depend on the host having switched the context.
        Assert.Equal([5], f.ContextRequests);
        // Applied whatever the context is when the isometric camera arrives.
        QelBaseCamera.GetTransitionCallback(QelIsoCamera.ID)!();
        Assert.Equal("plan", f.scene.activeLayoutName);
    }

    [Fact]
    public void An_iso_hotspot_switches_off_an_authoring_camera_on_its_node()
    {
        using var f = new KindFixture();
        var node = new Node("Iso");
        var camera = node.AddComponent<Camera>();
        // Adding the component is enough to switch the camera off: the node is never set up by a
        // scene and no frame is stepped.
        node.AddComponent<HVIsoTrigger>();
        Assert.False(camera.Enabled);
    }
}
