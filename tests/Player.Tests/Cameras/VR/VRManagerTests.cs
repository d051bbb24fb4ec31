/*
 * Exercises `HVVRManager` directly, without the command layer in front of it. `shared` makes the
 * manager on first use; enabling or disabling builds the rig within the call, while the stereo
 * display and its report events change some frames later, so asserts placed before and after
 * `Step` check different things. While the mode is on, stepping also copies the active camera's
 * pose and settings to the rig. Interface tests need only `createVRCamera`, which builds the rig's
 * nodes without switching the display.
 */
using System.Numerics;
using Engine;
using Xunit;

using Qelvane;

namespace Player.Tests.Cameras.VR;

/// <summary>The headset manager: switching the stereo display, the rig that follows the active camera, the interface.</summary>
public class VRManagerTests
{
    /// <summary>
    /// Takes 8100 up to but not including 8300, keeping order and repeats, so an unexpected or
    /// doubled report in that range fails the comparison.
    /// </summary>
    static int[] HeadsetEvents(ContextCameraRig r) => [.. r.Events.Select(e => e.code).Where(c => c is >= 8100 and < 8300)];

    [Fact]
    public void Enabling_switches_the_stereo_display_on_after_about_four_tenths_of_a_second_and_then_reports()
    {
        using var r = new ContextCameraRig();
        var manager = HVVRManager.shared;
        manager.enableVR();
        Assert.True(HVVRManager.vrEnabled);
        Assert.True(manager.hasRig);
        Assert.Same(manager.vrCamera!.Transform, QelGazeDetector.FollowTransform);
        // The rig exists and is already followed, but its camera stays inactive until the display
        // is on.
        Assert.False(manager.vrCamera.Node.ActiveSelf);

        // Stops partway through the switch: the device is loaded by now, but the display is still
        // off and nothing is reported. The 15 further steps, 27 in all, carry it past the end.
        r.Step(12);
        Assert.Equal("headset", r.W.World.Stereo.LoadedDevice);
        Assert.False(r.W.World.Stereo.Enabled);
        Assert.Empty(HeadsetEvents(r));

        r.Step(15);
        Assert.True(r.W.World.Stereo.Enabled);
        Assert.Equal([8101, 8201], HeadsetEvents(r));
        var camera = manager.vrCamera;
        Assert.True(camera.Node.ActiveInHierarchy);
        Assert.Equal(StereoTargetEye.Both, camera.StereoTargetEye);
        Assert.True(manager.vrUICameraNode!.ActiveSelf);
        // The rig's gaze detector now runs the dwell of gazed hotspots.
        Assert.True(QelTrigger.activatedByGaze);
    }

    [Fact]
    public void Enabling_twice_in_a_row_runs_two_switches_and_reports_twice()
    {
        using var r = new ContextCameraRig();
        HVVRManager.shared.enableVR();
        HVVRManager.shared.enableVR();
        r.Step(40);
        // The second switch starts reporting only after the first has finished; overlapping runs
        // could give 8101, 8101, 8201, 8201 instead.
        Assert.Equal([8101, 8201, 8101, 8201], HeadsetEvents(r));
        Assert.Single(r.W.World.RootNodes, n => n.Name == "VRCameraRIG");
    }

    [Fact]
    public void Disabling_before_any_enabling_builds_the_rig_unloads_the_device_and_reports_off()
    {
        using var r = new ContextCameraRig();
        var manager = HVVRManager.shared;
        manager.disableVR();
        Assert.True(manager.hasRig);
        r.Step(40);
        // A device that was never loaded reads as null, so "none" proves that the switch-off ran
        // even though nothing had been enabled.
        Assert.Equal("none", r.W.World.Stereo.LoadedDevice);
        Assert.False(r.W.World.Stereo.Enabled);
        Assert.Equal([8102, 8202], HeadsetEvents(r));
        Assert.False(manager.vrCamera!.Node.ActiveSelf);
    }

    [Fact]
    public void Switching_off_again_hides_the_rig_cameras_and_stops_the_detector_following_them()
    {
        using var r = new ContextCameraRig();
        var manager = HVVRManager.shared;
        manager.enableVR();
        r.Step(40);
        manager.disableVR();
        // Checked before any step: the detector lets go of the rig within the call, whereas the
        // display and the events follow later.
        Assert.Null(QelGazeDetector.FollowTransform);
        r.Step(40);
        Assert.Equal([8101, 8201, 8102, 8202], HeadsetEvents(r));
        Assert.False(r.W.World.Stereo.Enabled);
        Assert.False(manager.vrCamera!.Node.ActiveSelf);
        Assert.Equal(StereoTargetEye.None, manager.vrCamera.StereoTargetEye);
        Assert.False(QelTrigger.activatedByGaze);
    }

