/*
 * Drives the cameras of an OrbitFixture through fly-ins and camera-to-camera transitions, and
 * checks the transition flag, pose, field of view, eased factor and callbacks at counted frames. A
 * test starts a move with ActivateCameraWithId or TransitionFrom and advances time with Step; one
 * frame is 1/60 s, so a duration in seconds becomes a frame count. The fixture has already made
 * the touch camera active, so the fly-in tests clear the last active camera before activating it
 * again.
 */
using System.Numerics;
using Engine;
using Xunit;

using Qelvane;

namespace Player.Tests.Cameras;

/// <summary>Primitive transitions, the fly-in, transitions between cameras and the transition callbacks.</summary>
public class TransitionTests
{
    /// <summary>
    /// The callback runs while the scene root is still inactive and before the touch camera is
    /// fetched or created, so the fly-in values are in place before the fixture activates that
    /// camera.
    /// </summary>
    static OrbitFixture FlyInScene(Vector3 start, string name = "Scene") => new(s =>
    {
        s.Node.Name = name;
        s.enableCameraFlyIn = true;
        s.cameraFlyInStartPosition = start;
    });

    [Fact]
    public void The_fly_in_starts_at_the_scenes_start_position_and_lasts_the_fly_in_duration()
    {
        var start = new Vector3(-100f, 20f, 0f);
        using var f = FlyInScene(start);
        // With no last camera to move from, the activation falls to the scene's fly-in.
        QelBaseCamera.ClearLastActiveCamera();
        QelBaseCamera.ActivateCameraWithId(QelAbstractTouchCamera.ID, true, true);
        Assert.True(f.Camera.inTransition);
        Assert.Equal(start, f.Camera.Transform.Position);
        // 149 frames are 2.48 s and 151 are 2.52 s, so the two checks enclose a duration of 2.5 s.
        f.Step(149);
        Assert.True(f.Camera.inTransition);
        var before = f.Camera.Transform.Position;
        Assert.True(Vector3.Distance(before, f.Camera.finalPosition) > 1e-4f);
        f.Step(2);
        Assert.False(f.Camera.inTransition);
        Assert.True(Vector3.Distance(f.Camera.Transform.Position, f.Camera.finalPosition) < 1e-3f);
    }

    [Fact]
    public void A_fly_in_from_farther_than_300_lasts_proportionally_longer()
    {
        var start = new Vector3(-600f, 0f, 0f);
        using var f = FlyInScene(start);
        QelBaseCamera.ClearLastActiveCamera();
        QelBaseCamera.ActivateCameraWithId(QelAbstractTouchCamera.ID, true, true);
        f.Step();
        var d = Vector3.Distance(start, f.Camera.finalPosition);
        // 300 units take 2.5 s and longer ways scale with the distance: 600 units would take 5 s,
        // or 300 frames. One frame has already run, so the checks fall two frames before and two
        // frames after the computed end.
        var frames = (int)MathF.Ceiling(d / 300f * 2.5f * 60f);
        f.Step(frames - 3);
        Assert.True(f.Camera.inTransition);
        f.Step(4);
        Assert.False(f.Camera.inTransition);
    }

    [Fact]
    public void The_fly_in_happens_once_per_scene_name()
    {
        using var f = FlyInScene(new Vector3(-100f, 20f, 0f));
        QelBaseCamera.ClearLastActiveCamera();
        QelBaseCamera.ActivateCameraWithId(QelAbstractTouchCamera.ID, true, true);
        Assert.True(f.Camera.inTransition);
        // 200 frames outlast the 2.5 s fly-in, so the flag read after the second activation can
        // only come from a new flight.
        f.Step(200);
        QelBaseCamera.ClearLastActiveCamera();
        QelBaseCamera.ActivateCameraWithId(QelAbstractTouchCamera.ID, true, true);
        Assert.False(f.Camera.inTransition);
    }

    [Fact]
    public void Without_the_scenes_fly_in_flag_the_camera_shows_the_view_at_once()
    {
        using var f = new OrbitFixture();
        QelBaseCamera.ClearLastActiveCamera();
        QelBaseCamera.ActivateCameraWithId(QelAbstractTouchCamera.ID, true, true);
        Assert.False(f.Camera.inTransition);
    }

