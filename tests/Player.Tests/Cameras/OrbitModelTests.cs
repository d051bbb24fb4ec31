/*
 * Checks the touch camera's motion against values worked out by hand. A test builds an
 * OrbitFixture, whose constructor has already run two frames, then either calls a gesture method
 * or writes a pose field directly, and usually runs frames with Step before comparing. Gesture
 * methods only store a speed; the next frame moves the pose by that speed and then damps it. The
 * main scene, the control block and the interactive features are static state, so each test
 * disposes its fixture when it ends.
 */
using System.Numerics;
using Engine;
using Xunit;

using Qelvane;

namespace Player.Tests.Cameras;

/// <summary>The orbit integration frame by frame at 1/60 s: inertia, snap to rest, wrap and limits, rubber bands.</summary>
public class OrbitModelTests
{
    /// <summary>
    /// Yaw is measured from +Z towards +X and pitch upwards from the horizontal. Both are 45 here,
    /// so one angle serves for both, and the offset from the centre is about (25, 35.36, 25).
    /// </summary>
    [Fact]
    public void The_view_is_taken_from_the_scene_and_the_camera_stands_on_the_orbit()
    {
        using var f = new OrbitFixture();
        var c = f.Camera;
        Assert.Equal((45f, 45f, 50f), (c.pitch, c.yaw, c.distance));
        Assert.Equal(1f, c.distanceFactor, 5);
        var p = 45f * MathF.PI / 180f;
        var expected = c.center + 50f * new Vector3(MathF.Cos(p) * MathF.Sin(p), MathF.Sin(p), MathF.Cos(p) * MathF.Cos(p));
        Assert.True(Vector3.Distance(expected, c.Transform.Position) < 1e-3f, c.Transform.Position.ToString());
        // It looks at the centre.
        var forward = Vector3.Normalize(c.center - c.Transform.Position);
        Assert.True(Vector3.Dot(forward, c.Transform.Forward) > 0.9999f);
        Assert.Equal(60f, c.engineCamera!.FieldOfView);
        Assert.True(c.engineCamera.Enabled);
    }

    // Speed 1 decays by (1 - 2.5 dt) per frame and comes to rest once below 0.07 (frame 63).
    [Theory]
    [InlineData(1, 0.958333f)]
    [InlineData(10, 0.653370f)]
    [InlineData(62, 0.071460f)]
    [InlineData(63, 0f)]
    public void A_rotation_speed_decays_and_snaps_to_rest(int frames, float expected)
    {
        // One frame multiplies the speed by 1 - 2.5/60 = 0.958333. After 62 frames 0.07146 is
        // left; frame 63 would give 0.0685, which is under the threshold and becomes exactly 0.
        using var f = new OrbitFixture();
        f.Camera.OnPrimaryPan(new Vector2(1f, 0f));
        f.Step(frames);
        Assert.Equal(expected, f.Camera.rotateSpeed.X, 4);
        Assert.Equal(0f, f.Camera.rotateSpeed.Y);
    }

    /// <summary>
    /// The step is 1 * 30 / 60 * 0.2 = 0.1 degrees, so the yaw ends at 45.1. The full speed counts
    /// in the first frame; with the damped 0.958 the step would be 0.0958 and the test would fail.
    /// </summary>
    [Fact]
    public void The_yaw_moves_by_speed_times_yaw_speed_times_dt_times_the_device_factor()
    {
        using var f = new OrbitFixture();
        f.Camera.OnPrimaryPan(new Vector2(1f, 0f));
        f.Step();
        Assert.Equal(45f + 30f * OrbitFixture.Dt * 0.2f, f.Camera.yaw, 4);
    }

    /// <summary>
    /// A speed of 200 turns 200 * 0.1 = 20 degrees in one frame. 350 becomes 370 and wraps to 10,
    /// -350 becomes -370 and wraps to -10, and 100 reaches 120 without wrapping.
    /// </summary>
    [Theory]
    [InlineData(350f, 200f, 10f)]
    [InlineData(-350f, -200f, -10f)]
    [InlineData(100f, 200f, 120f)]
    public void The_yaw_wraps_with_the_sign_kept(float start, float speed, float expected)
    {
        using var f = new OrbitFixture();
        f.Camera.yaw = start;
        f.Camera.OnPrimaryPan(new Vector2(speed, 0f));
        f.Step();
        Assert.Equal(expected, f.Camera.yaw, 3);
    }

