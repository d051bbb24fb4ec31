/*
 * Follows the life-size live camera from activation through searching, placement, editing and
 * pausing to leaving the context. Most tests begin with Searching, which prepares a tracking
 * session aimed at the floor and enters the context; they then step a frame so that the hit
 * detector finds the surface, and tap to place the scene. That order matters, because a tap
 * without a hit places nothing. Results are read from the shared camera, from the detector and
 * from the events the host heard.
 */
using System.Numerics;
using Engine;
using Xunit;

using Qelvane;

namespace Player.Tests.Cameras.AR;

public class LiveCameraTests
{
    /// <summary>A tracking session looking down at the floor from 1.5 m, with the floor found.</summary>
    static ARRig Searching(bool floor = true, Vector3? sceneSize = null)
    {
        // The scene, the session status, the pose and the floor are all in place before Enter,
        // because Enter already runs a frame. The camera stands 1.5 above the floor, 1.5 behind
        // the origin and looks down at 45 degrees, so its centre ray meets the floor at the
        // origin. Callers own the returned rig and must dispose it.
        var rig = new ARRig();
        rig.AddScene(sceneSize ?? new Vector3(0.4f, 0.4f, 0.4f));
        ARSimulation.status = ARSessionStatus.Tracking;
        ARSimulation.cameraPose = new ARPose(new Vector3(0f, 1.5f, -1.5f), QuaternionUtil.Euler(45f, 0f, 0f));
        if (floor) ARSimulation.AddPlane(ARPlaneType.HorizontalUpwardFacing, Vector3.Zero);
        rig.Enter(QelApi.Context.Lifesize);
        return rig;
    }

    /// <summary>
    /// Looked up afresh at each use, since leaving the context destroys the camera; a test that
    /// needs it afterwards keeps its own reference.
    /// </summary>
    static HVDeviceARLiveCamera Camera => HVDeviceARLiveCamera.shared!;

    /// <summary>
    /// No stored value and an unknown one such as 7 both fall back to HORIZONTAL.
    /// </summary>
    [Theory]
    [InlineData(null, "HORIZONTAL")]
    [InlineData(0, "HORIZONTAL_AND_VERTICAL")]
    [InlineData(2, "VERTICAL")]
    [InlineData(7, "HORIZONTAL")]
    public void The_first_activation_reports_the_stored_orientation_twice_and_starts_the_controller_a_frame_later(int? stored, string name)
    {
        using var rig = new ARRig();
        if (stored is { } value) rig.W.World.Prefs.SetInt("qel.augmented.live.orientation", value);
        // Does by hand what Enter does, but without its frame, so that the state between
        // activation and the first frame can be seen. The number 15 selects the Lifesize context,
        // as the check further down confirms.
        rig.W.Host.RequiredContext = 15;
        rig.Api.changeContext();

        Assert.Equal(["5108 " + name, "5108 " + name], rig.Events(5108));
        Assert.Equal(0, rig.Count("didStartARController"));
        rig.Step();
        Assert.Equal(1, rig.Count("didStartARController"));
        Assert.IsType<HVDeviceARLiveCamera>(QelBaseCamera.ActiveCamera);
        Assert.Equal(QelApi.Context.Lifesize, QelApi.context);
        Assert.NotNull(Camera.sessionNode);
        Assert.Same(Camera.sessionNode!.GetComponentInChildren<Camera>(true), Camera.engineCamera);
    }

    [Fact]
    public void Session_status_changes_and_new_lost_reasons_are_reported_once()
    {
        using var rig = new ARRig();
        rig.Enter(QelApi.Context.Lifesize);
        rig.ClearCalls();
        (ARSessionStatus status, ARLostTrackingReason reason)[] sequence =
        [
            (ARSessionStatus.Initializing, ARLostTrackingReason.None),
            (ARSessionStatus.Tracking, ARLostTrackingReason.None),
            (ARSessionStatus.LostTracking, ARLostTrackingReason.InsufficientLight),
            (ARSessionStatus.Tracking, ARLostTrackingReason.None),
            (ARSessionStatus.LostTracking, ARLostTrackingReason.InsufficientLight),
            (ARSessionStatus.LostTracking, ARLostTrackingReason.None),
        ];
        foreach (var (status, reason) in sequence)
        {
            ARSimulation.status = status;
            ARSimulation.lostTrackingReason = reason;
            rig.Step();
        }
        // A status is reported when it changes, and a reason when it is a new one. The second loss
        // has the same reason as the first, so only its status is sent, although tracking came
        // back in between. The last step, where the reason goes back to None, sends nothing.
        Assert.Equal(["5101 Initializing", "5101 Tracking", "5101 LostTracking", "5101 InsufficientLight", "5101 Tracking", "5101 LostTracking"],
            rig.Events(5101));
    }

