/*
 * Covers the static bookkeeping of QelBaseCamera: a table of cameras by id plus the active and the
 * last active one. Activating a camera makes the previous one the last, which is where a
 * transition starts from; deactivating or destroying the active camera leaves none active. Tests
 * that need a working touch camera use OrbitFixture, which has already activated it, while those
 * about names and first activation start from a bare PlayerWorld with no camera in it.
 */
using Engine;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Cameras;

/// <summary>The camera registry: activation by id, the active and last active camera, ids and destruction.</summary>
public class RegistryTests
{
    [Fact]
    public void Switching_to_the_active_camera_warns_deactivates_nothing_and_transitions_again_from_the_last_one()
    {
        using var f = new OrbitFixture();
        // The detour through the gyro camera makes it the last active one. The 100 frames let that
        // transition finish and the log is cleared, so the warning and the new transition can only
        // come from the repeated call.
        var gyro = QelGyroCamera.Create();
        QelBaseCamera.ActivateCameraWithId(QelGyroCamera.ID, true, true);
        QelBaseCamera.ActivateCameraWithId(QelAbstractTouchCamera.ID, true, true);
        f.Step(100);
        Assert.False(f.Camera.inTransition);
        f.W.Logs.Clear();

        QelBaseCamera.ActivateCameraWithId(QelAbstractTouchCamera.ID, true, true);

        Assert.Contains(f.W.Logs.Entries, e => e.Level == LogLevel.Warning && e.Text == "camera with id already active: QelOrbitTouchCamera");
        Assert.Same(f.Camera, QelBaseCamera.ActiveCamera);
        Assert.Same(gyro, QelBaseCamera.LastActiveCamera);
        // The call asks for the previous camera to be deactivated, but here that would be the
        // active camera itself, so its node has to stay on.
        Assert.True(f.Camera.Node.ActiveSelf);
        Assert.True(f.Camera.inTransition);
    }

    /// <summary>
    /// The second argument decides whether the previous camera is switched off, the third whether
    /// to blend. No frame runs, so the gyro camera must already stand at the old camera's position
    /// when the call returns.
    /// </summary>
    [Fact]
    public void ActivateCameraWithId_keeps_the_previous_camera_enabled_and_transitions_from_it()
    {
        using var f = new OrbitFixture();
        var gyro = QelGyroCamera.Create();
        QelBaseCamera.ActivateCameraWithId(QelGyroCamera.ID, false, true);
        Assert.True(f.Camera.Node.ActiveSelf);
        Assert.True(f.Camera.engineCamera!.Enabled);
        Assert.True(gyro.Node.ActiveSelf);
        Assert.Same(gyro, QelBaseCamera.ActiveCamera);
        Assert.Same(f.Camera, QelBaseCamera.LastActiveCamera);
        Assert.True(gyro.inTransition);
        Assert.Equal(f.Camera.Transform.Position, gyro.Transform.Position);
    }

    /// <summary>
    /// With no active camera, ActiveCameraComponentEnabled must answer false and not fail on the
    /// missing camera.
    /// </summary>
    [Fact]
    public void Deactivating_the_active_camera_leaves_none_active_and_remembers_it_as_the_last()
    {
        using var f = new OrbitFixture();
        QelBaseCamera.DeactivateCameraWithId(QelAbstractTouchCamera.ID);
        Assert.Null(QelBaseCamera.ActiveCamera);
        Assert.Same(f.Camera, QelBaseCamera.LastActiveCamera);
        Assert.False(QelBaseCamera.ActiveCameraComponentEnabled);
    }

    [Fact]
    public void An_unknown_id_logs_and_changes_neither_the_active_nor_the_last_camera()
    {
        using var f = new OrbitFixture();
        // Two different cameras are made active and last active, so a change to either would show.
        // Activating and deactivating log one error each, which makes the two that are counted;
        // destroying reports failure through its return value.
        var gyro = QelGyroCamera.Create();
        QelBaseCamera.ActivateCameraWithId(QelGyroCamera.ID, true, false);
        f.W.Logs.Clear();
        QelBaseCamera.ActivateCameraWithId("nope", true, true);
        QelBaseCamera.DeactivateCameraWithId("nope");
        Assert.Equal(2, f.W.Logs.Entries.Count(e => e.Level == LogLevel.Error && e.Text == "no camera with id: nope"));
        Assert.Same(gyro, QelBaseCamera.ActiveCamera);
        Assert.Same(f.Camera, QelBaseCamera.LastActiveCamera);
        Assert.False(QelBaseCamera.DestroyCameraWithId("nope"));
    }

    /// <summary>
    /// The touch camera was the last active one until the iso camera was destroyed. Now null is
    /// read, so the destroyed camera has taken that place and counts as missing. The activation
    /// that follows asks for a transition but has no camera to start from.
    /// </summary>
    [Fact]
    public void A_destroyed_last_camera_reads_as_none_and_the_next_activation_has_no_transition()
    {
        using var f = new OrbitFixture();
        var iso = QelIsoCamera.Create();
        QelBaseCamera.ActivateCameraWithId(QelIsoCamera.ID, true, false);
        Assert.True(QelBaseCamera.DestroyCameraWithId(QelIsoCamera.ID));
        Assert.False(QelBaseCamera.HasCameraWithId(QelIsoCamera.ID));
        Assert.False(EngineObject.Exists(iso));
        Assert.Null(QelBaseCamera.ActiveCamera);
        Assert.Null(QelBaseCamera.LastActiveCamera);
        QelBaseCamera.ActivateCameraWithId(QelAbstractTouchCamera.ID, true, true);
        Assert.False(f.Camera.inTransition);
    }

