/*
 * Exercises the in-room camera by entering the InRoom context on a ContextCameraRig, feeding drags
 * or pans, and stepping frames. A drag is only stored when it arrives; the next step turns its
 * vertical part into a change of distance, so assertions on movement follow a step. Distance is
 * the positive counterpart of the node's local Z, so 4 units back is local Z -4. Tests that need a
 * starting distance register a template before entry, because the camera is built when the context
 * is entered.
 */
using System.Numerics;
using Engine;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Cameras;

/// <summary>The in-room camera: eye height, the dolly along the view axis, and its reports to the host.</summary>
public class InRoomCameraTests
{
    /// <summary>An app template "QelInRoomCamera": a root at the room's door with the camera node 4 units back.</summary>
    static void ShipTemplate(PlayerWorld w, float localZ)
    {
        var root = w.World.Resources.CreateTemplate("QelInRoomCamera");
        root.AddComponent<Camera>();
        root.Transform.LocalPosition = new Vector3(1f, 0f, localZ);
        root.AddComponent<QelInRoomCamera>();
    }

    [Fact]
    public void A_template_camera_at_local_z_minus_4_starts_4_back()
    {
        using var r = new ContextCameraRig(before: w => ShipTemplate(w, -4f));
        r.Enter(QelApi.Context.InRoom);
        var camera = r.Camera<QelInRoomCamera>();
        // The distance is already taken from the template's local Z on entry, before a frame has
        // run. Eye height comes with the frame: the template's Y of 0 becomes 1.62.
        Assert.Equal(4f, camera.distance);
        r.Step();
        Assert.Equal(new Vector3(1f, 1.62f, -4f), camera.Transform.Position);
    }