    [Fact]
    public void Before_placement_a_surface_coming_and_going_alternates_found_and_restart_and_after_placement_neither()
    {
        using var rig = Searching(floor: false);
        rig.ClearCalls();
        var floor = ARSimulation.AddPlane(ARPlaneType.HorizontalUpwardFacing, Vector3.Zero);
        rig.Step(2);
        ARSimulation.RemovePlane(floor.id);
        rig.Step(2);
        floor = ARSimulation.AddPlane(ARPlaneType.HorizontalUpwardFacing, Vector3.Zero);
        rig.Step(2);
        // These events have an empty text, which leaves the trailing space after the code. Two
        // frames with the surface present give a single 5107, so it is the change that counts and
        // not the state.
        Assert.Equal(["5107 ", "5105 ", "5107 "], rig.Events(5105, 5107));

        rig.Tap();
        rig.Step();
        // Taking the floor away after placement must not send 5105 again: the content is anchored
        // and the search is over.
        ARSimulation.RemovePlane(floor.id);
        rig.Step(2);
        Assert.Equal(["5107 ", "5105 ", "5107 ", "5106 "], rig.Events(5105, 5106, 5107));
    }

    [Fact]
    public void A_tap_places_the_scene_where_the_reticle_is_and_later_taps_are_ignored()
    {
        using var rig = Searching();
        rig.Step();
        Assert.True(HVARHitDetector.HasHit);
        var reticle = HVARHitDetector.Shared!.reticle!;
        Assert.True(reticle.ActiveSelf);
        // The pose of Searching aims the centre ray at the origin, hence a height and a depth of
        // 0.
        var hit = HVARHitDetector.hitPosition!.Value;
        Assert.Equal(0f, hit.Y, 4);
        Assert.Equal(0f, hit.Z, 3);
        // The scene stays hidden during the search and appears only when it is placed.
        Assert.False(QelApi.mainScene!.Node.ActiveSelf);

        rig.Tap();
        var scene = QelApi.mainScene!;
        Assert.True(Camera.showingContent);
        Assert.Same(Camera.contentContainer, scene.Transform.Parent);
        Assert.True(scene.Node.ActiveSelf);
        // The tracker container hangs under the anchor and starts exactly at the hit, so the
        // placed scene follows the anchor.
        Assert.Same(Camera.anchor!.Transform, Camera.trackerContainer!.Parent);
        Assert.True(Vector3.Distance(hit, Camera.trackerContainer.Position) < 1e-4f);
        Assert.Single(rig.Events(5106));
        rig.Step();
        Assert.False(reticle.ActiveSelf);
        Assert.False(Camera.pointCloudNode!.ActiveSelf);

        var anchor = Camera.anchor;
        // A second tap must not make a new anchor, as that would move content the user has already
        // placed. The same instance and the single 5106 both show it.
        rig.Tap();
        Assert.Same(anchor, Camera.anchor);
        Assert.Single(rig.Events(5106));
    }

    [Fact]
    public void Without_a_surface_under_the_centre_a_tap_does_nothing()
    {
        using var rig = Searching(floor: false);
        rig.Step();
        rig.Tap();
        Assert.False(Camera.showingContent);
        Assert.Null(Camera.anchor);
        Assert.Empty(rig.Events(5106));
    }

