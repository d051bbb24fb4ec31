/*
 * Drives the gyro camera through a running player: entering and leaving Ego, moving between
 * vantage points, steering by sensor or by drag, and gazing in the headset view. GyroRig wraps
 * ContextCameraRig, enters Ego through the host's context answer and waits for the entry
 * transition to end, so its tests start from a resting camera; tests about the entry itself use
 * ContextCameraRig directly. Much of the state is static on QelGyroCamera and QelApi, such as the
 * armed start point, TouchActive and the gaze switches, so it has to be set in the right order
 * relative to Enter and Step. Results are read from the camera and from the events the host
 * recorded.
 */
using System.Numerics;
using Engine;
using Xunit;

using Qelvane;

namespace Player.Tests.Cameras;

/// <summary>The gyro camera: entry and vantage transitions, steering by sensor and touch, hotspots it stands at, gaze.</summary>
public class GyroCameraTests
{
    /// <summary>
    /// One frame at 60 per second, used to work out expected values that depend on the frame time.
    /// </summary>
    const float Dt = 1f / 60f;

    /// <summary>A player that enters Ego from Touch through the host and waits until the camera has arrived.</summary>
    sealed class GyroRig : IDisposable
    {
        public readonly ContextCameraRig R;

        /// <summary>
        /// The order matters. Sensor availability is set before the player starts, beforeEntry adds
        /// hotspots before Ego picks its first one, and 90 frames outlast the entry transition of
        /// one second.
        /// </summary>
        public GyroRig(bool sensor = true, Action<ContextCameraRig>? beforeEntry = null)
        {
            R = new ContextCameraRig(before: w => w.World.Input.Gyro.Available = sensor);
            beforeEntry?.Invoke(R);
            R.Enter(QelApi.Context.Ego);
            R.Step(90);
        }

        public QelGyroCamera Camera => QelGyroCamera.shared!;

        /// <summary>
        /// Counts arrival events since the player started. The entry already adds one, so tests
        /// either compare with an earlier count or clear the host's calls first.
        /// </summary>
        public int Finished => R.Events.Count(e => e.code == 8251);

        public void Dispose() => R.Dispose();
    }

    [Fact]
    public void Entering_Ego_moves_from_the_touch_view_to_eye_height_and_reports_one_arrival()
    {
        using var r = new ContextCameraRig();
        var touch = QelAbstractTouchCamera.shared!.Transform.Position;
        var arrived = 0;
        // Registered before Enter, while no gyro camera has been entered yet, so the callback is
        // tied to the id and not to an instance.
        QelBaseCamera.SetTransitionCallback(QelGyroCamera.ID, () => arrived++);
        r.Enter(QelApi.Context.Ego);
        var gyro = QelGyroCamera.shared!;
        Assert.Same(gyro, QelGyroCamera.created);
        Assert.True(gyro.inTransition);
        // No frame has run since Enter, so the camera must already stand exactly at the touch
        // view; otherwise the first picture in Ego would jump.
        Assert.Equal(touch, gyro.Transform.Position);

        // Frame 30 is half way through a transition of one second and frame 70 is past its end, so
        // an arrival reported too early is caught too.
        r.Step(30);
        Assert.True(gyro.inTransition);
        Assert.Equal(0, arrived);
        r.Step(40);

        Assert.False(gyro.inTransition);
        Assert.Equal(new Vector3(0f, 1.62f, 0f), gyro.Transform.Position);
        Assert.Equal(1, arrived);
        Assert.Single(r.Events, e => e.code == 8251);
        Assert.Equal(75f, gyro.engineCamera!.FieldOfView, 3);
    }

    [Fact]
    public void The_first_hotspot_of_the_scene_is_where_the_camera_stands_and_it_is_hidden_until_Ego_ends()
    {
        using var rig = new GyroRig(beforeEntry: r => r.Add<HVEgoTrigger>("Door", new Vector3(3f, 0f, 2f)));
        var door = (HVEgoTrigger)rig.R.Scene!.triggers[0]!;
        // The hotspot lies on the floor at height 0; the camera stands 1.62 above it.
        Assert.Equal(new Vector3(3f, 1.62f, 2f), rig.Camera.Transform.Position);
        Assert.False(door.Node.ActiveSelf);
        Assert.Same(door, rig.Camera.currentVantagePointTrigger);

        rig.R.Enter(QelApi.Context.Touch);
        Assert.True(door.Node.ActiveSelf);
        Assert.Null(rig.Camera.currentVantagePointTrigger);
    }

