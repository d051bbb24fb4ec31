/*
 * Covers the on-site camera, whose pose is worked out each frame from the host's attitude matrix,
 * the device orientation angle and the device position plus an eye height of 1.62. The resulting
 * view matrix is published in a static field, which the tests compare with one they build
 * themselves. Entering the context also puts the main scene at the target site, the origin, so
 * tests that want the scene elsewhere move it after entry. Sensor overrides and host answers are
 * set before the step that should use them.
 */
using System.Numerics;
using Engine;
using Xunit;

using Qelvane;

namespace Player.Tests.Cameras;

/// <summary>The on-site camera: its pose from the host's attitude, the target site, and what it reports to the host.</summary>
public class OnSiteCameraTests
{
    static void AssertMatrix(Matrix4 expected, Matrix4 actual)
    {
        // Compares by flat index to three decimals, so rounding in the inverse and the rotations
        // does not fail a test.
        for (var k = 0; k < 16; k++) Assert.Equal(expected[k], actual[k], 3);
    }

    [Fact]
    public void With_the_identity_attitude_it_stands_at_eye_height_and_its_view_is_its_own_inverse_pose()
    {
        using var r = new ContextCameraRig();
        r.Enter(QelApi.Context.OnSite);
        r.Step();
        var camera = r.Camera<QelOnSiteCamera>();

        Assert.Equal(new Vector3(0f, 1.62f, 0f), camera.Transform.Position);
        Assert.Equal(new Vector3(1f, 1f, -1f), camera.Transform.LocalScale);
        // The view is the inverse of the camera's pose: eye height, a quarter turn about X, and a
        // scale with Z negated. The host's attitude adds nothing here because it is the identity.
        var expected = Matrix4.TRS(new Vector3(0f, 1.62f, 0f), QuaternionUtil.Euler(90f, 0f, 0f), new Vector3(1f, 1f, -1f)).Inverse;
        AssertMatrix(expected, QelOnSiteCamera.matrix);
        Assert.True(r.Host.Names.Count(n => n == "getOnSiteAttitudeMatrix") >= 1);
    }

    [Fact]
    public void A_device_lying_flat_looks_down_at_the_scene_below_it()
    {
        using var r = new ContextCameraRig();
        r.Enter(QelApi.Context.OnSite);
        r.Step();
        var camera = r.Camera<QelOnSiteCamera>().engineCamera!;
        var screen = camera.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(camera.PixelWidth / 2f, screen.X, 1);
        Assert.Equal(camera.PixelHeight / 2f, screen.Y, 1);
        // The scene origin lies straight below the eye, so it lands in the middle of the screen at
        // a depth equal to the eye height.
        Assert.Equal(1.62f, screen.Z, 3);
    }

    [Fact]
    public void The_orientation_angle_rolls_the_view_and_the_device_position_moves_it()
    {
        using var r = new ContextCameraRig();
        QelSensors.SetDeviceOrientationAngle(30f);
        QelSensors.OverrideDevicePosition(2f, 0f, 3f);
        r.Enter(QelApi.Context.OnSite);
        r.Step();
        var camera = r.Camera<QelOnSiteCamera>();
        Assert.Equal(new Vector3(2f, 1.62f, 3f), camera.Transform.Position);
        // The angle becomes the Z part of the Euler rotation. The device position is added to the
        // eye height, so Y is 0 + 1.62.
        var expected = Matrix4.TRS(new Vector3(2f, 1.62f, 3f), QuaternionUtil.Euler(90f, 0f, 30f), new Vector3(1f, 1f, -1f)).Inverse;
        AssertMatrix(expected, QelOnSiteCamera.matrix);
    }

    [Fact]
    public void The_host_attitude_turns_the_view()
    {
        using var r = new ContextCameraRig();
        var attitude = Matrix4.Rotate(QuaternionUtil.Euler(0f, 0f, 40f));
        r.Host.OnSiteAttitude = Enumerable.Range(0, 16).Select(k => attitude[k]).ToArray();
        r.Enter(QelApi.Context.OnSite);
        r.Step();
        var node = r.Camera<QelOnSiteCamera>().Transform;
        var local = Matrix4.TRS(node.Position, QuaternionUtil.Euler(90f, 0f, 0f), new Vector3(1f, 1f, -1f)).Inverse;
        // The attitude is multiplied on the left of the local view matrix; swapping the two would
        // turn the view about other axes. The node's rotation is derived from the same product, so
        // node and matrix must agree.
        AssertMatrix(attitude * local, QelOnSiteCamera.matrix);
        SensorTests.AssertRotation(QelSensors.QuaternionFromMatrix(attitude * local), node.Rotation);
    }

    [Theory]
    [InlineData(9999.9f, true)]
    [InlineData(10000f, false)]
    [InlineData(20000f, false)]
    public void A_scene_is_drawn_and_reported_only_while_nearer_than_10000(float away, bool drawn)
    {
        using var r = new ContextCameraRig();
        // The device, not the scene, moves: the scene is kept at the site.
        QelSensors.OverrideDevicePosition(0f, -1.62f, away);
        r.Enter(QelApi.Context.OnSite);
        r.Host.Calls.Clear();
        r.Step(2);
        var camera = r.Camera<QelOnSiteCamera>();
        Assert.Equal(drawn, camera.cameraEnabled);
        Assert.Equal(drawn, camera.engineCamera!.Enabled);
        Assert.Equal(drawn ? 2 : 0, r.ScreenReports.Count());
    }