    /// <summary>
    /// With both limits 0 the yaw is free: 20 + 45 = 65. With -30..0 the upper limit of 0 is a real
    /// limit, so 65 is held at 0, and -10 - 45 = -55 is held at -30.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 20f, 450f, 65f)]
    [InlineData(-30f, 0f, 20f, 450f, 0f)]
    [InlineData(-30f, 0f, -10f, -450f, -30f)]
    public void Yaw_limits_hold_only_when_one_of_them_is_not_zero(float min, float max, float startYaw, float speed, float expected)
    {
        using var f = new OrbitFixture(s => { s.cameraMinimumYaw = min; s.cameraMaximumYaw = max; s.cameraStartYaw = startYaw; });
        f.Camera.OnPrimaryPan(new Vector2(speed, 0f)); // 450 turns by 45 degrees in one frame
        f.Step();
        Assert.Equal(expected, f.Camera.yaw, 3);
    }

    /// <summary>
    /// The resistance is the excess divided by the margin of 5 degrees: 3 / 5 = 0.6. One frame
    /// takes off 0.6 * 15 / 60 = 0.15, leaving 72.85. The pull weakens as the excess shrinks, so
    /// the pitch approaches 70 gradually, hence the range after ten seconds.
    /// </summary>
    [Fact]
    public void Three_degrees_above_the_pitch_limit_the_pitch_is_pulled_back_by_the_rubber_band()
    {
        using var f = new OrbitFixture();
        f.Camera.pitch = 73f;
        f.Step();
        Assert.Equal(73f - 0.6f * OrbitFixture.Dt * 15f, f.Camera.pitch, 4);
        f.Step(600);
        Assert.InRange(f.Camera.pitch, 69.9f, 70.05f);
    }

    /// <summary>
    /// A negative vertical speed raises the pitch and a positive one lowers it. The bounds are the
    /// limits 3 and 70 widened by 5 degrees, so -2 and 75.
    /// </summary>
    [Theory]
    [InlineData(-5000f, 75f)]
    [InlineData(5000f, -2f)]
    public void The_pitch_never_leaves_the_limits_widened_by_the_margin(float speed, float bound)
    {
        using var f = new OrbitFixture();
        for (var i = 0; i < 30; i++)
        {
            // The speed is set again before each frame, so damping cannot hide an overshoot and
            // the pitch is still pressed against the bound at the end.
            f.Camera.OnPrimaryPan(new Vector2(0f, speed));
            f.Step();
            Assert.InRange(f.Camera.pitch, -2f, 75f);
        }
        Assert.Equal(bound, f.Camera.pitch, 3);
    }

    [Fact]
    public void The_pitch_resistance_also_brakes_the_yaw_speed()
    {
        using var f = new OrbitFixture();
        f.Camera.pitch = 72.5f; // resistance 0.5 in the next frame
        // This frame has no speed; it only works out the resistance 2.5 / 5 = 0.5 that the next
        // yaw step reads. Without it the pan below would be damped by the usual factor alone.
        f.Step();
        f.Camera.OnPrimaryPan(new Vector2(1f, 0f));
        f.Step();
        // The yaw step uses the pitch resistance of the previous frame, 0.5.
        Assert.Equal(0.958333f * 0.5f, f.Camera.rotateSpeed.X, 4);
    }

    /// <summary>
    /// The pinch adds 60 * 50 / 60 * 0.2 = 10, giving 150. The rubber band acts in the same frame
    /// and leaves 10 * 8 / 60 = 1.333 of that excess.
    /// </summary>
    [Fact]
    public void A_pinch_ten_beyond_the_maximum_ends_the_frame_about_1_33_beyond_the_limit()
    {
        using var f = new OrbitFixture();
        f.Camera.distance = 140f;
        f.Camera.OnScale(30f); // pinch speed -60: +10 in one frame
        f.Step();
        Assert.Equal(140f + 4f / 3f, f.Camera.distance, 3);
        f.Step(240);
        Assert.Equal(140f, f.Camera.distance, 2);
    }