    [Fact]
    public void The_rig_follows_the_active_camera_only_in_frames_in_which_that_camera_moved()
    {
        using var r = new ContextCameraRig();
        r.Enter(QelApi.Context.Ego);
        r.Step(90);
        var manager = HVVRManager.shared;
        manager.enableVR();
        r.Step(2);
        var active = QelBaseCamera.ActiveCamera!;
        var rig = manager.cameraParentTransform!;
        Assert.Equal(active.Transform.Position, rig.Position);

        // Moved behind the camera's back and the camera still: the rig stays where it was put.
        rig.Position = new Vector3(9f, 9f, 9f);
        // Clears the change flag left by earlier movement. With it still set, the next step would
        // pull the rig back to the camera and the assert below would fail.
        active.Transform.HasChanged = false;
        r.Step();
        Assert.Equal(new Vector3(9f, 9f, 9f), rig.Position);

        // Writing the position raises the change flag again. The rig then takes the camera's pose
        // outright; adding the movement to its own position would give (10, 9, 9).
        active.Transform.Position += new Vector3(1f, 0f, 0f);
        r.Step();
        Assert.Equal(active.Transform.Position, rig.Position);
        Assert.Equal(active.Transform.Rotation, rig.Rotation);
    }

    [Fact]
    public void The_rig_camera_takes_the_active_camera_clear_settings_and_clip_planes()
    {
        using var r = new ContextCameraRig();
        var manager = HVVRManager.shared;
        manager.enableVR();
        r.Step();
        // The settings change after the rig has been built and stepped once, so the test passes
        // only if they are copied again in a later frame.
        var source = QelBaseCamera.ActiveCamera!.engineCamera!;
        source.ClearFlags = CameraClearFlags.SolidColor;
        source.BackgroundColor = new Color(0.2f, 0.4f, 0.6f, 1f);
        source.NearClipPlane = 0.05f;
        source.FarClipPlane = 321f;
        source.FieldOfView = 75f;
        r.Step();
        var vr = manager.vrCamera!;
        Assert.Equal(CameraClearFlags.SolidColor, vr.ClearFlags);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), vr.BackgroundColor);
        Assert.Equal(0.05f, vr.NearClipPlane);
        Assert.Equal(321f, vr.FarClipPlane);
        Assert.Equal(75f, vr.FieldOfView);
    }

    [Fact]
    public void While_on_the_gyro_camera_gaze_is_kept_off()
    {
        using var r = new ContextCameraRig();
        r.Enter(QelApi.Context.Ego);
        r.Step(90);
        HVVRManager.shared.enableVR();
        // Raised after enabling, so it is the per-frame update, not the enabling call, that has to
        // lower both flags.
        QelGyroCamera.gazeInteractionEnabled = true;
        QelGyroCamera.gazeEnabled = true;
        r.Step();
        Assert.False(QelGyroCamera.gazeEnabled);
        Assert.False(QelGyroCamera.gazeInteractionEnabled);
    }

    [Fact]
    public void Without_an_active_camera_the_error_is_logged_every_frame_and_the_rig_stays()
    {
        using var r = new ContextCameraRig();
        var manager = HVVRManager.shared;
        manager.enableVR();
        r.Step();
        QelBaseCamera.ActiveCamera!.Node.SetActive(false);
        Assert.Null(QelBaseCamera.ActiveCamera);
        var rig = manager.cameraParentTransform!.Position;
        // The test depends on the difference, not the total: three steps must add exactly three
        // errors, one per frame.
        var before = r.Errors.Count(e => e.Contains("No Active Camera Found"));
        r.Step(3);
        Assert.Equal(before + 3, r.Errors.Count(e => e.Contains("No Active Camera Found")));
        Assert.Equal(rig, manager.cameraParentTransform.Position);
    }

    [Fact]
    public void The_caption_shows_one_frame_later_and_an_empty_text_hides_its_background()
    {
        using var r = new ContextCameraRig();
        var manager = HVVRManager.shared;
        manager.createVRCamera();
        var background = manager.vrBackgroundImage!.Node;
        Assert.False(background.ActiveSelf);

        manager.setVRText("Hall", 0.1f, 1f);
        Assert.True(background.ActiveSelf);
        // The background reacts within the call, but the text waits for the next frame. An empty
        // caption behaves the same way, so "Hall" remains in the element briefly after its
        // background is hidden.
        Assert.Equal("", manager.vrText!.Text);
        r.Step();
        Assert.Equal("Hall", manager.vrText.Text);

        manager.setVRText("", 0f, 0f);
        Assert.False(background.ActiveSelf);
        Assert.Equal("Hall", manager.vrText.Text);
        r.Step();
        Assert.Equal("", manager.vrText.Text);

        // A newer caption replaces one that has not been shown yet.
        manager.setVRText("One");
        // Both calls come before a step. Two steps follow, so a leftover "One" arriving late would
        // also be caught.
        manager.setVRText("Two");
        r.Step(2);
        Assert.Equal("Two", manager.vrText.Text);
    }

    [Fact]
    public void Progress_overlay_and_interface_switches_reach_their_nodes()
    {
        using var r = new ContextCameraRig();
        var manager = HVVRManager.shared;
        manager.createVRCamera();
        manager.setVRProgress(0.25f);
        Assert.Equal(0.25f, manager.vrProgress!.FillAmount);
        // Out-of-range progress is clamped: 7 becomes a full bar of 1.
        manager.setVRProgress(7f);
        Assert.Equal(1f, manager.vrProgress.FillAmount);
        manager.toggleLoadingOverlay(true);
        Assert.True(manager.vrLoadingOverlay!.ActiveSelf);
        manager.toggleLoadingOverlay(false);
        Assert.False(manager.vrLoadingOverlay.ActiveSelf);
        manager.toggleVRUI(true);
        Assert.True(manager.vrBackgroundImage!.Node.ActiveSelf);
    }

    [Fact]
    public void The_action_button_appears_fires_its_action_when_gazed_full_and_may_hide_itself()
    {
        using var r = new ContextCameraRig();
        var manager = HVVRManager.shared;
        manager.enableVR();
        r.Step(40);
        var fired = 0;
        // The final `true` asks the button to hide itself once its action has fired.
        manager.toggleVRActionButton(true, () => fired++, true);
        var button = manager.vrActionButtonTransform!;
        Assert.True(button.Node.ActiveSelf);
        // The button is active at once but starts at zero scale and grows to 0.02 over the
        // following frames, hence the 70 steps before its size is checked.
        Assert.Equal(Vector3.Zero, button.LocalScale);
        r.Step(70);
        Assert.Equal(0.02f, button.LocalScale.X, 5);
        // Kept below the caption, turned to face the viewer.
        var caption = manager.vrBackgroundImage!.Transform.Position;
        Assert.Equal(caption.X, button.Position.X, 4);
        Assert.Equal(caption.Z, button.Position.Z, 4);

        button.Node.GetComponent<HVVRUIButtonRadial>()!.OnGazeEnter();
        // Long enough for the gaze to fill the ring and fire the action; the count of exactly one
        // also rules out a second firing within these steps.
        r.Step(125);
        Assert.Equal(1, fired);
        Assert.False(button.Node.ActiveSelf);

        manager.toggleVRActionButton(false, null, false);
        Assert.False(button.Node.ActiveSelf);
    }

    [Fact]
    public void Destroying_ends_the_mode_at_once_leaves_the_display_and_the_next_use_makes_a_new_manager()
    {
        using var r = new ContextCameraRig();
        var manager = HVVRManager.shared;
        manager.enableVR();
        r.Step(40);
        // Fetched before `destroy` so that the rig's removal can be checked afterwards.
        var rig = manager.cameraParentTransform!.Node;
        manager.destroy();
        r.Step();
        Assert.False(HVVRManager.vrEnabled);
        Assert.False(Engine.EngineObject.Exists(rig));
        Assert.False(Engine.EngineObject.Exists(manager));
        // Destroying clears the mode flag and the rig but does not perform the switch-off that
        // `disableVR` does, so the display stays on.
        Assert.True(r.W.World.Stereo.Enabled);

        var next = HVVRManager.shared;
        Assert.NotSame(manager, next);
        Assert.Single(r.W.World.RootNodes, n => n.Name == "HVVRManager");
        // A fresh manager has no rig until a call such as `enableVR`, `disableVR` or
        // `createVRCamera` builds one.
        Assert.False(next.hasRig);
    }

    [Fact]
    public void A_template_of_the_app_is_used_for_the_rig_and_missing_parts_are_tolerated()
    {
        using var r = new ContextCameraRig();
        var template = new Node("VRCameraRIG", active: false);
        var cam = new Node("VRCamera");
        cam.Transform.SetParent(template.Transform, false);
        cam.AddComponent<Camera>();
        // Must be registered before `enableVR`, which builds the rig within the call and looks the
        // template up by this name.
        r.W.World.Resources.RegisterTemplate("VRCameraRIG", template);

        var manager = HVVRManager.shared;
        manager.enableVR();
        Assert.NotNull(manager.vrCamera);
        // The template holds only a camera, so a null caption shows that it was used in place of
        // the built-in rig. The four calls below must then do without their missing parts and not
        // throw.
        Assert.Null(manager.vrText);
        manager.setVRText("x");
        manager.setVRProgress(0.5f);
        manager.toggleVRActionButton(true, null, false);
        manager.toggleLoadingOverlay(true);
        r.Step(40);
        // The stereo switch still completes and reports as usual with a rig that has no interface.
        Assert.Equal([8101, 8201], HeadsetEvents(r));
    }

    [Fact]
    public void The_manager_and_its_rig_survive_an_engine_scene_load()
    {
        using var r = new ContextCameraRig();
        var manager = HVVRManager.shared;
        manager.enableVR();
        r.Step(40);
        // The load result is asserted first, since survival would prove nothing if the scene had
        // not actually loaded.
        Assert.True(r.W.World.Scenes.LoadScene(SceneManager.EmptySceneName));
        r.Step(2);
        Assert.True(Engine.EngineObject.Exists(manager));
        Assert.True(manager.hasRig);
    }
}