    [Fact]
    public void The_scene_position_is_reported_with_y_counted_from_the_top()
    {
        using var r = new ContextCameraRig();
        r.Enter(QelApi.Context.OnSite);
        // Moved after entry, since entering puts the scene back at the origin. The offset takes it
        // off the middle of the screen, where flipping Y would change nothing; the last assertion
        // confirms that the flip shows.
        r.Scene!.Transform.Position = new Vector3(0.3f, 0f, 0.2f);
        r.Step();
        var camera = r.Camera<QelOnSiteCamera>().engineCamera!;
        var screen = camera.WorldToScreenPoint(r.Scene.position);
        var report = r.ScreenReports.Last();
        Assert.Equal(screen.X, report.X, 2);
        Assert.Equal(camera.PixelHeight - screen.Y, report.Y, 2);
        Assert.NotEqual(screen.Y, report.Y, 1);
    }

    [Fact]
    public void With_authoring_on_the_scene_is_put_back_and_the_fields_of_view_asked_again_every_frame()
    {
        using var r = new ContextCameraRig(before: w => w.Host.Authoring = true);
        r.Enter(QelApi.Context.OnSite);
        r.Step();
        // The questions asked so far are taken as the baseline, so the three frames below must add
        // exactly one each.
        var fovQuestions = r.Host.Names.Count(n => n == "getDeviceFovs");
        r.Scene!.Heading = 45f;
        r.Scene.Transform.Position = new Vector3(4f, 0f, 4f);
        r.Scene.SetScale(3f);

        r.Step(3);

        Assert.Equal(Vector3.Zero, r.Scene.position);
        Assert.Equal(0f, r.Scene.Heading, 3);
        Assert.Equal(1f, r.Scene.Scale);
        Assert.Equal(fovQuestions + 3, r.Host.Names.Count(n => n == "getDeviceFovs"));
    }

    [Fact]
    public void Without_authoring_a_scene_moved_after_the_site_was_set_stays_where_it_was_moved()
    {
        using var r = new ContextCameraRig();
        r.Enter(QelApi.Context.OnSite);
        r.Step();
        // The same move as in the authoring test, but here the site has been set once and is not
        // applied again, so the scene keeps its new place.
        r.Scene!.Transform.Position = new Vector3(4f, 0f, 4f);
        r.Step(3);
        Assert.Equal(new Vector3(4f, 0f, 4f), r.Scene.position);
    }

    [Fact]
    public void Without_a_main_scene_it_poses_itself_tries_the_site_every_frame_and_reports_nothing()
    {
        using var r = new ContextCameraRig(withScene: false);
        r.Enter(QelApi.Context.OnSite);
        r.Step(3);
        var camera = r.Camera<QelOnSiteCamera>();
        Assert.Equal(new Vector3(0f, 1.62f, 0f), camera.Transform.Position);
        Assert.False(QelSensors.HasRefreshedTargetSiteAtLeastOnce);
        Assert.Empty(r.ScreenReports);

        // A scene that turns up later is picked up by the next frame: it is moved from (3, 0, 0)
        // to the site, and reporting begins.
        var late = new Node("Late").AddComponent<HVScene>();
        late.Transform.Position = new Vector3(3f, 0f, 0f);
        QelApi.mainScene = late;
        r.Step();
        Assert.True(QelSensors.HasRefreshedTargetSiteAtLeastOnce);
        Assert.Equal(Vector3.Zero, late.position);
        Assert.NotEmpty(r.ScreenReports);
    }

    [Fact]
    public void A_bad_host_attitude_keeps_the_view_and_the_camera_goes_on()
    {
        using var r = new ContextCameraRig();
        r.Enter(QelApi.Context.OnSite);
        r.Step();
        var before = QelOnSiteCamera.matrix;
        // Two numbers cannot form a matrix of 16, so the last good view is kept. The answer stays
        // bad for five frames, yet the error is logged a single time.
        r.Host.OnSiteAttitude = [1f, 2f];
        r.Step(5);
        AssertMatrix(before, QelOnSiteCamera.matrix);
        Assert.Single(r.Errors, e => e.StartsWith("getOnSiteAttitudeMatrix", StringComparison.Ordinal));
    }

    [Fact]
    public void Leaving_OnSite_destroys_the_camera_and_the_next_entry_makes_a_fresh_one_that_resets_the_site()
    {
        using var r = new ContextCameraRig();
        r.Enter(QelApi.Context.OnSite);
        r.Step();
        var first = r.Camera<QelOnSiteCamera>();
        r.Enter(QelApi.Context.Touch);
        Assert.False(EngineObject.Exists(first));
        // The scene is displaced while the camera is gone. It is back at the origin straight after
        // entry, with no step in between, so the reset belongs to entering and not to the first
        // frame.
        r.Scene!.Transform.Position = new Vector3(9f, 0f, 0f);
        r.Enter(QelApi.Context.OnSite);
        Assert.Equal(Vector3.Zero, r.Scene.position);
        Assert.NotSame(first, r.Camera<QelOnSiteCamera>());
    }
}