    /// <summary>
    /// The factor is 8 / 60 = 0.1333, applied to what is left of the excess: 10 becomes 1.3333,
    /// then 0.1778.
    /// </summary>
    [Fact]
    public void Without_input_an_excess_beyond_the_maximum_shrinks_by_the_factor_8_dt_per_frame()
    {
        using var f = new OrbitFixture();
        f.Camera.distance = 150f;
        f.Step();
        Assert.Equal(140f + 4f / 3f, f.Camera.distance, 3);
        f.Step();
        Assert.Equal(4f / 3f * 8f * OrbitFixture.Dt, f.Camera.distance - 140f, 4);
    }

    /// <summary>
    /// The band works the same way from below: the shortfall of 10 shrinks to 1.333, so the
    /// distance ends at 18.667. That is still under the minimum, yet the relative distance reads 0
    /// and not a negative number.
    /// </summary>
    [Fact]
    public void The_zoom_rubber_band_pushes_back_from_below_the_minimum()
    {
        using var f = new OrbitFixture();
        f.Camera.distance = 10f; // 10 below the minimum 20
        f.Step();
        Assert.Equal(20f - 10f * 8f * OrbitFixture.Dt, f.Camera.distance, 3);
        Assert.Equal(0f, f.Camera.relativeDistance);
    }

    /// <summary>
    /// OnScale stores minus twice its argument, so 0.5 gives a speed of -1, and a negative speed
    /// moves the camera outwards. The distance grows by 50 / 60 * 0.2 = 0.1667 at the full speed,
    /// and only then does the speed drop to -0.9167.
    /// </summary>
    [Fact]
    public void A_pinch_speed_decays_by_one_minus_5_dt()
    {
        using var f = new OrbitFixture();
        f.Camera.OnScale(0.5f);
        f.Step();
        Assert.Equal(-1f * (1f - 5f * OrbitFixture.Dt), f.Camera.pinchSpeed, 5);
        Assert.Equal(50f + 1f * 50f * OrbitFixture.Dt * 0.2f, f.Camera.distance, 4);
    }

    /// <summary>
    /// With a range of zero width the relative distance must still be a plain 0 and not the result
    /// of a division by zero. The distance is compared exactly, so even a tiny drift over the five
    /// frames fails.
    /// </summary>
    [Fact]
    public void Equal_distance_limits_freeze_the_zoom()
    {
        using var f = new OrbitFixture(s => { s.cameraMinimumDistance = 50f; s.cameraMaximumDistance = 50f; });
        f.Camera.OnScale(-20f);
        f.Step(5);
        Assert.Equal(50f, f.Camera.distance);
        Assert.Equal(0f, f.Camera.distanceFactor);
        Assert.Equal(0f, f.Camera.relativeDistance);
    }

    /// <summary>
    /// Above the start distance the zoom is 1 + 2 * (distance - 50) / (140 - 50), so 95 gives 2 and
    /// 140 gives 3. Nearer than the start it stays at 1. It follows the distance at once, without a
    /// frame.
    /// </summary>
    [Theory]
    [InlineData(50f, 1f)]
    [InlineData(30f, 1f)]
    [InlineData(95f, 2f)]
    [InlineData(140f, 3f)]
    public void Zoom_grows_from_the_start_distance_to_the_maximum(float distance, float expected)
    {
        using var f = new OrbitFixture();
        f.Camera.distance = distance;
        Assert.Equal(expected, f.Camera.zoom, 4);
    }