    /// <summary>
    /// The wall is straight ahead of the camera: from z = -2 the centre ray meets it at z = 1.
    /// After the restart the camera looks up at 45 degrees from a height of 1 and meets the ceiling
    /// at y = 2.5, z = -0.5.
    /// </summary>
    [Fact]
    public void A_wall_turns_the_scene_upright_and_raises_it_and_a_ceiling_keeps_the_earlier_orientation()
    {
        using var rig = new ARRig();
        rig.AddScene(new Vector3(0.4f, 0.4f, 0.4f));
        rig.W.World.Prefs.SetInt("qel.augmented.live.orientation", 2);
        ARSimulation.status = ARSessionStatus.Tracking;
        ARSimulation.cameraPose = new ARPose(new Vector3(0f, 1f, -2f), Quaternion.Identity);
        ARSimulation.AddPlane(ARPlaneType.Vertical, new Vector3(0f, 1f, 1f));
        rig.Enter(QelApi.Context.Lifesize);
        rig.Step();
        rig.Tap();

        var scene = QelApi.mainScene!.Transform;
        Assert.Equal(HVLiveCameraOrientation.VERTICAL, Camera.placedObjectOrientation);
        // The scene is raised by 0.1. That is half of 0.2, which for this box of 0.4 is both its
        // centre height and its half extent.
        Assert.Equal(0.5f * 0.2f, scene.LocalPosition.Y, 4);
        // Standing out of the wall: the scene's up axis points back at the viewer.
        var up = Vector3.Transform(Vector3.UnitY, scene.Rotation);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, -1f), up) < 1e-3f, up.ToString());

        // A restart searches again; a ceiling then leaves the placed orientation as it was.
        rig.Api.restartOnTableTracking();
        // The wall has to go, or the cast could find it again. The mode must then admit horizontal
        // planes, since VERTICAL alone would never find the ceiling.
        ARSimulation.ClearPlanes();
        rig.W.World.Prefs.SetInt("qel.augmented.live.orientation", 0);
        Camera.setPlaneOrientation(HVLiveCameraOrientation.HORIZONTAL_AND_VERTICAL);
        ARSimulation.AddPlane(ARPlaneType.HorizontalDownwardFacing, new Vector3(0f, 2.5f, 0f));
        ARSimulation.cameraPose = new ARPose(new Vector3(0f, 1f, -2f), QuaternionUtil.Euler(-45f, 0f, 0f));
        rig.Step(2);
        Assert.True(HVARHitDetector.HasHit);
        rig.Tap();
        Assert.True(Camera.showingContent);
        // VERTICAL is left from the wall placement: a ceiling sets no orientation of its own.
        Assert.Equal(HVLiveCameraOrientation.VERTICAL, Camera.placedObjectOrientation);
    }

    [Fact]
    public void A_horizontal_placement_drags_over_the_floor_without_changing_height()
    {
        using var rig = Searching();
        // Moving needs both the general edit switch and the one for moves.
        QelApi.SceneEditEnabled = QelApi.SceneEditAllowMove = true;
        rig.Step();
        rig.Tap();
        var start = Camera.trackerContainer!.Position;
        var screen = rig.W.World.Screen;
        var input = QelInputManager.shared!;
        // First contact records, the next moves by the difference between hits.
        input.HandlePan(1f, new Vector2(5f, 0f), new Vector2(screen.Width * 0.5f, screen.Height * 0.5f), 1);
        // The pan delta is 5 in every call, yet this first one moves nothing. The distance comes
        // from where the screen positions hit the floor and not from the delta.
        Assert.Equal(start, Camera.trackerContainer.Position);
        input.HandlePan(1f, new Vector2(5f, 0f), new Vector2(screen.Width * 0.7f, screen.Height * 0.5f), 1);
        var moved = Camera.trackerContainer.Position;
        Assert.True(moved.X > start.X + 0.1f, moved.ToString());
        Assert.Equal(start.Y, moved.Y, 5);

        // After a release the next contact starts afresh.
        input.HandleRelease();
        // From 0.7 to 0.2 of the width would be a long way back. The content stays put because the
        // release cleared the recorded hit, which prevents a jump when a finger lands somewhere
        // else.
        input.HandlePan(1f, new Vector2(5f, 0f), new Vector2(screen.Width * 0.2f, screen.Height * 0.5f), 1);
        Assert.Equal(moved, Camera.trackerContainer.Position);
    }

    // The live view places the scene life-size, so its reticle is the full one whatever the on-table mode says; the
    // tenth of it was a speck a couple of pixels wide across a room.
    [Theory]
    [InlineData(false, 0.2f)]
    [InlineData(true, 0.2f)]
    public void In_the_life_size_context_the_reticle_is_full_size_whatever_the_on_table_mode(bool lifesize, float scale)
    {
        using var rig = Searching();
        QelApi.LifesizeEnabled = lifesize;
        rig.Step(2);
        Assert.Equal(scale, HVARHitDetector.Shared!.reticle!.Transform.LocalScale.X, 5);
    }

    [Fact]
    public void After_three_restarts_a_twist_still_turns_the_content_once_at_a_tenth_of_a_degree_per_unit()
    {
        using var rig = Searching();
        QelApi.SceneEditEnabled = QelApi.SceneEditAllowRotate = true;
        for (var i = 0; i < 3; i++)
        {
            // Each restart goes through the camera's set-up for a new search. If one of them left
            // a second gesture handler behind, the single twist below would turn the content more
            // than once and miss -1.
            rig.Api.restartOnTableTracking();
            rig.Step();
        }
        Assert.Equal(3, rig.Events(5105).Count);
        rig.Step();
        rig.Tap();
        var screen = rig.W.World.Screen;
        QelInputManager.shared!.HandleTwist(new Vector2(screen.Width * 0.5f, screen.Height * 0.5f), 2, 2f, 0f);
        Assert.Equal(-1f, Camera.containerAngles.Y, 4);
    }

    /// <summary>
    /// The factor brings the largest extent to 0.5: an extent of 2 gives 0.5 / 2 = 0.25, and 0.1
    /// gives 5. An extent of 0.6 is still left at 1, while 0.61 is already scaled. A scene without
    /// size also gets 1, which avoids a division by zero.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 1f)]
    [InlineData(0.61f, 0.5f / 0.61f)]
    [InlineData(0.1f, 5f)]
    [InlineData(2f, 0.25f)]
    [InlineData(0f, 1f)]
    public void A_miniature_scene_is_normalised_by_its_largest_extent(float extent, float factor)
    {
        using var rig = Searching(sceneSize: new Vector3(extent, extent / 2f, extent / 4f));
        rig.Step();
        Assert.Equal(factor, Camera.nonLifesizeFactor, 4);
        Assert.Equal(factor, Camera.contentContainer!.LocalScale.X, 4);

        // Life size leaves the factor out, so the container goes back to 1. With it off again, the
        // factor and the user's scale multiply: an extent of 0.1 and a scale of 2 give 5 * 2 = 10.
        QelApi.LifesizeEnabled = true;
        rig.Step();
        Assert.Equal(1f, Camera.contentContainer.LocalScale.X);
        QelApi.LifesizeEnabled = false;
        Camera.ChangeScale(2f);
        rig.Step();
        Assert.Equal(factor * 2f, Camera.contentContainer.LocalScale.X, 4);
    }

    [Fact]
    public void A_second_scene_of_nearly_the_same_size_keeps_the_factor_and_a_much_larger_one_gets_a_new_one()
    {
        using var rig = Searching(sceneSize: new Vector3(2f, 1f, 1f));
        rig.Step();
        Assert.Equal(0.25f, Camera.nonLifesizeFactor, 4);
        // A width of 2.5 would by itself give 0.5 / 2.5 = 0.2, but it is close enough to the first
        // scene to keep 0.25, so similar scenes do not change size when they are swapped. At a
        // width of 10 the factor is worked out anew as 0.05.
        rig.AddScene(new Vector3(2.5f, 1f, 1f), "Second");
        rig.Step();
        Assert.Equal(0.25f, Camera.nonLifesizeFactor, 4);
        Assert.Same(QelApi.mainScene, Camera.attachedScene);
        rig.AddScene(new Vector3(10f, 1f, 1f), "Third");
        rig.Step();
        Assert.Equal(0.05f, Camera.nonLifesizeFactor, 4);
    }

    [Fact]
    public void Pinches_are_clamped_and_each_step_reports_the_scale_while_the_host_scale_is_taken_as_it_is()
    {
        using var rig = Searching();
        QelApi.SceneEditEnabled = QelApi.SceneEditAllowScale = true;
        rig.Step();
        rig.Tap();
        rig.ClearCalls();
        // Positive steps shrink and negative ones enlarge, between 0.01 and 100. All ten steps are
        // reported, including those that change nothing because the limit has been reached.
        for (var i = 0; i < 5; i++) Camera.OnScale(500f);
        Assert.Equal(0.01f, Camera.contentScale);
        for (var i = 0; i < 5; i++) Camera.OnScale(-5000f);
        Assert.Equal(100f, Camera.contentScale);
        Assert.Equal(10, rig.Events(19001).Count);
        Assert.Equal("19001 100", rig.Events(19001)[^1]);

        // A scale sent by the host skips the limits of the pinch, so even -3 is taken over and
        // reported as it is.
        rig.Api.setARScale("-3");
        Assert.Equal(-3f, Camera.contentScale);
        Assert.Equal("19001 -3", rig.Events(19001)[^1]);
    }

    [Fact]
    public void The_visibility_event_is_sent_on_change_only_and_hiding_the_content_sends_none()
    {
        using var rig = Searching();
        rig.Step();
        rig.Tap();
        rig.Step(3);
        Assert.Equal(["19002 True"], rig.Events(19002));
        // The viewer turns away from the content.
        ARSimulation.cameraPose = new ARPose(new Vector3(0f, 1.5f, -1.5f), QuaternionUtil.Euler(0f, 180f, 0f));
        rig.Step(2);
        ARSimulation.cameraPose = new ARPose(new Vector3(0f, 1.5f, -1.5f), QuaternionUtil.Euler(45f, 0f, 0f));
        rig.Step(2);
        Assert.Equal(["19002 True", "19002 False", "19002 True"], rig.Events(19002));

        rig.Api.restartOnTableTracking();
        rig.Step(2);
        // The content is no longer visible after the restart, but the count stays at 3. The flag
        // has to change without an event here, since the viewer did not look away.
        Assert.False(Camera.objectVisible);
        Assert.Equal(3, rig.Events(19002).Count);
    }

    [Fact]
    public void With_a_drag_interaction_in_the_scene_only_a_two_finger_pan_edits_the_content()
    {
        using var rig = Searching();
        QelApi.SceneEditEnabled = QelApi.SceneEditAllowRotate = true;
        rig.Step();
        rig.Tap();
        var interaction = new Node("Drag").Transform;
        // With an interactive feature registered, one finger belongs to the scene and editing
        // moves to two fingers. The same pan of 10 turns the content by -1 degree through
        // OnSecondaryPan and not at all through OnPrimaryPan.
        HVScene.AddInteractiveFeature(interaction);
        Assert.True(HVScene.HasInteractiveFeatures);
        Camera.OnPrimaryPan(new Vector2(10f, 10f));
        Assert.Equal(0f, Camera.containerAngles.Y);
        Camera.OnSecondaryPan(new Vector2(10f, 10f));
        Assert.Equal(-1f, Camera.containerAngles.Y, 4);
    }

    [Fact]
    public void Pausing_stops_the_session_so_no_surface_is_found_and_resuming_starts_it_again()
    {
        using var rig = Searching();
        rig.Step();
        rig.ClearCalls();
        rig.Api.pauseOnTable();
        Assert.True(Camera.IsPaused);
        rig.Step();
        Assert.False(HVARHitDetector.HasHit);
        rig.Api.unpauseOnTable();
        rig.Step();
        Assert.False(Camera.IsPaused);
        Assert.True(HVARHitDetector.HasHit);
        // Pausing sends 5003, and the surface lost with it sends 5105 as in a search that lost its
        // floor. Resuming sends 5004 and then 5107 once the floor is found again.
        Assert.Equal(["5003 ", "5105 ", "5004 ", "5107 "], rig.Events(5003, 5004, 5105, 5107));
    }

    [Fact]
    public void Leaving_the_context_destroys_the_camera_and_its_AR_nodes_and_gives_the_scene_back()
    {
        using var rig = Searching();
        rig.Step();
        rig.Tap();
        // The references are taken before the switch, since the shared camera cannot be relied on
        // once the context has been left.
        var camera = Camera;
        var nodes = new[] { camera.sessionNode!, camera.planeNode!, camera.pointCloudNode!, camera.lightNode!, camera.anchor!.Node };
        rig.Enter(QelApi.Context.Touch);

        Assert.False(EngineObject.Exists(camera));
        Assert.All(nodes, n => Assert.False(EngineObject.Exists(n)));
        Assert.False(QelBaseCamera.HasCameraWithId("HVDeviceARLiveCamera"));
        var scene = QelApi.mainScene!;
        // The scene outlives the camera: it must be detached from the container before that is
        // destroyed, and it comes back active, without a parent and at scale one.
        Assert.Null(scene.Transform.Parent);
        Assert.True(scene.Node.ActiveSelf);
        Assert.Equal(Vector3.One, scene.Transform.LocalScale);
    }

    [Fact]
    public void A_reset_turns_the_content_along_the_line_from_the_camera_to_the_tracker_and_keeps_its_height()
    {
        using var rig = Searching();
        rig.Step();
        rig.Tap();
        // From x = -3 the line to the content at the origin runs along +X, which is a yaw of 90.
        // The camera is also 1.5 higher, but only the horizontal direction counts. Its own
        // rotation is the identity, so the 90 cannot come from where it looks.
        ARSimulation.cameraPose = new ARPose(new Vector3(-3f, 1.5f, 0f), Quaternion.Identity);
        rig.Step();
        rig.Api.resetEditedScene();
        Assert.Equal(90f, Camera.containerAngles.Y, 2);
        Assert.Equal(90f, Camera.contentContainer!.EulerAngles.Y, 2);
        Assert.Equal("5019 ", rig.Events(5019).Single());
    }
}