    [Fact]
    public void Without_a_template_a_camera_is_built_at_the_origin_at_eye_height()
    {
        using var r = new ContextCameraRig();
        r.Enter(QelApi.Context.InRoom);
        r.Step();
        var camera = r.Camera<QelInRoomCamera>();
        Assert.Equal(0f, camera.distance);
        Assert.Equal(new Vector3(0f, 1.62f, 0f), camera.Transform.Position);
        Assert.DoesNotContain(r.Errors, e => e.Contains("template", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0f, 50f)]
    [InlineData(0f, -50f)]
    [InlineData(80f, 0f)]
    [InlineData(-80f, 30f)]
    public void A_one_frame_drag_moves_the_camera_along_the_view_axis_by_its_vertical_part(float dx, float dy)
    {
        using var r = new ContextCameraRig(before: w => ShipTemplate(w, -4f));
        r.Enter(QelApi.Context.InRoom);
        // The frames run first let the smoothed frame time settle, so the value read below matches
        // the one the drag's frame uses. Reading it too early would make the expected distance
        // drift from the real one.
        r.Step(30);
        var camera = r.Camera<QelInRoomCamera>();
        var dt = r.W.World.Time.SmoothDeltaTime;
        camera.OnDragging(new Vector2(dx, dy));
        r.Step();
        // drag.y x 0.2 x dt x 0.2: a drag of 50 at dt 0.02 is 0.04 units.
        var expected = 4f + dy * 0.2f * dt * 0.2f;
        Assert.Equal(expected, camera.distance, 5);
        Assert.Equal(-expected, camera.Transform.LocalPosition.Z, 5);
        Assert.Equal(1f, camera.Transform.Position.X, 4);
        Assert.True(camera.hadTouch);
        // The drag is used once.
        r.Step();
        Assert.Equal(expected, camera.distance, 5);
    }

    /// <summary>
    /// Both drags overshoot in a single frame. At a frame time of 1/60, -1e6 x 0.04 / 60 is about
    /// -667 and 1e7 gives about +6667, so starting from 4 the distance must be cut to exactly 0 and
    /// 300.
    /// </summary>
    [Theory]
    [InlineData(-1e6f, 0f)]
    [InlineData(1e7f, 300f)]
    public void The_dolly_stays_between_the_origin_and_300_back(float dy, float limit)
    {
        using var r = new ContextCameraRig(before: w => ShipTemplate(w, -4f));
        r.Enter(QelApi.Context.InRoom);
        r.Step();
        var camera = r.Camera<QelInRoomCamera>();
        camera.OnDragging(new Vector2(0f, dy));
        r.Step();
        Assert.Equal(limit, camera.distance);
        Assert.Equal(-limit, camera.Transform.LocalPosition.Z, 3);
    }

    [Fact]
    public void A_drag_outside_the_view_or_not_a_number_is_ignored()
    {
        using var r = new ContextCameraRig(before: w => ShipTemplate(w, -4f));
        r.Enter(QelApi.Context.InRoom);
        r.Step();
        var camera = r.Camera<QelInRoomCamera>();
        camera.OnDragging(new Vector2(0f, float.NaN));
        r.Step();
        Assert.Equal(4f, camera.distance);
        // With the pointer at (-10, -10) a finite drag is dropped as well. At a frame time of 1/60
        // the 500 would otherwise add about 0.33 units, and hadTouch would be set.
        r.W.World.Input.SetMousePosition(new Vector2(-10f, -10f));
        r.Step();
        camera.OnDragging(new Vector2(0f, 500f));
        r.Step();
        Assert.Equal(4f, camera.distance);
        Assert.False(camera.hadTouch);
    }

    [Fact]
    public void The_input_managers_pan_reaches_the_camera_only_while_it_is_enabled()
    {
        using var r = new ContextCameraRig(before: w => ShipTemplate(w, -4f));
        r.Enter(QelApi.Context.InRoom);
        r.Step();
        var camera = r.Camera<QelInRoomCamera>();
        QelInputManager.shared!.HandlePan(1f, new Vector2(0f, 100f), Vector2.Zero, 1);
        r.Step();
        Assert.True(camera.distance > 4f);
        var moved = camera.distance;
        // Entering Touch deactivates this camera's node but keeps the object, so the later entry
        // gets the same instance with its distance intact. The pan sent in between must not be
        // queued: the distance after re-entry still equals the moved value.
        r.Enter(QelApi.Context.Touch);
        Assert.False(camera.Node.ActiveSelf);
        QelInputManager.shared!.HandlePan(1f, new Vector2(0f, 100f), Vector2.Zero, 1);
        r.Enter(QelApi.Context.InRoom);
        Assert.Same(camera, QelBaseCamera.ActiveCamera);
        r.Step();
        Assert.Equal(moved, camera.distance);
    }

    [Fact]
    public void Without_a_main_scene_it_keeps_eye_height_but_neither_reports_nor_moves()
    {
        using var r = new ContextCameraRig(withScene: false, before: w => ShipTemplate(w, -4f));
        r.Enter(QelApi.Context.InRoom);
        var camera = r.Camera<QelInRoomCamera>();
        // Y is pushed to 7 so that the return to 1.62 can only come from the frame itself. The
        // drag of 500 proves that the dolly is held still without a scene.
        camera.Transform.Position = new Vector3(1f, 7f, -4f);
        camera.OnDragging(new Vector2(0f, 500f));
        r.Step();
        Assert.Equal(1.62f, camera.Transform.Position.Y, 4);
        Assert.Equal(4f, camera.distance);
        Assert.Empty(r.ScreenReports);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(10000f, false)]
    public void A_far_scene_is_not_drawn_but_the_dolly_still_works(float away, bool drawn)
    {
        using var r = new ContextCameraRig(before: w => ShipTemplate(w, -4f));
        // The scene is placed relative to the camera's own eye position (1, 1.62, -4), so the
        // distance between them is exactly the parameter. At 10000 the camera is switched off and
        // sends no report, yet the dolly keeps integrating.
        r.Scene!.Transform.Position = new Vector3(1f, 1.62f, -4f + away);
        r.Enter(QelApi.Context.InRoom);
        r.Step();
        var camera = r.Camera<QelInRoomCamera>();
        Assert.Equal(drawn, camera.engineCamera!.Enabled);
        Assert.Equal(drawn, r.ScreenReports.Any());
        camera.OnDragging(new Vector2(0f, 600f));
        r.Step();
        Assert.True(camera.distance > 4f);
    }

    [Fact]
    public void The_scene_position_is_reported_each_frame_with_y_counted_from_the_top()
    {
        using var r = new ContextCameraRig(before: w => ShipTemplate(w, -4f));
        r.Scene!.Transform.Position = new Vector3(1.5f, 1f, 6f);
        r.Enter(QelApi.Context.InRoom);
        r.Step(3);
        var camera = r.Camera<QelInRoomCamera>().engineCamera!;
        var screen = camera.WorldToScreenPoint(r.Scene.position);
        // Three frames give exactly three reports, so entering the context adds none of its own.
        Assert.Equal(3, r.ScreenReports.Count());
        Assert.Equal(new Vector2(screen.X, camera.PixelHeight - screen.Y), r.ScreenReports.Last());
    }
}