    /// <summary>
    /// The margin is a quarter of the volume's width, but at least 2. The box stands at the origin,
    /// so the offset can be compared with the world bounds directly.
    /// </summary>
    [Fact]
    public void The_pan_offset_overshoots_the_pan_volume_by_at_most_the_margin_and_springs_back()
    {
        using var f = new OrbitFixture(s => { s.panMode = QelCameraPivotPanMode.HORIZONTAL_DUAL_AXIS; s.cameraPanAreaFactor = 1f; });
        var c = f.Camera;
        Assert.Equal(QelCameraPivotPanMode.HORIZONTAL_DUAL_AXIS, c.resolvedPanMode);
        var size = c.panBounds.Size;
        var margin = MathF.Max(0.25f * size.X, 2f);
        for (var i = 0; i < 200; i++)
        {
            // At a yaw of 45 a sideways pan moves the centre along both X and Z, which is why both
            // axes are checked in each frame.
            c.OnSecondaryPan(new Vector2(500f, 0f));
            f.Step();
            Assert.True(MathF.Abs(c.pannedCenter.X) <= c.panBounds.Max.X + margin + 1e-3f, c.pannedCenter.ToString());
            Assert.True(MathF.Abs(c.pannedCenter.Z) <= c.panBounds.Max.Z + margin + 1e-3f, c.pannedCenter.ToString());
        }
        Assert.Equal(0f, c.pannedCenter.Y);
        f.Step(600);
        Assert.True(MathF.Abs(c.pannedCenter.X) <= c.panBounds.Max.X + 1e-2f && MathF.Abs(c.pannedCenter.Z) <= c.panBounds.Max.Z + 1e-2f);
    }

    /// <summary>
    /// The fixture leaves panMode untouched, so this covers the scene's default. The comparison is
    /// exact: not even a small drift is allowed.
    /// </summary>
    [Fact]
    public void In_pan_mode_default_a_pan_speed_moves_nothing()
    {
        using var f = new OrbitFixture();
        f.Camera.OnSecondaryPan(new Vector2(50f, 50f));
        f.Step(10);
        Assert.Equal(Vector3.Zero, f.Camera.pannedCenter);
    }

    [Fact]
    public void OnRotate_is_ignored_while_the_camera_pans_fast()
    {
        using var f = new OrbitFixture(s => s.panMode = QelCameraPivotPanMode.HORIZONTAL_DUAL_AXIS);
        f.Camera.OnSecondaryPan(new Vector2(4f, 0f)); // squared 16
        f.Camera.OnRotate(new Vector2(0f, 9f));
        Assert.Equal(0f, f.Camera.rotateSpeed.Y);
        // One second of damping brings the pan speed down far enough for the same twist to be
        // accepted. The check is made when OnRotate is called, so the order of the calls matters.
        f.Step(60);
        f.Camera.OnRotate(new Vector2(0f, 9f));
        Assert.Equal(9f, f.Camera.rotateSpeed.Y);
    }

    /// <summary>
    /// No frame runs between the calls, so the speeds are read exactly as the gestures stored them,
    /// before any damping. The scale of 1 is stored as -2.
    /// </summary>
    [Fact]
    public void With_orbiting_disabled_one_finger_does_nothing_two_fingers_pan_only_but_twist_and_pinch_work()
    {
        using var f = new OrbitFixture(s => s.disableOrbit = true);
        var c = f.Camera;
        c.OnPrimaryPan(new Vector2(5f, 5f));
        Assert.Equal(Vector2.Zero, c.rotateSpeed);
        c.OnSecondaryPan(new Vector2(5f, 0f));
        Assert.Equal(Vector2.Zero, c.rotateSpeed);
        c.OnRotate(new Vector2(2f, 3f));
        Assert.Equal(new Vector2(2f, 3f), c.rotateSpeed);
        c.OnScale(1f);
        Assert.Equal(-2f, c.pinchSpeed);
    }

    /// <summary>
    /// Registration is looked up at the moment of the gesture: removing the feature frees the next
    /// drag without a frame in between. Any component can be registered; here a MeshFilter serves.
    /// </summary>
    [Fact]
    public void A_registered_drag_interaction_takes_one_finger_drags_from_the_orbit()
    {
        using var f = new OrbitFixture();
        var feature = new Node("Drag").AddComponent<MeshFilter>();
        HVScene.AddInteractiveFeature(feature);
        f.Camera.OnPrimaryPan(new Vector2(5f, 5f));
        Assert.Equal(Vector2.Zero, f.Camera.rotateSpeed);
        HVScene.RemoveInteractiveFeature(feature);
        f.Camera.OnPrimaryPan(new Vector2(5f, 5f));
        Assert.Equal(new Vector2(5f, 5f), f.Camera.rotateSpeed);
    }