    [Fact]
    public void A_transition_from_a_camera_with_field_of_view_75_ends_with_the_scenes_60()
    {
        using var f = new OrbitFixture();
        var gyro = QelGyroCamera.Create();
        // Activating the gyro camera first makes it the last active camera once the touch camera
        // takes over, so its position and field of view become the start of the transition.
        QelBaseCamera.ActivateCameraWithId(QelGyroCamera.ID, true, true);
        gyro.engineCamera!.FieldOfView = 75f;
        gyro.Transform.Position = new Vector3(0f, 1.6f, 0f);
        f.Step();
        QelBaseCamera.ActivateCameraWithId(QelAbstractTouchCamera.ID, true, true);
        Assert.Same(gyro, QelBaseCamera.LastActiveCamera);
        Assert.True(f.Camera.inTransition);
        Assert.Equal(gyro.Transform.Position, f.Camera.Transform.Position);
        // 30 frames reach the middle of the default 1 s transition, where the angle must lie
        // strictly between 60 and 75; 70 frames are past its end.
        f.Step(30);
        Assert.InRange(f.Camera.engineCamera!.FieldOfView, 60.01f, 74.99f);
        f.Step(40);
        Assert.False(f.Camera.inTransition);
        Assert.Equal(60f, f.Camera.engineCamera.FieldOfView, 4);
    }

    [Fact]
    public void A_stored_transition_duration_of_zero_ends_a_transition_at_the_next_frame()
    {
        // The zero is stored before the camera is made, because the shared settings are read once
        // and would miss a later change.
        using var f = new OrbitFixture(prefs: p => p.SetFloat("qel.duration.transition", 0f));
        f.Camera.TransitionFrom(new Vector3(5f, 5f, 5f), -1f);
        Assert.True(f.Camera.inTransition);
        f.Step();
        Assert.False(f.Camera.inTransition);
    }

    [Fact]
    public void A_transition_callback_runs_once_and_its_key_stays_with_an_empty_value()
    {
        using var f = new OrbitFixture();
        var runs = 0;
        QelBaseCamera.SetTransitionCallback(QelAbstractTouchCamera.ID, () => runs++);
        // Moving from its own pose still counts as a transition for the camera; 0.5 s is 30
        // frames, so 40 frames see it end and the callback run.
        f.Camera.TransitionFrom(f.Camera, 0.5f);
        f.Step(40);
        Assert.Equal(1, runs);
        Assert.True(QelBaseCamera.tranistionCallbacks.ContainsKey(QelAbstractTouchCamera.ID));
        Assert.Null(QelBaseCamera.GetTransitionCallback(QelAbstractTouchCamera.ID));
        f.Camera.TransitionFrom(f.Camera, 0.5f);
        f.Step(40);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_camera_without_primitive_transitions_arrives_at_once_and_runs_its_callback_once()
    {
        using var f = new OrbitFixture();
        var onSite = QelOnSiteCamera.Create()!;
        var runs = 0;
        QelBaseCamera.SetTransitionCallback(QelOnSiteCamera.ID, () => runs++);
        QelBaseCamera.ActivateCameraWithId(QelOnSiteCamera.ID, true, true);
        f.Step(200);
        Assert.Equal(1, runs);
        Assert.False(onSite.inTransition);
    }

    [Fact]
    public void The_eased_factor_follows_quadratic_ease_in_and_out()
    {
        using var f = new OrbitFixture();
        // Over 1 s the transition spans 60 frames, so the checks fall at 15/60 and 45/60 of the
        // way, one in each half of the curve.
        f.Camera.TransitionFrom(f.Camera, 1f);
        f.Step(15); // a quarter: 2 * 0.25^2
        Assert.Equal(0.125f, f.Camera.transitionFactor, 3);
        f.Step(30); // three quarters: 1 - 2 * 0.25^2
        Assert.Equal(0.875f, f.Camera.transitionFactor, 3);
    }
}