    [Fact]
    public void Tapping_an_ego_hotspot_in_Ego_walks_there_and_shows_the_old_one_again()
    {
        using var rig = new GyroRig(beforeEntry: r =>
        {
            r.Add<HVEgoTrigger>("Door", new Vector3(3f, 0f, 2f));
            r.Add<HVEgoTrigger>("Window", new Vector3(-600f, 0f, 0f), t => t.Node.Transform.EulerAngles = new Vector3(0f, 90f, 0f));
        });
        var door = (HVEgoTrigger)rig.R.Scene!.triggers[0]!;
        var window = (HVEgoTrigger)rig.R.Scene.triggers[1]!;
        // Drops the arrival event of the entry, so that the single 8251 expected at the end can
        // only come from this walk.
        rig.R.Host.Calls.Clear();

        window.OnClick();
        Assert.True(door.Node.ActiveSelf);
        Assert.False(window.Node.ActiveSelf);
        // 603 units at the default duration 1 s: a bit over 2 s.
        Assert.Equal(603f / 300f, rig.Camera.lastTransitionLength, 2);
        // 603 / 300 = 2.01 seconds is about 121 frames: still walking after 100, arrived after
        // 130.
        rig.R.Step(100);
        Assert.True(rig.Camera.inTransition);
        rig.R.Step(30);
        Assert.False(rig.Camera.inTransition);
        Assert.Equal(window.triggerPosition, rig.Camera.Transform.Position);
        Assert.Single(rig.R.Events, e => e.code == 8251);
    }

