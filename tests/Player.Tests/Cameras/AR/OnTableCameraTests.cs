/*
 * Drives the on-table AR camera through a simulated AR SDK and checks what reaches the host. Most
 * tests build an ARRig, add a scene, set the simulated device pose and enter the OnTable context,
 * which creates the camera. They then issue Api commands or move the simulated device, call Step
 * so that the camera reacts, and read recorded events, logs and node state. The current camera,
 * main scene, scales and edit switches are static members, so order matters: whatever the camera
 * reads on entry must be set before Enter, and ClearCalls drops the events of the entry itself.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using Xunit;

using Qelvane;

namespace Player.Tests.Cameras.AR;

public class OnTableCameraTests
{
    /// <summary>The OnTable context with a scene 1 wide, seen from the given viewer position.</summary>
    static ARRig OnTable(Vector3? viewer = null, Vector3? sceneSize = null, float projectionScale = 100f)
    {
        // The scene, its projection scale and the device pose are all in place before Enter,
        // because the entry creates the camera and derives the scales from them. The default
        // viewer (0, 3, -4) is a 3-4-5 triangle away from the origin, so the distance is exactly
        // 5.
        var rig = new ARRig();
        var scene = rig.AddScene(sceneSize ?? new Vector3(1f, 1f, 1f));
        scene.defaultScaleForProjection = projectionScale;
        ARSimulation.cameraPose = new ARPose(viewer ?? new Vector3(0f, 3f, -4f), Quaternion.Identity);
        rig.Enter(QelApi.Context.OnTable);
        return rig;
    }

    /// <summary>
    /// Reads the static instance on each use, so it follows the newest rig. It is null until an
    /// on-table context has been entered; a test that must compare with an earlier camera keeps
    /// that one in a local.
    /// </summary>
    static HVImageTrackerOnTableCamera Camera => HVImageTrackerOnTableCamera.shared!;

    static void Found(ARRig rig, string name = "marker")
    {
        // Visibility is only simulated input: the tracker notices it during the following step, so
        // both calls are needed before any found event can be asserted.
        ARSimulation.SetImageVisible(name, true);
        rig.Step();
    }

    [Fact]
    public void Entering_the_context_makes_the_camera_from_its_template_with_the_stored_tracker_settings()
    {
        using var rig = new ARRig();
        rig.AddScene(Vector3.One).defaultScaleForProjection = 100f;
        // The three settings arrive as strings while no tracker camera exists yet, so they have to
        // be stored and applied on entry: "30" becomes 30, "2" becomes 2 and "0" becomes false.
        rig.Api.setImageTrackerFramerate("30");
        rig.Api.setImageTrackerResolution("2");
        rig.Api.setImageTrackerCamerav2Enabled("0");
        rig.Enter(QelApi.Context.OnTable);

        var camera = Camera;
        var sdk = camera.Node.GetComponent<ARImageTrackerCamera>()!;
        Assert.Equal((30, 2, false), (sdk.desiredFrameRate, sdk.desiredResolution, sdk.useCamera2Interface));
        Assert.Same(camera, QelBaseCamera.ActiveCamera);
        Assert.True(camera.engineCamera!.Enabled);
        Assert.Equal(1, rig.Count("didStartARController"));
        // Default marker size 20: life-size 100 / 20, on-table 20 / 20 x 100 / 100.
        Assert.Equal(5f, QelApi.LifesizeScale);
        Assert.Equal(1f, QelApi.OnTableScale);
        Assert.Same(camera.miniatureTracker!.Transform, camera.trackerContainer);
        // The scene is expected under the content container, which is how later moves, turns and
        // scales of the container carry the scene along.
        Assert.Same(camera.contentContainer, QelApi.mainScene!.Transform.Parent);
        Assert.Equal("ContentContainer", camera.contentContainer!.Node.Name);
    }

    [Fact]
    public void Viewer_distance_is_smoothed_and_reported_and_angles_wait_for_two_steps()
    {
        using var rig = new ARRig();
        rig.AddScene(Vector3.One);
        ARSimulation.cameraPose = new ARPose(new Vector3(0f, 3f, -4f), Quaternion.Identity);
        rig.W.Host.RequiredContext = 2;
        rig.Api.changeContext();
        rig.ClearCalls();
        rig.Step();
        // Each step closes 30% of the gap to the true distance 5, starting from 0: 0.3 x 5 = 1.5.
        // Event 5015 carries the change and 5014 the new smoothed distance, so the first step
        // reports the same number twice.
        Assert.Equal([(5015, 1.5f), (5014, 1.5f)], rig.NumberEvents());
        rig.Step();
        // The remaining gap is 3.5, so the change is 0.3 x 3.5 = 1.05 and the distance 1.5 + 1.05
        // = 2.55. Skip(2) leaves out the pair of the first step, and rounding absorbs float noise.
        Assert.Equal([(5015, 1.05f), (5014, 2.55f)], rig.NumberEvents().Skip(2).Select(e => (e.code, MathF.Round(e.value, 4))).ToList());
        rig.Step();
        // The third step is the first with angles two steps back: pitch down to the marker (negative), yaw straight ahead.
        Assert.Contains(rig.NumberEvents(5013), e => MathF.Abs(e.value + 36.8699f) < 0.01f);
        Assert.Empty(rig.NumberEvents(5012));

        // Standing still converges; the change events stop once a step changes it by 0.1 or less.
        rig.Step(30);
        var count = rig.NumberEvents(5015).Count;
        rig.Step(5);
        Assert.Equal(count, rig.NumberEvents(5015).Count);
        Assert.Equal(5f, Camera.smoothedDistance, 2);
    }

    [Fact]
    public void Circling_the_marker_reports_yaw_when_it_moved_more_than_two_degrees_across_the_seam_by_the_shorter_way()
    {
        using var rig = OnTable();
        // Angles need a pose from two steps back, so three steps fill that history before the
        // circling starts.
        rig.Step(3);
        var reported = new List<float>();
        // The sweep is centred on 180 degrees, where a yaw kept between -180 and 180 changes sign.
        for (var angle = 170f; angle <= 190f; angle += 0.5f)
        {
            var a = angle * MathF.PI / 180f;
            // Circles at radius 4 and height 3, with angle 0 at the default viewer position. The
            // distance stays 5 and the pitch constant, so only the yaw changes.
            ARSimulation.cameraPose = new ARPose(new Vector3(-4f * MathF.Sin(a), 3f, -4f * MathF.Cos(a)), Quaternion.Identity);
            rig.Step();
        }
        reported.AddRange(rig.NumberEvents(5012).Select(e => e.value));
        Assert.NotEmpty(reported);
        // Steps of half a degree: each report is just over two degrees from the last, never a jump around the circle.
        for (var i = 1; i < reported.Count; i++)
            Assert.InRange(MathF.Abs(MathUtil.DeltaAngle(reported[i - 1], reported[i])), 2f, 3.01f);
        Assert.All(reported, v => Assert.InRange(v, -180f, 180f));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_gyro_alignment_flag_silences_the_metrics_of_the_plain_camera_only(bool withTemplates, bool reported)
    {
        // With templates the entry yields the tracker camera, which keeps reporting while the flag
        // is set; without them it yields the plain one, which falls silent.
        using var rig = new ARRig(templates: withTemplates);
        rig.AddScene(Vector3.One);
        rig.Api.ImageTrackerAlign = true;
        rig.Enter(QelApi.Context.OnTable);
        // The plain camera does not follow the device; move it by hand.
        QelAbstractOnTableCamera.shared!.Transform.Position = new Vector3(0f, 3f, -14f);
        ARSimulation.cameraPose = new ARPose(new Vector3(0f, 3f, -14f), Quaternion.Identity);
        // Clears what the entry reported, so that the count below covers only the three steps made
        // with the flag set.
        rig.ClearCalls();
        rig.Step(3);
        Assert.Equal(reported, rig.NumberEvents(5014, 5015).Count > 0);

        rig.Api.ImageTrackerAlign = false;
        rig.Step(3);
        // The calls are not cleared after the flag drops, so this check tells most in the plain
        // row, where no distance event had been recorded until then.
        Assert.NotEmpty(rig.NumberEvents(5014, 5015));
    }

    [Fact]
    public void A_found_target_shows_the_content_and_a_lost_one_hides_it()
    {
        using var rig = OnTable();
        rig.ClearCalls();
        Found(rig);
        Assert.True(Camera.showingContent);
        Assert.Equal(["17001 marker"], rig.Events(17001, 17002));
        Assert.Equal(1, rig.Count("didShowARContent"));
        Assert.Contains(rig.W.Logs.Entries, e => e.Text.Contains("Found Trackable: marker"));

        // Losing a target works like finding one: the simulated state changes first and the step
        // turns it into event 17002 and the hide call.
        ARSimulation.SetImageVisible("marker", false);
        rig.Step();
        Assert.False(Camera.showingContent);
        Assert.Equal(["17001 marker", "17002 marker"], rig.Events(17001, 17002));
        Assert.Equal(1, rig.Count("didHideARContent"));
    }

    [Fact]
    public void Life_size_gets_its_own_tracker_with_the_quality_listener_and_going_back_reuses_the_miniature_tracker()
    {
        using var rig = OnTable();
        // Kept in a local so that the end of the test can prove that the same node is used again
        // and not an equal new one.
        var miniature = Camera.miniatureTracker!;
        rig.Api.setLifesizeForOnTable();
        Assert.Equal("5018 true", rig.Events(5018).Single());
        var lifesize = Camera.lifesizeTracker!;
        Assert.Same(lifesize.Transform, Camera.trackerContainer);
        // Only the life-size tracker listens for tracking quality. A listener on the miniature
        // tracker would raise 21002 in a mode that does not report it.
        Assert.Equal(1, lifesize.GetComponent<ARImageTracker>()!.qualityListenerCount);
        Assert.Equal(0, miniature.GetComponent<ARImageTracker>()!.qualityListenerCount);
        // One node sits between the tracker and the content container, hence the two parents.
        Assert.Same(lifesize, Camera.contentContainer!.Node.Transform.Parent!.Parent!.Node);

        rig.Step();
        ARSimulation.SetExtendedTrackingQuality(ARTrackingQuality.Average);
        Assert.Equal(["21002 Average"], rig.Events(21002));

        rig.Api.unsetLifesizeForOnTable();
        Assert.Same(miniature, Camera.miniatureTracker);
        Assert.Same(miniature.Transform, Camera.trackerContainer);
        // The single start comes from entering the context; neither switching to life-size nor
        // going back may announce another.
        Assert.Equal(1, rig.Count("didStartARController"));
    }

    /// <summary>
    /// Both widths differ from 1 by 0.4, and the shift is half of that: (1 - 0.6) / 2 = (1.4 - 1) /
    /// 2 = 0.2. Left is positive in both rows, so the size of the difference counts and not its
    /// sign.
    /// </summary>
    [Theory]
    [InlineData(0.6f)]
    [InlineData(1.4f)]
    public void Left_and_right_move_the_scene_by_its_overhang_and_centre_resets_only_the_container(float width)
    {
        using var rig = OnTable(sceneSize: new Vector3(width, 0.5f, 0.5f));
        rig.Api.onTableAlignLeft();
        Assert.Equal(0.2f, QelApi.mainScene!.Transform.LocalPosition.X, 4);
        Assert.Equal(MarkerAlignment.LEFT, Camera.CurrentAlignment);
        rig.Api.onTableAlignRight();
        Assert.Equal(-0.2f, QelApi.mainScene.Transform.LocalPosition.X, 4);
        // Left and right send no 21001; further down, centre is the command that does.
        Assert.Empty(rig.Events(21001));

        rig.Api.onTableAlignLeft();
        // Displaces the container by hand so that centring has something to undo. The scene keeps
        // its 0.2 inside the container, which shows that the two offsets are separate.
        Camera.contentContainer!.LocalPosition = new Vector3(1f, 0f, 0f);
        rig.Api.onTableAlignCenter();
        Assert.Equal(Vector3.Zero, Camera.contentContainer.LocalPosition);
        Assert.Equal(0.2f, QelApi.mainScene.Transform.LocalPosition.X, 4);
        Assert.Equal(["21001 CENTER"], rig.Events(21001));

        // Found again: the transform offset puts the scene back in the middle.
        Found(rig);
        Assert.Equal(Vector3.Zero, QelApi.mainScene.Transform.LocalPosition);
    }

    [Fact]
    public void With_the_stored_orientation_vertical_the_content_stands_up_from_a_marker_on_a_wall()
    {
        using var rig = OnTable(sceneSize: new Vector3(1f, 1f, 0.4f));
        // The preference is written after the context was entered and still takes effect, so it is
        // read no earlier than when the target is found.
        rig.W.World.Prefs.SetInt("qel.augmented.live.orientation", 2);
        Found(rig);
        var content = Camera.contentContainer!;
        // 270 is -90 degrees about X, which tips the content from lying to standing; the half turn
        // of the scene about Y belongs to the same orientation.
        Assert.Equal(270f, content.LocalEulerAngles.X, 2);
        Assert.Equal(180f, QelApi.mainScene!.Transform.LocalEulerAngles.Y, 2);
        // (centre z 0 + extent z 0.2) x the container's z scale (the on-table scale 1).
        Assert.Equal(new Vector3(0f, 0.2f, 0f), content.LocalPosition);
    }

    [Fact]
    public void Without_a_camera_template_a_plain_camera_stands_in_and_the_context_works()
    {
        using var rig = new ARRig(templates: false);
        rig.AddScene(Vector3.One);
        rig.Enter(QelApi.Context.OnTable);
        // With no template to copy, the entry falls back to this type instead of failing, and the
        // result must also be the active camera.
        Assert.IsType<QelMarkerOnTableCamera>(QelAbstractOnTableCamera.shared);
        Assert.Equal(QelApi.Context.OnTable, QelApi.context);
        Assert.Same(QelAbstractOnTableCamera.shared, QelBaseCamera.ActiveCamera);
        Assert.Equal(1f, QelAbstractOnTableCamera.shared!.engineCamera!.Depth);
        rig.Step(3);
        rig.Enter(QelApi.Context.Touch);
        // Leaving the context has to clear the static instance, or later code would go on using a
        // destroyed camera.
        Assert.Null(QelAbstractOnTableCamera.shared);
    }

    /// <summary>A camera of the plain base kind from a template of its own, with a tracker and a content container.</summary>
    static QelMarkerOnTableCamera PlainWithContainers(ARRig rig)
    {
        // The class must be chosen before Enter, which looks for a template. The ID then equals
        // the class name, and the template is created under that same name.
        QelAbstractOnTableCamera.implementationClass = typeof(QelMarkerOnTableCamera);
        var root = rig.W.World.Resources.CreateTemplate("QelMarkerOnTableCamera");
        // Both nodes are inactive while they are being parented and are switched on afterwards, so
        // they first become active inside the template's tree.
        var tracker = new Node("Tracker", active: false);
        tracker.Transform.SetParent(root.Transform, false);
        var content = new Node("Content", active: false);
        content.Transform.SetParent(tracker.Transform, false);
        tracker.SetActive(true);
        content.SetActive(true);
        root.AddComponent<Camera>();
        var template = root.AddComponent<QelMarkerOnTableCamera>();
        // The references have to be on the template before the context is entered, since the
        // camera is made from it at that moment.
        template.trackerContainer = tracker.Transform;
        template.contentContainer = content.Transform;
        rig.Enter(QelApi.Context.OnTable);
        return (QelMarkerOnTableCamera)QelAbstractOnTableCamera.shared!;
    }

    [Fact]
    public void The_base_camera_hides_the_edits_in_miniature_mode_and_restores_them_at_the_life_size_scale()
    {
        using var rig = new ARRig(templates: false);
        rig.AddScene(Vector3.One);
        // Set before the entry so that the camera starts in life-size mode, where edits apply to
        // the container.
        QelApi.LifesizeEnabled = true;
        var camera = PlainWithContainers(rig);
        Assert.Equal("QelMarkerOnTableCamera", QelAbstractOnTableCamera.ID);
        var content = camera.contentContainer!;
        Assert.Same(content, QelApi.mainScene!.Transform.Parent);
        Assert.Equal(QelApi.LifesizeScale, content.LocalScale.X);

        camera.applyRotation(30f);
        camera.applyPosition(new Vector2(10f, 0f));
        var edited = content.LocalPosition;
        // A drag of 10 moves the container by 1 in length. The exact position is kept in a local,
        // because the restored one must equal it in direction too.
        Assert.Equal(1f, edited.Length(), 4);

        QelApi.LifesizeEnabled = false;
        // The mode flag is a plain static value; the camera acts on it in its next step, which
        // shrinks the container to 0.01 and zeroes its position and angles.
        rig.Step();
        Assert.Equal(0.01f, content.LocalScale.X);
        Assert.Equal(Vector3.Zero, content.LocalPosition);
        Assert.Equal(Vector3.Zero, content.LocalEulerAngles);

        QelApi.LifesizeEnabled = true;
        rig.Step();
        Assert.Equal(QelApi.LifesizeScale, content.LocalScale.X);
        Assert.Equal(edited, content.LocalPosition);
        // Turning by 30 lowers the yaw by 30, which Euler angles may read back as 330; DeltaAngle
        // brings that to -30.
        Assert.Equal(-30f, MathUtil.DeltaAngle(0f, content.LocalEulerAngles.Y), 3);
    }

    [Fact]
    public void A_pinch_in_life_size_mode_leaves_the_on_table_scale_and_in_miniature_mode_changes_it_clamped()
    {
        using var rig = OnTable();
        // Both switches are set before the pinch: scene editing as a whole and scaling in
        // particular.
        QelApi.SceneEditEnabled = QelApi.SceneEditAllowScale = true;
        Found(rig);
        Camera.OnScale(-5f);
        // A negative amount enlarges: from 1, a pinch of -5 gives 1.5, a tenth per unit.
        Assert.Equal(1.5f, QelApi.OnTableScale, 4);
        for (var i = 0; i < 10; i++) Camera.OnScale(100f);
        // Ten pinches of 100 would push the scale far below zero; it stops at 0.01.
        Assert.Equal(0.01f, QelApi.OnTableScale, 4);
        QelApi.LifesizeEnabled = true;
        Camera.OnScale(-5f);
        // The pinch that added 0.5 before leaves the on-table scale alone now, because the
        // life-size flag is set.
        Assert.Equal(0.01f, QelApi.OnTableScale, 4);
    }

    [Fact]
    public void A_missing_custom_target_collection_goes_to_the_error_log_only_and_the_same_path_twice_rebuilds_once()
    {
        using var rig = OnTable();
        var before = Camera.miniatureTracker;
        // The random name makes sure the file does not exist, so loading has to fail.
        var path = Path.Combine(Path.GetTempPath(), "no-such-targets-" + Guid.NewGuid().ToString("N") + ".wtc");
        rig.Api.setImageTrackerCustomTrackableSetPath(path);
        var rebuilt = Camera.miniatureTracker!;
        Assert.NotSame(before, rebuilt);
        // Setting a new path destroys the old tracker and builds another at once, without a step,
        // and the scene must end up in the container in use.
        Assert.False(EngineObject.Exists(before));
        var tracker = rebuilt.GetComponent<ARImageTracker>()!;
        Assert.Equal("file://" + path, tracker.targetCollectionResource!.targetPath);
        Assert.Same(Camera.contentContainer, QelApi.mainScene!.Transform.Parent);

        rig.Api.setImageTrackerCustomTrackableSetPath(path);
        Assert.Same(rebuilt, Camera.miniatureTracker);
        // Loading fails during the steps, not when the path is set. With no targets loaded, a
        // visible image cannot be found, so the host gets neither an error nor a show call.
        rig.ClearCalls();
        rig.Step();
        Found(rig);
        Assert.Contains(rig.W.Logs.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("Error loading targets: "));
        Assert.False(tracker.targetsLoaded);
        Assert.False(Camera.showingContent);
        Assert.DoesNotContain(rig.W.Host.Calls, c => c.call is "didReceiveError" or "didShowARContent");
    }

    [Fact]
    public void An_existing_custom_target_collection_loads_and_its_targets_are_found()
    {
        using var rig = OnTable();
        // GetTempFileName also creates an empty file, and for the simulated tracker that is enough
        // to load.
        var path = Path.GetTempFileName();
        try
        {
            rig.Api.setImageTrackerCustomTrackableSetPath(path);
            Assert.Equal(path, Camera.CustomTrackableSet);
            rig.Step();
            Found(rig, "poster");
            Assert.True(Camera.miniatureTracker!.GetComponent<ARImageTracker>()!.targetsLoaded);
            Assert.Equal(["17001 poster"], rig.Events(17001));
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Life-size is 100 / size and ignores the projection: 100 / 10 = 10. On-table is 20 / size x
    /// projection / 100: 20 / 10 x 0.5 = 1 in the first row, 20 / 40 x 1 = 0.5 in the last.
    /// </summary>
    [Theory]
    [InlineData(10, 50f, 10f, 1f)]
    [InlineData(20, 100f, 5f, 1f)]
    [InlineData(40, 100f, 2.5f, 0.5f)]
    public void The_marker_size_sets_the_life_size_and_on_table_scales(int size, float projection, float lifesize, float onTable)
    {
        using var rig = OnTable(projectionScale: projection);
        rig.ClearCalls();
        rig.Api.setProjectionMarkerSize(size.ToString());
        Assert.Equal(lifesize, QelApi.LifesizeScale, 4);
        Assert.Equal(onTable, QelApi.OnTableScale, 4);
        Assert.Contains(rig.W.Host.Calls, c => c.call == "didChangeParam" && (int)c.args[0]! == 102);
        // A new marker size rescales the running camera and must not start the controller again.
        Assert.Equal(0, rig.Count("didStartARController"));
    }

    /// <summary>
    /// "0" and "-5" are whole numbers but not positive, and "big" does not parse. The size stays
    /// 20, the life-size scale 100 / 20 = 5, and no parameter change is reported.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-5")]
    [InlineData("big")]
    public void A_marker_size_that_is_no_positive_whole_number_changes_nothing(string size)
    {
        using var rig = OnTable();
        rig.ClearCalls();
        rig.Api.setProjectionMarkerSize(size);
        Assert.Equal(20, QelApi.ProjectionMarkerSize);
        Assert.Equal(5f, QelApi.LifesizeScale);
        Assert.DoesNotContain(rig.W.Host.Calls, c => c.call == "didChangeParam");
    }

    [Fact]
    public void The_attitude_is_position_angles_and_the_projection_matrix_as_tab_separated_rows()
    {
        using var rig = OnTable(viewer: new Vector3(1f, 2f, -3f));
        rig.Step();
        rig.Api.saveCameraAttitude();
        // The second argument of event 1101 is the JSON text; Last picks the newest such event.
        var json = (string)rig.W.Host.Calls.Last(c => c.call == "didTriggerEvent" && (int)c.args[0]! == 1101).args[1]!;
        using var doc = JsonDocument.Parse(json);
        var names = doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(["x", "y", "z", "pan", "tilt", "matrix"], names);
        Assert.Equal(1f, doc.RootElement.GetProperty("x").GetSingle(), 4);
        Assert.Equal(-3f, doc.RootElement.GetProperty("z").GetSingle(), 4);
        var rows = doc.RootElement.GetProperty("matrix").GetString()!.Split('\n');
        // Each of the four rows ends with a line break, so splitting leaves a fifth, empty entry.
        Assert.Equal(5, rows.Length);
        Assert.Equal("", rows[4]);
        Assert.All(rows.Take(4), r => Assert.Equal(4, r.Split('\t').Length));
        // Five decimals in the invariant culture, so the decimal mark does not depend on the
        // machine.
        Assert.Equal(Camera.engineCamera!.ProjectionMatrix[0, 0].ToString("F5", System.Globalization.CultureInfo.InvariantCulture), rows[0].Split('\t')[0]);
    }

    [Fact]
    public void Auto_clip_moves_the_near_plane_only_by_more_than_five_percent()
    {
        using var rig = OnTable(viewer: new Vector3(0f, 0.5f, -0.6f), sceneSize: new Vector3(1f, 1f, 1f));
        QelApi.OnTableAutoClip = true;
        var camera = Camera.engineCamera!;
        // The viewer stands 0.1 / 0.9 in front of the box face at z = -0.5.
        camera.NearClipPlane = 0.1f;
        ARSimulation.cameraPose = new ARPose(new Vector3(0f, 0.5f, -0.5f - 0.104f / 0.9f), Quaternion.Identity);
        rig.Step();
        Assert.Equal(0.1f, camera.NearClipPlane);
        ARSimulation.cameraPose = new ARPose(new Vector3(0f, 0.5f, -0.5f - 0.106f / 0.9f), Quaternion.Identity);
        rig.Step();
        Assert.Equal(0.106f, camera.NearClipPlane, 4);
    }

    [Fact]
    public void Pause_and_resume_switch_the_tracker_camera_and_report_and_a_restart_stops_extended_tracking()
    {
        using var rig = OnTable();
        rig.Api.pauseOnTable();
        var sdk = Camera.Node.GetComponent<ARImageTrackerCamera>()!;
        Assert.False(sdk.Enabled);
        rig.Api.unpauseOnTable();
        Assert.True(sdk.Enabled);
        // Pausing and resuming send one event each, without a value, which leaves the trailing
        // space.
        Assert.Equal(["5003 ", "5004 "], rig.Events(5003, 5004));

        Camera.Restart();
        Assert.Equal(1, Camera.miniatureTracker!.GetComponent<ARImageTracker>()!.extendedTrackingStops);
        // No life-size tracker yet: resetting extended tracking has nothing to stop.
        rig.Api.resetExtendedTracking();
        rig.Api.setLifesizeForOnTable();
        rig.Api.resetExtendedTracking();
        // Exactly one stop: creating the life-size tracker counts none, and the reset before it
        // existed left nothing pending.
        Assert.Equal(1, Camera.lifesizeTracker!.GetComponent<ARImageTracker>()!.extendedTrackingStops);
    }

    [Fact]
    public void Hiding_the_player_cleans_up_the_trackers_and_leaving_the_context_destroys_everything()
    {
        using var rig = OnTable();
        var camera = Camera;
        var miniature = camera.miniatureTracker!;
        camera.willHidePlayer();
        // The tracker is gone right after the call, with no step in between.
        Assert.False(EngineObject.Exists(miniature));

        // From here on the static members belong to the second rig. The using locals are disposed
        // in reverse order, so this rig goes before the first.
        using var rig2 = OnTable();
        var second = Camera;
        var tracker = second.miniatureTracker!;
        rig2.Enter(QelApi.Context.Touch);
        Assert.False(EngineObject.Exists(second));
        Assert.False(EngineObject.Exists(tracker));
        Assert.Empty(rig2.W.World.FindObjectsOfType<ARTrackerManager>(true));
        // The scene outlives the camera, so it must be detached and its scale returned to one;
        // otherwise the next view would inherit the on-table placement.
        Assert.Null(QelApi.mainScene!.Transform.Parent);
        Assert.Equal(Vector3.One, QelApi.mainScene.Transform.LocalScale);
    }

    [Fact]
    public void A_reset_undoes_the_twist_and_keeps_the_scale_steady()
    {
        using var rig = OnTable();
        QelApi.SceneEditEnabled = QelApi.SceneEditAllowRotate = true;
        rig.Api.setLifesizeForOnTable();
        Found(rig);
        Camera.OnRotate(40f);
        // DeltaAngle makes a yaw near 360 count as near 0, both here and after the reset.
        Assert.NotEqual(0f, MathUtil.DeltaAngle(0f, Camera.contentContainer!.LocalEulerAngles.Y));
        rig.Api.resetEditedScene();
        Assert.Equal(0f, MathUtil.DeltaAngle(0f, Camera.contentContainer.LocalEulerAngles.Y), 3);
        // The reset undoes the edit only; the scale must still be the one of the life-size mode.
        Assert.Equal(QelApi.LifesizeScale, Camera.contentScale);
        Assert.Equal(["5019 "], rig.Events(5019));
    }

    [Fact]
    public void A_scene_that_becomes_the_main_scene_moves_into_the_content_container_by_itself()
    {
        using var rig = OnTable();
        var first = QelApi.mainScene!;
        var second = rig.AddScene(new Vector3(2f, 2f, 2f), "Second");
        // A scale other than one shows that the move into the container also normalises the scene.
        second.Transform.LocalScale = new Vector3(3f);
        // No command announces the new main scene; the camera notices it during its own step.
        rig.Step();
        Assert.Same(Camera.contentContainer, second.Transform.Parent);
        Assert.Equal(Vector3.One, second.Transform.LocalScale);
        Assert.Same(second, Camera.attachedScene);
        GC.KeepAlive(first);
    }

    [Fact]
    public void A_life_size_change_while_the_camera_node_is_inactive_sets_nothing_up()
    {
        using var rig = OnTable();
        var camera = Camera;
        // With the node switched off, the mode change must build no tracker and write no log line.
        camera.Node.SetActive(false);
        rig.Api.setLifesizeForOnTable();
        Assert.Null(camera.lifesizeTracker);
        Assert.DoesNotContain(rig.W.Logs.Entries, e => e.Text.StartsWith("Did Change OnTable Lifesize Mode to "));
    }
}