    /// <summary>
    /// The suffix is cut from the node's name, and the name is the id, so the second camera
    /// replaces the first in the table. Removal goes by id and not by instance: destroying the
    /// first also drops the second's entry, though the second lives on.
    /// </summary>
    [Fact]
    public void Two_cameras_whose_names_differ_by_Clone_share_an_id_the_later_owns_it_and_destroying_either_removes_it()
    {
        using var w = new PlayerWorld();
        var first = new Node("Probe").AddComponent<QelInRoomCamera>();
        var second = new Node("Probe(Clone)").AddComponent<QelInRoomCamera>();
        Assert.Equal("Probe", second.Node.Name);
        Assert.Same(second, QelBaseCamera.Cameras["Probe"]);
        EngineObject.DestroyImmediate(first.Node);
        Assert.False(QelBaseCamera.HasCameraWithId("Probe"));
        Assert.True(EngineObject.Exists(second));
    }

    [Fact]
    public void A_camera_that_skips_its_first_activation_becomes_active_only_the_second_time()
    {
        using var w = new PlayerWorld();
        // The node starts inactive so that the flag is set before the first activation. Added to
        // an active node, the component would have been activated before the flag could count.
        var node = new Node("Skipper", active: false);
        var camera = node.AddComponent<QelInRoomCamera>();
        camera.skipFirstActivation = true;
        node.SetActive(true);
        Assert.Null(QelBaseCamera.ActiveCamera);
        node.SetActive(false);
        node.SetActive(true);
        Assert.Same(camera, QelBaseCamera.ActiveCamera);
    }

    /// <summary>
    /// Attitudes form a queue: 10 and 20 are saved and come back in that order. After the first
    /// restore the yaw is 10, so the 20 that follows must come from the queue. With nothing left to
    /// restore, the third call leaves the yaw unchanged.
    /// </summary>
    [Fact]
    public void RestoreAttitude_takes_the_oldest_saved_attitude_first()
    {
        using var f = new OrbitFixture();
        f.Camera.yaw = 10f;
        f.Camera.SaveAttitude();
        f.Camera.yaw = 20f;
        f.Camera.SaveAttitude();
        f.Camera.RestoreAttitude(false);
        Assert.Equal(10f, f.Camera.yaw);
        f.Camera.RestoreAttitude(false);
        Assert.Equal(20f, f.Camera.yaw);
        f.Camera.RestoreAttitude(false);
        Assert.Equal(20f, f.Camera.yaw);
    }

    [Fact]
    public void A_camera_takes_the_background_colour_of_the_api_and_so_does_its_culling_camera()
    {
        using var f = new OrbitFixture(startPlayer: true);
        // The colour channels run from 0 to 255, but the fourth value does not: 100 arrives as an
        // alpha of 1.
        f.Api!.setBackgroundColor("255,0,0,100");
        Assert.Equal(new Color(1f, 0f, 0f, 1f), f.Camera.engineCamera!.BackgroundColor);
        Assert.Equal(CameraClearFlags.SolidColor, f.Camera.cullingCamera!.ClearFlags);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), f.Camera.cullingCamera.BackgroundColor);
        Assert.Equal("QelOrbitTouchCamera_culling", f.Camera.cullingCamera.Node.Name);
        // The culling camera sits one depth step below its owner and has an empty mask, so it
        // fills the background and draws no layer.
        Assert.Equal(f.Camera.engineCamera.Depth - 1f, f.Camera.cullingCamera.Depth);
        Assert.Equal(0, f.Camera.cullingCamera.CullingMask);
    }

    /// <summary>
    /// The size (2, 4, 6) puts the corners at (-1, -2, -3) and (1, 2, 3). Index 2 is the minimum
    /// with the far Z, and index 7 the maximum with the near Z. Seen from the origin all corners
    /// are equally far, at the square root of 14, so the order settles which one is returned.
    /// </summary>
    [Fact]
    public void Corners_come_in_their_fixed_order_and_the_farthest_is_kept()
    {
        var b = new Bounds(System.Numerics.Vector3.Zero, new System.Numerics.Vector3(2f, 4f, 6f));
        var corners = QelBaseCamera.VerticesForBounds(b);
        Assert.Equal(b.Min, corners[0]);
        Assert.Equal(b.Max, corners[1]);
        Assert.Equal(new System.Numerics.Vector3(-1f, -2f, 3f), corners[2]);
        Assert.Equal(new System.Numerics.Vector3(1f, 2f, -3f), corners[7]);
        Assert.Equal(b.Max, QelBaseCamera.GetFarthestPointToBounds(b, new System.Numerics.Vector3(-5f, -5f, -5f)));
        // Equal distances: the first corner wins.
        Assert.Equal(b.Min, QelBaseCamera.GetFarthestPointToBounds(b, System.Numerics.Vector3.Zero));
    }
}
