/*
 * Checks how the orbit camera derives its near and far clip planes, and how ZoomOn and the double
 * tap drive its distance. Each test builds its own OrbitFixture, changes the camera or its
 * settings, steps frames where the value changes over time, and then reads the result from the
 * camera. The expected zoom distances and near planes rest on a distance range of 20 to 140, so
 * changing those limits means working these numbers out again.
 */
using System.Numerics;
using Engine;
using Xunit;

using Qelvane;

namespace Player.Tests.Cameras;

/// <summary>Adaptive clip planes, zoom onto a point and the double tap.</summary>
public class ClipAndZoomTests
{
    /// <summary>
    /// With a limit of -1 only the setting counts: 5 is lifted to 10 and 800 stays. A limit of 5000
    /// then wins over the stored 800.
    /// </summary>
    [Theory]
    [InlineData(5f, -1f, 10f)]
    [InlineData(800f, -1f, 800f)]
    [InlineData(800f, 5000f, 5000f)]
    public void The_far_plane_comes_from_the_stored_setting_at_least_10_and_the_scene_limit_raises_it(float stored, float limit, float expected)
    {
        using var f = new OrbitFixture(s => s.clipLimitFar = limit, prefs: p => p.SetFloat("qel.camera.clip.far", stored));
        Assert.Equal(expected, f.Camera.engineCamera!.FarClipPlane, 3);
    }

    [Fact]
    public void Without_a_stored_far_plane_it_reaches_the_farthest_corner_of_the_scene()
    {
        using var f = new OrbitFixture();
        f.Step();
        var expected = f.Camera.GetFarthestDistanceToBounds(f.Scene);
        Assert.Equal(expected, f.Camera.engineCamera!.FarClipPlane, 1);
    }

    [Fact]
    public void The_near_plane_moves_out_as_the_camera_zooms_out()
    {
        // The far end of the near plane: 10 percent of the scene's largest size 10.
        using var f = new OrbitFixture(prefs: p => p.SetFloat("qel.camera.clip.near.max", 10f));
        var c = f.Camera;
        c.distance = 20f;
        f.Step();
        var near = c.engineCamera!.NearClipPlane;
        Assert.Equal(0.1f, near, 3); // the stored default at the minimum distance
        c.distance = 140f;
        f.Step();
        Assert.Equal(1f, c.engineCamera.NearClipPlane, 3);
        // Distance 80 lies halfway between 20 and 140, so the near plane lies halfway between its
        // two ends: 0.1 + 0.5 * 0.9 = 0.55.
        c.distance = 80f;
        f.Step();
        Assert.Equal(0.55f, c.engineCamera.NearClipPlane, 3);
        // With a base of 0 the closest distance would put the near plane at 0, so the constant has
        // to act as the floor.
        c.minClip = 0f;
        c.distance = 20f;
        f.Step();
        Assert.Equal(QelApi.CameraMinNearClip, c.engineCamera.NearClipPlane, 4);
    }

    [Fact]
    public void Without_a_scene_the_planes_are_0_1_and_2500()
    {
        using var f = new OrbitFixture();
        f.Camera.maxClip = -1f;
        EngineObject.DestroyImmediate(f.Scene.Node);
        Assert.Null(f.Camera.activeScene);
        f.Camera.UpdateClip();
        Assert.Equal(0.1f, f.Camera.nearClipPlane);
        Assert.Equal(2500f, f.Camera.farClip);
    }

    [Fact]
    public void FixCameraClipping_makes_the_near_base_0_so_the_near_plane_is_the_stored_minimum()
    {
        using var f = new OrbitFixture(startPlayer: true);
        f.Camera.distance = 20f;
        f.Api!.fixCameraClipping("300");
        f.Step();
        Assert.Equal(300f, f.Camera.engineCamera!.FarClipPlane, 3);
        Assert.Equal(QelApi.CameraMinNearClip, f.Camera.engineCamera.NearClipPlane, 4);
    }

    /// <summary>
    /// From 0 to 1 the distance runs from 140 down to 20, for example 140 - 0.7 * 120 = 56. A zoom
    /// of -1 is not continued along that line, which would give 260.
    /// </summary>
    [Theory]
    [InlineData(0.7f, 56f)]
    [InlineData(1f, 20f)]
    [InlineData(0f, 140f)]
    [InlineData(-1f, 50f)]
    public void ZoomOn_moves_the_distance_between_the_limits_and_turns_to_the_point(float zoom, float expected)
    {
        using var f = new OrbitFixture();
        f.Camera.ZoomOn(new Vector3(10f, 0f, 0f), zoom, false);
        f.Step(70);
        Assert.Equal(expected, f.Camera.distance, 2);
        Assert.Equal(90f, f.Camera.yaw, 2);
        Assert.Equal(Vector3.Zero, f.Camera.pannedCenter);
    }

    [Fact]
    public void ZoomOn_in_a_pan_mode_pans_the_centre_over_the_point_and_with_undo_saves_the_attitude()
    {
        using var f = new OrbitFixture(s => s.panMode = QelCameraPivotPanMode.HORIZONTAL_DUAL_AXIS);
        // The point's height of 2 is dropped, because this mode pans only horizontally; the centre
        // ends at (3, 0, 4).
        f.Camera.ZoomOn(new Vector3(3f, 2f, 4f), -1f, true);
        Assert.True(f.Camera.hasSavedAttitudes);
        f.Step(70);
        Assert.True(Vector3.Distance(new Vector3(3f, 0f, 4f), f.Camera.pannedCenter) < 1e-3f, f.Camera.pannedCenter.ToString());
    }

    /// <summary>
    /// Relative 0.2 is distance 44 and zooms out to 140. Relative 0.25 is distance 50 and already
    /// zooms in, so the boundary itself belongs to zooming in.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 140f)]
    [InlineData(0.25f, 20f)]
    public void A_double_tap_zooms_out_when_zoomed_in_and_in_otherwise_in_half_a_second(float relative, float expected)
    {
        using var f = new OrbitFixture();
        f.Camera.distance = 20f + relative * 120f;
        f.Step();
        f.Camera.OnDoubleTap();
        // At 60 frames a second the move takes 30 frames: 29 must fall short and 31 must have
        // arrived.
        f.Step(29);
        Assert.NotEqual(expected, f.Camera.distance);
        f.Step(2);
        Assert.Equal(expected, f.Camera.distance, 2);
    }

    [Fact]
    public void A_second_double_tap_stops_the_first_and_starts_from_the_present_distance()
    {
        using var f = new OrbitFixture();
        f.Camera.distance = 20f;
        f.Step();
        f.Camera.OnDoubleTap();
        f.Step(25);
        var halfway = f.Camera.distance;
        // Proves that the first move is still under way; otherwise the second tap would interrupt
        // nothing.
        Assert.InRange(halfway, 21f, 139f);
        f.Camera.OnDoubleTap(); // relative distance above a quarter now: back in
        f.Step(31);
        Assert.Equal(20f, f.Camera.distance, 2);
    }
}