    [Fact]
    public void Gestures_outside_the_viewport_or_while_control_is_blocked_do_nothing()
    {
        using var f = new OrbitFixture();
        QelApi.controlIsBlocked = true;
        f.Camera.OnPrimaryPan(new Vector2(5f, 5f));
        f.Camera.OnScale(3f);
        Assert.Equal(Vector2.Zero, f.Camera.rotateSpeed);
        Assert.Equal(0f, f.Camera.pinchSpeed);
        // The block is lifted first, so only the pointer position can stop the second drag.
        QelApi.controlIsBlocked = false;
        f.W.World.Input.SetMousePosition(new Vector2(-10f, -10f));
        f.Step();
        f.Camera.OnPrimaryPan(new Vector2(5f, 5f));
        Assert.Equal(Vector2.Zero, f.Camera.rotateSpeed);
    }

    /// <summary>
    /// One frame turns 0.5 * 30 / 60 = 0.25 degrees; the device factor 0.2 of a drag does not
    /// apply. Resuming is switched off, so the spin cannot come back after the touch.
    /// </summary>
    [Fact]
    public void Autospin_turns_the_yaw_by_the_pivot_speed_and_stops_on_touch()
    {
        using var f = new OrbitFixture(s => { s.enableCameraAutospin = true; s.cameraAutospinSpeed = 0.5f; s.enableCameraAutospinResume = false; });
        Assert.True(f.Camera.autospinEnabled);
        var before = f.Camera.yaw;
        f.Step();
        Assert.Equal(before + 0.5f * 30f * OrbitFixture.Dt, f.Camera.yaw, 4);
        f.Camera.OnScale(0.1f);
        f.Step();
        Assert.False(f.Camera.autospinEnabled);
    }

    /// <summary>
    /// The delay of 1.025 s is 61.5 frames, half a frame away from any boundary, so rounding cannot
    /// decide the result. After 60 frames (1 s) the spin is still off; after 63 (1.05 s) it is on.
    /// </summary>
    [Fact]
    public void Autospin_resumes_after_the_pivot_delay_without_input()
    {
        using var f = new OrbitFixture(s => { s.enableCameraAutospin = true; s.cameraAutospinResumeDelay = 1.025f; });
        f.Camera.OnScale(0.01f);
        f.Step(2);
        Assert.False(f.Camera.autospinEnabled);
        f.Step(58);
        Assert.False(f.Camera.autospinEnabled);
        f.Step(3);
        Assert.True(f.Camera.autospinEnabled);
    }

    [Fact]
    public void A_scene_away_from_the_origin_keeps_its_view_at_rest_and_pans_within_its_own_volume()
    {
        using var f = new OrbitFixture(s =>
        {
            // BuildScene runs this before it calculates the bounds, so the pan volume moves along
            // with the scene.
            s.Transform.Position = new Vector3(100f, 20f, -50f);
            s.panMode = QelCameraPivotPanMode.VERTICAL_DUAL_AXIS;
        });
        var c = f.Camera;
        f.Step(120);
        Assert.Equal(Vector3.Zero, c.pannedCenter);
        for (var i = 0; i < 200; i++)
        {
            c.OnSecondaryPan(new Vector2(0f, -500f));
            f.Step();
        }
        // The panned centre is an offset from the centre while the pan bounds are in world space,
        // so the two are added before comparing. The pan was still pushing up in the last frame,
        // so the height lies between the volume's top and the top plus the margin.
        var world = c.center + c.pannedCenter;
        Assert.InRange(world.Y, c.panBounds.Max.Y, c.panBounds.Max.Y + MathF.Max(0.25f * c.panBounds.Size.Y, 2f) + 1e-3f);
    }
}