    /// <summary>
    /// The length is distance / 300 times the duration, with the duration as its lower bound. At
    /// duration 1, 600 units take 2 s and 1500 take 5 s, while 100 units would take 0.33 s and are
    /// raised to 1 s.
    /// </summary>
    [Theory]
    [InlineData(600f, 2f)]
    [InlineData(100f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(1500f, 5f)]
    public void Without_a_path_a_transition_lasts_the_distance_over_300_times_the_duration_but_never_less(float away, float seconds)
    {
        using var rig = new GyroRig();
        var gyro = rig.Camera;
        var target = gyro.targetPosition;
        // The given pose is only the start; the camera travels from there back to targetPosition,
        // which the call leaves alone.
        gyro.TransitionFrom(target + new Vector3(away, 0f, 0f), Quaternion.Identity, 60f, 1000f, 1f);
        Assert.Equal(seconds, gyro.lastTransitionLength, 4);
        // Stops two frames before the computed end and then goes one frame past it, which pins the
        // real running time to the reported length.
        rig.R.Step((int)(seconds * 60f) - 2);
        Assert.True(gyro.inTransition);
        rig.R.Step(3);
        Assert.False(gyro.inTransition);
        Assert.Equal(target, gyro.Transform.Position);
    }

    [Fact]
    public void A_transition_started_while_one_runs_replaces_it_and_the_arrival_is_reported_once()
    {
        using var rig = new GyroRig();
        var gyro = rig.Camera;
        var before = rig.Finished;
        gyro.SetPositionFromVantagePoint(new Vector3(10f, 1.62f, 0f), Vector3.Zero, null, true);
        // After 20 frames the first move is a third done. Had it been left running, it would
        // report its own arrival within the 120 frames below.
        rig.R.Step(20);
        gyro.SetPositionFromVantagePoint(new Vector3(-10f, 1.62f, 0f), Vector3.Zero, null, true);
        rig.R.Step(120);
        Assert.Equal(before + 1, rig.Finished);
        Assert.Equal(new Vector3(-10f, 1.62f, 0f), gyro.Transform.Position);
    }

    [Fact]
    public void A_backward_transition_without_paths_still_arrives_at_the_vantage_point()
    {
        using var rig = new GyroRig(sensor: false);
        // Sets the direction for the next transition only through static state, so it has to come
        // before the call that starts one.
        QelGyroCamera.ResetNextTransition(forward: false);
        var gyro = rig.Camera;
        var start = gyro.Transform.Position;
        gyro.SetPositionFromVantagePoint(new Vector3(8f, 1.62f, 0f), new Vector3(0f, 45f, 0f), null, true);
        rig.R.Step();
        // After one frame the camera must still be near its start. A backward run that simply
        // swapped the ends would already be about 8 units away.
        Assert.InRange(Vector3.Distance(start, gyro.Transform.Position), 0f, 0.1f);
        rig.R.Step(70);
        Assert.Equal(new Vector3(8f, 1.62f, 0f), gyro.Transform.Position);
        SensorTests.AssertRotation(QuaternionUtil.Euler(0f, 45f, 0f), gyro.Transform.Rotation);
    }

    /// <summary>
    /// A plain speed of 3 gives 3 s. The normalized speed of 2 gives 0 s, as this curve was given
    /// no points and so has no length to cover. A speed of 0 or below cannot be used and falls back
    /// to the duration, 1 s.
    /// </summary>
    [Theory]
    [InlineData(false, 3f, 1f, 3f)]
    [InlineData(true, 2f, 1f, 0f)]
    [InlineData(true, 0f, 1f, 1f)]
    [InlineData(false, -1f, 1f, 1f)]
    public void Along_a_position_path_the_length_comes_from_the_path_speed(bool normalized, float speed, float duration, float seconds)
    {
        using var rig = new GyroRig();
        var path = new Node("Path").AddComponent<HVBezierCurve>();
        path.normalizedSpeed = normalized;
        path.speed = speed;
        // The curve is handed over through a static field that the next transition reads, so it
        // must be set before TransitionFrom.
        QelGyroCamera.nextTransitionPositionCurve = path;
        rig.Camera.TransitionFrom(Vector3.Zero, Quaternion.Identity, 60f, 1000f, duration);
        Assert.Equal(seconds, rig.Camera.lastTransitionLength, 4);
        Assert.True(float.IsFinite(rig.Camera.lastTransitionLength));
    }

    [Fact]
    public void A_vantage_point_given_while_a_start_point_is_armed_moves_nothing_and_starts_no_transition()
    {
        using var rig = new GyroRig();
        var gyro = rig.Camera;
        // Arming a point while the camera is active also moves it there at once, without a frame
        // in between.
        QelGyroCamera.SetVantagePointToSetOnEnable(new Vector3(5f, 1.62f, 5f), Vector3.Zero, null);
        Assert.Equal(new Vector3(5f, 1.62f, 5f), gyro.Transform.Position);
        var finished = rig.Finished;

        // The call asks for a transition, yet the armed point takes precedence: only the target
        // position and the stored start rotation change, and the camera stays where it was armed.
        gyro.SetPositionFromVantagePoint(new Vector3(-3f, 1.62f, 0f), new Vector3(0f, 30f, 0f), null, true);

        Assert.False(gyro.inTransition);
        Assert.Equal(new Vector3(5f, 1.62f, 5f), gyro.Transform.Position);
        Assert.Equal(new Vector3(-3f, 1.62f, 0f), gyro.targetPosition);
        Assert.Equal(30f, QelGyroCamera.startVantageRotation.Y, 3);
        rig.R.Step(120);
        // Waiting 120 frames rules out a transition that was merely put off and would report its
        // arrival later.
        Assert.Equal(finished, rig.Finished);
    }

    [Fact]
    public void An_armed_start_point_is_taken_by_the_next_entry_and_then_disarmed()
    {
        using var rig = new GyroRig(sensor: false);
        rig.R.Enter(QelApi.Context.Touch);
        rig.R.Step(90);
        // This arms the point and asks the host for the context, but does not switch by itself.
        // The point stays armed until the host's answer is played by Enter below.
        QelApi.GotoGyroContextWithVantagePoint(new Vector3(4f, 1.62f, -4f), new Vector3(0f, 180f, 0f), false, null, null, null, true);
        Assert.True(QelGyroCamera.hasStartVantagePoint);
        Assert.Contains(4, rig.R.Host.Calls.Where(c => c.call == "requestContext").Select(c => (int)c.args[0]!));

        rig.R.Enter(QelApi.Context.Ego);
        // Checked before any frame runs: the entry itself uses up the point, so a later entry
        // cannot pick it up again.
        Assert.False(QelGyroCamera.hasStartVantagePoint);
        rig.R.Step(90);
        Assert.Equal(new Vector3(4f, 1.62f, -4f), rig.Camera.Transform.Position.Round());
        SensorTests.AssertRotation(QuaternionUtil.Euler(0f, 180f, 0f), rig.Camera.Transform.Rotation);
    }

    /// <summary>
    /// The camera is still created and registered, but with no scene to stand in it must not use up
    /// the armed point, which would otherwise be lost to the next entry.
    /// </summary>
    [Fact]
    public void Without_a_main_scene_enabling_applies_nothing_and_an_armed_point_stays_armed()
    {
        using var r = new ContextCameraRig(withScene: false);
        QelGyroCamera.SetVantagePointToSetOnEnable(new Vector3(1f, 2f, 3f), Vector3.Zero, null);
        r.Enter(QelApi.Context.Ego);
        r.Step(90);
        Assert.True(QelGyroCamera.hasStartVantagePoint);
        Assert.NotNull(QelGyroCamera.shared);
    }

    [Fact]
    public void Setting_touch_on_or_off_reports_only_changes_and_off_always_rereferences_the_sensor()
    {
        using var rig = new GyroRig();
        var gyro = rig.Camera;
        QelGyroCamera.TouchActive = true;
        QelGyroCamera.TouchActive = true;
        // Switched off by hand so that finding it on again proves that the setter did it.
        gyro.gyroEnabled = false;
        QelGyroCamera.TouchActive = false;
        Assert.True(gyro.gyroEnabled);
        gyro.gyroEnabled = false;
        // Touch is already off here, so no event may follow, but the sensor must still be switched
        // back on. That is why the list below holds one 8002 and not two.
        QelGyroCamera.TouchActive = false;
        Assert.True(gyro.gyroEnabled);
        Assert.Equal([8001, 8002], rig.R.Events.Select(e => e.code).Where(c => c is 8001 or 8002));
    }

    [Fact]
    public void The_host_commands_switch_touch_steering()
    {
        using var rig = new GyroRig();
        // Sent by method name, as the host does it, so renaming the method breaks this command
        // without a compile error.
        rig.R.Api.Node.SendMessage("gyroCameraEnableTouch", null);
        Assert.True(QelGyroCamera.TouchActive);
        rig.R.Api.Node.SendMessage("gyroCameraDisableTouch", null);
        Assert.False(QelGyroCamera.TouchActive);
        Assert.Equal([8001, 8002], rig.R.Events.Select(e => e.code).Where(c => c is 8001 or 8002));
    }

    /// <summary>
    /// The limit is exclusive: a drag of exactly 25 stays with the sensor and 25.01 hands over. No
    /// frame is stepped, so the change has to happen inside OnDragging.
    /// </summary>
    [Theory]
    [InlineData(true, 25f, false)]
    [InlineData(true, 25.01f, true)]
    [InlineData(false, 25f, false)]
    [InlineData(false, 25.01f, true)]
    public void A_drag_faster_than_25_pixels_hands_the_view_to_touch_with_or_without_a_sensor(bool sensor, float length, bool handsOver)
    {
        using var rig = new GyroRig(sensor);
        rig.Camera.OnDragging(new Vector2(0f, length));
        Assert.Equal(handsOver, QelGyroCamera.TouchActive);
        Assert.Equal(!handsOver, rig.Camera.gyroEnabled);
        Assert.Equal(handsOver ? 1 : 0, rig.R.Events.Count(e => e.code == 8001));
    }

    [Fact]
    public void A_drag_during_a_transition_or_in_the_headset_view_is_ignored()
    {
        using var rig = new GyroRig();
        // Starts a transition and drags before any frame runs; the 90 frames further down end it,
        // so the second drag is ignored because of the headset view alone.
        rig.Camera.SetPositionFromVantagePoint(new Vector3(9f, 1.62f, 0f), Vector3.Zero, null, true);
        rig.Camera.OnDragging(new Vector2(0f, 100f));
        Assert.False(QelGyroCamera.TouchActive);
        rig.R.Step(90);
        QelApi._headsetEnabled = true;
        rig.R.Step();
        rig.Camera.OnDragging(new Vector2(0f, 100f));
        Assert.False(QelGyroCamera.TouchActive);
    }

    /// <summary>
    /// A drag of a million pixels runs into the stop within one frame. Without limits that is 85
    /// degrees either way; with them the single tilt value of 20 holds both up and down.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 1e6f, 85f)]
    [InlineData(false, 0f, -1e6f, -85f)]
    [InlineData(true, 20f, 1e6f, 20f)]
    [InlineData(true, 20f, -1e6f, -20f)]
    public void Touch_pitch_stops_at_85_degrees_or_at_the_hotspots_tilt_limit(bool limits, float tilt, float drag, float pitch)
    {
        using var rig = new GyroRig(beforeEntry: r => r.Add<HVEgoTrigger>("Spot", Vector3.Zero, t => { t.useLimits = limits; t.tiltLimit = tilt; }));
        QelGyroCamera.TouchActive = true;
        rig.Camera.OnDragging(new Vector2(0f, drag));
        rig.R.Step();
        Assert.Equal(pitch, rig.Camera.pitch, 3);
    }

    [Fact]
    public void Touch_yaw_stays_within_the_hotspots_pan_limits()
    {
        using var rig = new GyroRig(beforeEntry: r => r.Add<HVEgoTrigger>("Spot", Vector3.Zero, t =>
        {
            // The two sides differ on purpose: with 30 and 40 a mix-up of left and right, or of
            // the sign, shows up.
            t.useLimits = true;
            t.leftPanLimit = -30f;
            t.rightPanLimit = 40f;
            t.tiltLimit = 10f;
        }));
        QelGyroCamera.TouchActive = true;
        // Dragging to the left turns the view to the right, so a negative x ends at the right
        // limit.
        rig.Camera.OnDragging(new Vector2(-1e6f, 0f));
        rig.R.Step();
        Assert.Equal(40f, rig.Camera.yaw, 3);
        rig.Camera.OnDragging(new Vector2(1e6f, 0f));
        rig.R.Step();
        Assert.Equal(-30f, rig.Camera.yaw, 3);
    }

    [Fact]
    public void A_drag_turns_the_touch_view_and_then_dies_away()
    {
        using var rig = new GyroRig(sensor: false);
        QelGyroCamera.TouchActive = true;
        rig.Camera.OnDragging(new Vector2(-60f, 0f));
        rig.R.Step();
        // The yaw is 60 * 15 / 60 * 0.2 = 3 degrees. It uses the speed from before damping;
        // damping first would give 57 and only 2.85 degrees.
        Assert.Equal(60f * 15f * Dt * 0.2f, rig.Camera.yaw, 3);
        // One frame takes off 3 / 60 of the speed, so -60 becomes -57.
        Assert.Equal(-60f * (1f - 3f * Dt), rig.Camera.dragSpeed.X, 3);
        // After 600 frames at a factor of 0.95 almost nothing is left of the speed, so a yaw that
        // still changes in the next second means the drag does not die away.
        rig.R.Step(600);
        var settled = rig.Camera.yaw;
        rig.R.Step(60);
        Assert.Equal(settled, rig.Camera.yaw, 3);
    }

    [Fact]
    public void Handing_over_to_touch_keeps_the_view_where_it_looked()
    {
        using var rig = new GyroRig(sensor: false, beforeEntry: r => r.Add<HVEgoTrigger>("Spot", Vector3.Zero, t => t.Node.Transform.EulerAngles = new Vector3(0f, 90f, 0f)));
        var before = rig.Camera.Transform.Rotation;
        QelGyroCamera.TouchActive = true;
        rig.R.Step(3);
        SensorTests.AssertRotation(before, rig.Camera.Transform.Rotation, 0.5f);
        // Touch yaw is counted from the hotspot's own rotation. The view still faces 90 degrees,
        // but its yaw is 0, and the pan limits are measured from there too.
        Assert.Equal(0f, rig.Camera.yaw, 1);
    }

    [Fact]
    public void A_still_sensor_leaves_the_view_still_and_a_turned_device_turns_it()
    {
        using var rig = new GyroRig();
        var gyro = rig.Camera;
        rig.R.Step(30);
        var still = gyro.Transform.Rotation;
        rig.R.Step(30);
        SensorTests.AssertRotation(still, gyro.Transform.Rotation, 0.01f);

        var input = rig.R.W.World.Input.Gyro;
        // The turn is multiplied from the left, so it goes about the fixed Y axis and not about an
        // axis of the device, whatever attitude it started with.
        input.Attitude = QuaternionUtil.AngleAxis(30f, Vector3.UnitY) * input.Attitude;
        rig.R.Step(5);
        // One degree of slack either way leaves room for smoothing that has not fully settled
        // after five frames.
        Assert.InRange(QuaternionUtil.Angle(still, gyro.Transform.Rotation), 29f, 31f);
    }

    [Fact]
    public void Without_a_sensor_the_view_holds_the_vantage_rotation()
    {
        using var rig = new GyroRig(sensor: false, beforeEntry: r => r.Add<HVEgoTrigger>("Spot", Vector3.Zero, t => t.Node.Transform.EulerAngles = new Vector3(0f, 120f, 0f)));
        rig.R.Step(60);
        SensorTests.AssertRotation(QuaternionUtil.Euler(0f, 120f, 0f), rig.Camera.Transform.Rotation);
        SensorTests.AssertRotation(QuaternionUtil.Euler(0f, 120f, 0f), rig.Camera.rotation);
    }

    [Fact]
    public void A_hotspots_own_field_of_view_holds_until_a_transition_blends_back_to_the_eye_view()
    {
        using var rig = new GyroRig();
        var gyro = rig.Camera;
        // Added after the entry, so the camera does not already stand at this hotspot and keeps
        // its eye view until the next call.
        var spot = rig.R.Add<HVEgoTrigger>("Narrow", new Vector3(2f, 0f, 0f), t => { t.setsFieldOfView = true; t.fieldOfView = 40f; });
        // Without a transition the hotspot's 40 degrees apply at once, before any frame. The ten
        // frames after it show that the per-frame update does not write the eye view over it.
        gyro.SetPositionFromVantagePoint(spot.triggerPosition, Vector3.Zero, spot, false);
        Assert.Equal(40f, gyro.engineCamera!.FieldOfView);
        rig.R.Step(10);
        Assert.Equal(40f, gyro.engineCamera.FieldOfView);
        // No hotspot is passed, so the target is the eye view of 75 degrees; the transition of one
        // second ends within the 70 frames.
        gyro.SetPositionFromVantagePoint(Vector3.Zero, Vector3.Zero, null, true);
        rig.R.Step(70);
        Assert.Equal(75f, gyro.engineCamera.FieldOfView, 3);
    }

    [Fact]
    public void A_vantage_point_that_is_not_a_finite_pose_is_refused()
    {
        using var rig = new GyroRig();
        var at = rig.Camera.Transform.Position;
        // One NaN coordinate is enough for a refusal. Had it reached the transform, every later
        // position worked out from it would be NaN as well.
        rig.Camera.SetPositionFromVantagePoint(new Vector3(float.NaN, 0f, 0f), Vector3.Zero, null, false);
        Assert.Equal(at, rig.Camera.Transform.Position);
        Assert.Contains(rig.R.Errors, e => e.StartsWith("gyro camera: vantage point is not a finite", StringComparison.Ordinal));
    }

    [Fact]
    public void A_headset_template_registers_under_the_plain_id_at_the_armed_point()
    {
        using var r = new ContextCameraRig();
        // The template must exist and the point must be armed before Create runs, as Create picks
        // up both.
        var template = r.W.World.Resources.CreateTemplate("QelGyroCamera-Headset");
        var eyes = new Node("Eyes");
        eyes.AddComponent<Camera>();
        eyes.Transform.SetParent(template.Transform, false);
        QelGyroCamera.SetVantagePointToSetOnEnable(new Vector3(1f, 1.62f, 1f), new Vector3(0f, 90f, 0f), null);

        var gyro = QelGyroCamera.Create();

        // The instance drops the template's suffix. Cameras are looked up by this name, so with
        // the suffix left on, Ego would not find it and would make a second one.
        Assert.Equal("QelGyroCamera", gyro.Node.Name);
        Assert.True(QelBaseCamera.HasCameraWithId("QelGyroCamera"));
        Assert.Equal(new Vector3(1f, 1.62f, 1f), gyro.Transform.Position);
        // The engine camera sits on a child and not on the root node, so it has to be searched for
        // below the gyro camera.
        var camera = gyro.Node.Transform.Find("Eyes")!.Node.GetComponent<Camera>()!;
        Assert.Equal(CameraClearFlags.Depth, camera.ClearFlags);
        Assert.Equal(1f, camera.Depth);
        r.Enter(QelApi.Context.Ego);
        // Entering Ego takes over the instance made above and finds its child camera instead of
        // adding another.
        Assert.Same(gyro, QelBaseCamera.ActiveCamera);
        Assert.Same(camera, gyro.engineCamera);
    }

    [Fact]
    public void A_template_that_carries_the_camera_component_still_walks_to_the_armed_point()
    {
        using var r = new ContextCameraRig(before: w => w.World.Input.Gyro.Available = false);
        var template = r.W.World.Resources.CreateTemplate("QelGyroCamera-Headset");
        template.AddComponent<Camera>();
        // Here the component comes with the template, so it wakes up while the instance is being
        // made. The armed point must survive that and still be used up by the entry.
        template.AddComponent<QelGyroCamera>();
        QelApi.GotoGyroContextWithVantagePoint(new Vector3(6f, 1.62f, 0f), new Vector3(0f, 270f, 0f), false, null, null, null, true);
        r.Enter(QelApi.Context.Ego);
        r.Step(90);
        var gyro = QelGyroCamera.shared!;
        Assert.Same(gyro, QelBaseCamera.ActiveCamera);
        Assert.Equal(new Vector3(6f, 1.62f, 0f), gyro.Transform.Position.Round());
        SensorTests.AssertRotation(QuaternionUtil.Euler(0f, 270f, 0f), gyro.Transform.Rotation);
        Assert.False(QelGyroCamera.hasStartVantagePoint);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UpdateHeadset_loads_the_headset_display_and_lets_the_camera_draw_to_both_eyes_only_in_the_headset_view(bool headset)
    {
        using var rig = new GyroRig(sensor: false);
        var camera = rig.Camera.engineCamera!;
        // Starts from None so that Both can only come from the headset branch, and the other case
        // shows that the value is left alone.
        camera.StereoTargetEye = StereoTargetEye.None;
        QelApi._headsetEnabled = headset;
        rig.R.Api.Node.SendMessage("updateHeadset", null);
        rig.R.Step(6);
        // Loading is put off: six frames after the command no device may be there yet in either
        // case, and 30 more are enough for it.
        Assert.Null(rig.R.W.World.Stereo.LoadedDevice);
        rig.R.Step(30);
        Assert.Equal(headset ? "headset" : null, rig.R.W.World.Stereo.LoadedDevice);
        Assert.Equal(headset, rig.R.W.World.Stereo.Enabled);
        Assert.Equal(headset ? StereoTargetEye.Both : StereoTargetEye.None, camera.StereoTargetEye);
    }

    /// <summary>
    /// Writes down the gaze messages in the order they arrive, so a test sees repeated or missing
    /// ones as well as the last state.
    /// </summary>
    sealed class GazeProbe : Behaviour
    {
        public readonly List<string> Heard = [];

        public void OnGazeEnter() => Heard.Add("enter");

        public void OnGazeExit() => Heard.Add("exit");
    }

    /// <summary>
    /// The cube primitive brings the collider that the gaze needs to hit. Its sides are 1 long, so
    /// at z = 5 the face towards the camera is at 4.5.
    /// </summary>
    static GazeProbe Target(string tag, Vector3 at)
    {
        var box = Primitives.CreatePrimitive(PrimitiveType.Cube);
        box.Tag = tag;
        box.Transform.Position = at;
        return box.AddComponent<GazeProbe>();
    }

    [Fact]
    public void The_gaze_cursor_enters_and_leaves_a_hotspot_in_the_headset_view()
    {
        using var rig = new GyroRig(sensor: false);
        // Placed at eye height straight ahead: with no sensor and no hotspot the camera stands at
        // (0, 1.62, 0) and looks along +Z.
        var probe = Target("Trigger", new Vector3(0f, 1.62f, 5f));
        QelApi._headsetEnabled = true;
        QelGyroCamera.gazeInteractionEnabled = true;
        rig.R.Api.enableGaze();
        rig.R.Step(2);

        Assert.Equal(["enter"], probe.Heard);
        Assert.Same(probe.Transform, rig.Camera.gazeHitTransform);
        var cursor = rig.Camera.gazeCursor!;
        Assert.Equal("gaze", cursor.Name);
        // A collider on the cursor would put it in the way of the very gaze that places it.
        Assert.Null(cursor.GetComponent<Collider>());
        Assert.False(cursor.ActiveSelf); // hidden on an interactive hotspot
        // On the box face, a little towards the viewer.
        Assert.Equal(4.5f - 0.05f, cursor.Transform.Position.Z, 3);

        // The gaze stays on the same cube for this frame, so only the cursor may change; the list
        // checked below shows that no second enter was sent.
        QelGyroCamera.gazeHideOnInteraction = false;
        rig.R.Step();
        Assert.True(cursor.ActiveSelf);

        // Moves the hotspot out of sight instead of turning the camera; losing the target must
        // send the exit and hide the cursor within one frame.
        probe.Node.Transform.Position = new Vector3(50f, 0f, 0f);
        rig.R.Step();
        Assert.Equal(["enter", "exit"], probe.Heard);
        Assert.Null(rig.Camera.gazeHitTransform);
        Assert.False(cursor.ActiveSelf);
        Assert.Contains(rig.R.Events, e => e.code == 8201);
    }

    [Fact]
    public void A_node_without_the_hotspot_tag_shows_the_cursor_and_hears_nothing()
    {
        using var rig = new GyroRig(sensor: false);
        // Same place and same switches as a real hotspot, so the tag alone decides whether
        // messages are sent.
        var probe = Target("Untagged", new Vector3(0f, 1.62f, 5f));
        QelApi._headsetEnabled = true;
        QelGyroCamera.gazeInteractionEnabled = true;
        QelGyroCamera.gazeEnabled = true;
        rig.R.Step(2);
        Assert.Empty(probe.Heard);
        Assert.True(rig.Camera.gazeCursor!.ActiveSelf);
    }

    [Fact]
    public void Outside_the_headset_view_gaze_is_switched_off_every_frame()
    {
        using var rig = new GyroRig(sensor: false);
        var probe = Target("Trigger", new Vector3(0f, 1.62f, 5f));
        QelGyroCamera.gazeInteractionEnabled = true;
        rig.R.Api.enableGaze();
        // The host command switches gaze on, and the next frame takes it back because the headset
        // view is off. Code that wants gaze has to set the headset flag first.
        rig.R.Step();
        Assert.False(QelGyroCamera.gazeEnabled);
        Assert.Empty(probe.Heard);
    }

    [Fact]
    public void Touch_steering_switches_gaze_off_and_back_on()
    {
        using var rig = new GyroRig();
        QelGyroCamera.gazeEnabled = true;
        // No frame is stepped in this test: outside the headset view a frame would itself switch
        // gaze off and hide what the TouchActive setter does.
        QelGyroCamera.TouchActive = true;
        Assert.False(QelGyroCamera.gazeEnabled);
        QelGyroCamera.TouchActive = false;
        Assert.True(QelGyroCamera.gazeEnabled);
    }

    [Fact]
    public void Leaving_Ego_keeps_the_camera_and_destroying_it_takes_the_cursor_along()
    {
        using var rig = new GyroRig(sensor: false);
        QelApi._headsetEnabled = true;
        QelGyroCamera.gazeEnabled = true;
        rig.R.Step();
        // The cursor is fetched now because it can no longer be reached through the camera once
        // that is destroyed.
        var cursor = rig.Camera.gazeCursor!;
        var gyro = rig.Camera;
        // Leaving only puts the camera to rest: it still exists for the next entry, while gaze and
        // the sensor are switched off.
        rig.R.Enter(QelApi.Context.Touch);
        Assert.True(EngineObject.Exists(gyro));
        Assert.False(QelGyroCamera.gazeEnabled);
        Assert.False(rig.R.W.World.Input.Gyro.Enabled);

        EngineObject.DestroyImmediate(gyro.Node);
        Assert.False(EngineObject.Exists(cursor));
        // Both static references must be cleared on destruction, or the next entry would work with
        // a dead camera.
        Assert.Null(QelGyroCamera.shared);
        Assert.Null(QelGyroCamera.created);
    }
}
