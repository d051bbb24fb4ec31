/*
 * Checks the isometric camera through a rig that places one hotspot, enters the Isometric context
 * and lets some frames pass before a test acts. The camera's position is the hotspot's position
 * plus a panned offset, and its distance doubles as the orthographic size. Pan and pinch calls set
 * speeds that the next step integrates, so gestures are followed by a step before their effect is
 * asserted. The chosen vantage point is held statically and outlives the camera object, which is
 * destroyed on leaving the context. The last tests build the bare rig instead, to cover a scene
 * without an iso hotspot.
 */
using System.Numerics;
using Engine;
using Xunit;

using Qelvane;

namespace Player.Tests.Cameras;

/// <summary>The isometric camera: the hotspot's view, panning on its plane, the springy view size and the host reports.</summary>
public class IsoCameraTests
{
    /// <summary>
    /// Frame time the expected values are worked out with; it has to match the step the rig
    /// advances by, or the exact pan and pinch figures no longer hold.
    /// </summary>
    const float Dt = 1f / 60f;

    sealed class IsoRig : IDisposable
    {
        public readonly ContextCameraRig R;
        public readonly HVIsoTrigger Spot;

        public IsoRig(QelIsoView view = QelIsoView.FRONT, Action<HVIsoTrigger>? configure = null)
        {
            R = new ContextCameraRig();
            // The hotspot is added before the context is entered, because entry picks the scene's
            // first iso hotspot. The view is set before configure runs, so a test's callback can
            // override it.
            Spot = R.Add<HVIsoTrigger>("Plan", new Vector3(2f, 3f, 4f), t => { t.view = view; configure?.Invoke(t); });
            R.Enter(QelApi.Context.Isometric);
            R.Step(20);
        }

        public QelIsoCamera Camera => R.Camera<QelIsoCamera>();

        public void Dispose() => R.Dispose();
    }

    [Fact]
    public void Entering_Isometric_takes_the_scenes_first_iso_hotspot_view()
    {
        using var rig = new IsoRig(QelIsoView.TOP);
        var camera = rig.Camera;
        Assert.Equal(new Vector3(2f, 3f, 4f), camera.Transform.Position);
        Assert.Equal(new Vector3(0f, -1f, 0f), camera.Transform.Forward.Round());
        Assert.True(camera.engineCamera!.Orthographic);
        // The rig sets only the view, so the size 2 and the limits 1 and 3 are the hotspot's own
        // defaults. The pinch tests below count from these numbers.
        Assert.Equal(2f, camera.engineCamera.OrthographicSize);
        Assert.Equal((1f, 3f), (camera.minDistance, camera.maxDistance));
        Assert.Equal(QelIsoPanAxis.XZ, camera.panAxis);
    }

    /// <summary>
    /// The two numbers index the world axes that may move, with 0 for X, 1 for Y and 2 for Z. The
    /// axis left over is 3 minus both: for LEFT that is 3 - 2 - 1 = 0, so X must stay exactly 0.
    /// </summary>
    [Theory]
    [InlineData(QelIsoView.FRONT, 0, 1)]
    [InlineData(QelIsoView.BACK, 0, 1)]
    [InlineData(QelIsoView.LEFT, 2, 1)]
    [InlineData(QelIsoView.RIGHT, 2, 1)]
    [InlineData(QelIsoView.TOP, 0, 2)]
    [InlineData(QelIsoView.BOTTOM, 0, 2)]
    public void A_drag_pans_on_the_plane_that_faces_the_view(QelIsoView view, int firstAxis, int secondAxis)
    {
        using var rig = new IsoRig(view);
        var camera = rig.Camera;
        camera.OnPrimaryPan(new Vector2(100f, 60f));
        rig.R.Step();
        var offset = camera.pannedCenter;
        // The offset runs against the drag: 100 x -0.25 / 60 is about -0.4167 and 60 x -0.25 / 60
        // is -0.25. The same signs apply to all six views, as the pan works on world axes and not
        // on screen axes.
        Assert.Equal(100f * -0.25f * Dt, Axis(offset, firstAxis), 4);
        Assert.Equal(60f * -0.25f * Dt, Axis(offset, secondAxis), 4);
        Assert.Equal(0f, Axis(offset, 3 - firstAxis - secondAxis));
        Assert.Equal(new Vector3(2f, 3f, 4f) + offset, camera.Transform.Position);
    }

    /// <summary>
    /// The axes are left-handed, so right is the cross product of up and forward. FRONT looks along
    /// -Z with Y up, which puts -X on the right; TOP looks along -Y with Z up, which puts +X there.
    /// </summary>
    public static TheoryData<QelIsoView, Vector3, Vector3> ViewAxes => new()
    {
        // view, world direction to the right of the screen, world direction up the screen
        { QelIsoView.FRONT, new Vector3(-1f, 0f, 0f), Vector3.UnitY },
        { QelIsoView.BACK, Vector3.UnitX, Vector3.UnitY },
        { QelIsoView.LEFT, new Vector3(0f, 0f, -1f), Vector3.UnitY },
        { QelIsoView.RIGHT, Vector3.UnitZ, Vector3.UnitY },
        { QelIsoView.TOP, Vector3.UnitX, Vector3.UnitZ },
        { QelIsoView.BOTTOM, new Vector3(-1f, 0f, 0f), Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(ViewAxes))]
    public void Each_view_is_upright_on_screen(QelIsoView view, Vector3 right, Vector3 up)
    {
        using var rig = new IsoRig(view);
        var camera = rig.Camera;
        Assert.Equal(right, camera.Transform.Right.Round());
        Assert.Equal(up, camera.Transform.Up.Round());

        // A point beside the vantage point along the right axis shows right of the middle, one along up above it.
        var engineCamera = camera.engineCamera!;
        // The probe points lie 5 units ahead so that they are in front of the camera. Comparing
        // them with the projected centre catches a mirrored or rolled picture that the transform's
        // axes alone would not show.
        var centre = engineCamera.WorldToScreenPoint(camera.Transform.Position + camera.Transform.Forward * 5f);
        var toRight = engineCamera.WorldToScreenPoint(camera.Transform.Position + camera.Transform.Forward * 5f + right);
        var above = engineCamera.WorldToScreenPoint(camera.Transform.Position + camera.Transform.Forward * 5f + up);
        Assert.True(toRight.X > centre.X + 1f && MathF.Abs(toRight.Y - centre.Y) < 0.5f, view + ": right is " + toRight + " from " + centre);
        Assert.True(above.Y > centre.Y + 1f && MathF.Abs(above.X - centre.X) < 0.5f, view + ": up is " + above + " from " + centre);
    }

    static float Axis(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    [Fact]
    public void A_drag_of_100_for_one_frame_moves_the_offset_by_about_minus_0_42_then_damps()
    {
        using var rig = new IsoRig();
        var camera = rig.Camera;
        camera.OnPrimaryPan(new Vector2(100f, 0f));
        rig.R.Step();
        Assert.Equal(-0.4167f, camera.pannedCenter.X, 3);
        // The frame moves the offset with the full speed of 100 and damps afterwards, leaving 100
        // x (1 - 5/60), about 91.67. That remainder is why the next step moves the offset further
        // without a new drag.
        Assert.Equal(100f * (1f - 5f * Dt), camera.panSpeed.X, 3);
        rig.R.Step();
        Assert.True(camera.pannedCenter.X < -0.4167f);
    }

    [Fact]
    public void The_offset_stays_within_10_of_the_vantage_point_and_a_second_hotspot_keeps_it()
    {
        using var rig = new IsoRig();
        var camera = rig.Camera;
        for (var i = 0; i < 30; i++)
        {
            // One frame at this speed is worth 5000 x 0.25 / 60, about 20.8 units, so the limit of
            // 10 per axis is hit at once. The repeats check that continued pushing does not creep
            // past it.
            camera.OnPrimaryPan(new Vector2(-5000f, 5000f));
            rig.R.Step();
        }
        Assert.Equal(new Vector3(10f, -10f, 0f), camera.pannedCenter);
        rig.R.Step(300); // the pan comes to rest

        var second = rig.R.Add<HVIsoTrigger>("Side", new Vector3(-5f, 0f, 1f), t => t.view = QelIsoView.LEFT);
        QelApi.GotoIsometricContextWithTrigger(second);
        rig.R.Step();
        Assert.Equal(new Vector3(10f, -10f, 0f), camera.pannedCenter.Round());
        // The offset is kept as a world vector and added to the new hotspot: (-5 + 10, 0 - 10, 1 +
        // 0). Its X part survives even though the LEFT view pans only on Y and Z.
        Assert.Equal(new Vector3(5f, -10f, 1f), camera.Transform.Position.Round());
        Assert.Same(second, QelIsoCamera.vantagePoint);
        Assert.Equal(QelIsoPanAxis.YZ, camera.panAxis);
    }

    [Fact]
    public void A_pinch_past_the_smallest_size_ends_the_frame_about_0_04_below_it_and_springs_back()
    {
        using var rig = new IsoRig();
        var camera = rig.Camera;
        // Carries the size from 2 to 0.3 below the minimum 1 within one frame.
        camera.OnPinch(-1.3f / Dt);
        rig.R.Step();
        // The size goes from 2 to 0.7, which is 0.3 under the minimum. The spring in the same
        // frame keeps only 8 x dt of that excess: 0.3 x 8 / 60 = 0.04, hence 0.96.
        Assert.Equal(0.96f, camera.distance, 3);
        Assert.Equal(camera.distance, camera.engineCamera!.OrthographicSize);
    }

    [Fact]
    public void Without_input_an_excess_below_the_smallest_size_shrinks_by_8_dt_per_frame()
    {
        using var rig = new IsoRig();
        var camera = rig.Camera;
        // Writing the distance directly leaves the pinch speed at zero, which isolates the spring.
        // The excess of 0.04 shrinks to 0.04 x 8 / 60, about 0.0053, so the size ends near 0.9947.
        camera.distance = 0.96f;
        rig.R.Step();
        Assert.Equal(0.04f * 8f * Dt, 1f - camera.distance, 4);
    }

    [Fact]
    public void Spreading_the_fingers_closes_in_and_the_size_springs_back_above_the_largest()
    {
        using var rig = new IsoRig();
        var camera = rig.Camera;
        // A negative pinch makes the size smaller: -0.6 in one frame takes 2 to 1.4, inside the
        // limits, so no spring acts. The positive pinch that follows overshoots 3 and needs many
        // frames to come to rest there.
        camera.OnPinch(-0.6f / Dt);
        rig.R.Step();
        Assert.Equal(1.4f, camera.distance, 3);
        camera.OnPinch(200f);
        rig.R.Step(5);
        Assert.True(camera.distance > 3f);
        rig.R.Step(300);
        Assert.InRange(camera.distance, 2.99f, 3.01f);
    }

    [Fact]
    public void A_hotspot_with_its_size_limits_the_wrong_way_round_still_keeps_the_size_in_their_range()
    {
        // The minimum 3 and maximum 1 are swapped on purpose. The size must still settle between 1
        // and 3 and not be thrown back and forth between two limits that exclude each other.
        using var rig = new IsoRig(configure: t => { t.minSize = 3f; t.maxSize = 1f; t.startSize = 2f; });
        var camera = rig.Camera;
        camera.OnPinch(50f);
        rig.R.Step(300);
        Assert.InRange(camera.distance, 0.99f, 3.01f);
    }

    [Fact]
    public void Gestures_outside_the_view_and_values_that_are_not_numbers_are_ignored()
    {
        using var rig = new IsoRig();
        var camera = rig.Camera;
        // A single NaN or infinity let into the speeds would spread to the size and the offset and
        // stay there, so both must be dropped on arrival and must not count as a touch.
        camera.OnPinch(float.NaN);
        camera.OnPrimaryPan(new Vector2(float.PositiveInfinity, 0f));
        rig.R.Step();
        Assert.Equal(2f, camera.distance);
        Assert.Equal(Vector3.Zero, camera.pannedCenter);
        Assert.False(camera.hadTouch);
        rig.R.W.World.Input.SetMousePosition(new Vector2(-5f, -5f));
        rig.R.Step();
        camera.OnPrimaryPan(new Vector2(100f, 0f));
        rig.R.Step();
        Assert.Equal(Vector3.Zero, camera.pannedCenter);
    }

    [Fact]
    public void Every_frame_the_host_hears_where_the_scene_origin_is_with_y_from_the_top()
    {
        using var rig = new IsoRig();
        // The rig's own frames have already sent reports, so the log is emptied to count just the
        // three below.
        rig.R.Host.Calls.Clear();
        rig.R.Step(3);
        var camera = rig.Camera.engineCamera!;
        var screen = camera.WorldToScreenPoint(rig.R.Scene!.position);
        Assert.Equal(3, rig.R.ScreenReports.Count());
        Assert.Equal(new Vector2(screen.X, camera.PixelHeight - screen.Y), rig.R.ScreenReports.Last());
    }

    [Fact]
    public void A_far_scene_switches_the_camera_off_while_pan_and_zoom_still_integrate()
    {
        using var rig = new IsoRig();
        // The camera stands at (2, 3, 4), so this puts the scene exactly 10000 units away, where
        // drawing and reporting stop.
        rig.R.Scene!.Transform.Position = new Vector3(2f, 3f, 10004f);
        rig.R.Host.Calls.Clear();
        var camera = rig.Camera;
        camera.OnPrimaryPan(new Vector2(100f, 0f));
        rig.R.Step();
        Assert.False(camera.engineCamera!.Enabled);
        Assert.Empty(rig.R.ScreenReports);
        Assert.NotEqual(0f, camera.pannedCenter.X);
    }

    [Fact]
    public void Leaving_Isometric_destroys_the_camera_and_the_next_entry_starts_at_the_last_chosen_view()
    {
        using var rig = new IsoRig();
        var second = rig.R.Add<HVIsoTrigger>("Side", new Vector3(-5f, 0f, 1f), t => t.view = QelIsoView.RIGHT);
        // Makes the second hotspot the current choice while the first still exists. The re-entry
        // below would land at (2, 3, 4) if it went back to the scene's first hotspot.
        QelApi.GotoIsometricContextWithTrigger(second);
        var first = rig.Camera;
        rig.R.Enter(QelApi.Context.Touch);
        Assert.False(EngineObject.Exists(first));
        Assert.False(QelBaseCamera.HasCameraWithId(QelIsoCamera.ID));

        rig.R.Enter(QelApi.Context.Isometric);
        rig.R.Step();
        Assert.Equal(new Vector3(-5f, 0f, 1f), rig.Camera.Transform.Position);
        Assert.Equal(new Vector3(-1f, 0f, 0f), rig.Camera.Transform.Forward.Round());
    }

    [Fact]
    public void Without_any_iso_hotspot_or_bounds_the_camera_stays_put_keeps_a_usable_size_and_cannot_pan()
    {
        using var r = new ContextCameraRig();
        r.Enter(QelApi.Context.Isometric);
        r.Step(30);
        var camera = r.Camera<QelIsoCamera>();
        Assert.Equal(Vector3.Zero, camera.Transform.Position);
        Assert.Equal(50f, camera.distance);
        camera.OnPrimaryPan(new Vector2(100f, 100f));
        // At a frame time of 1/60 this pinch is worth about -167 in one frame, far more than the
        // size of 50. The size must stay above zero, and the reported position must stay finite.
        camera.OnPinch(-10000f);
        r.Step(60);
        Assert.Equal(Vector3.Zero, camera.pannedCenter);
        Assert.True(camera.engineCamera!.OrthographicSize > 0f);
        Assert.True(float.IsFinite(r.ScreenReports.Last().X));
    }

    [Fact]
    public void Without_any_iso_hotspot_the_scene_is_shown_from_the_front_filling_the_view()
    {
        using var r = new ContextCameraRig();
        var box = Primitives.CreatePrimitive(PrimitiveType.Cube);
        box.Transform.SetParent(r.Scene!.Transform, false);
        box.Transform.LocalPosition = new Vector3(30f, 2f, -5f);
        box.Transform.LocalScale = new Vector3(8f, 4f, 2f);
        // The bounds are calculated before entry because the opening view is framed from them. The
        // box sits away from the scene's origin, so a camera aimed at the origin would miss it.
        r.Scene.CalculateBounds(true, true, false);
        r.Enter(QelApi.Context.Isometric);
        r.Step();
        var camera = r.Camera<QelIsoCamera>();
        Assert.Equal(new Vector3(0f, 0f, -1f), camera.Transform.Forward.Round());
        var engine = camera.engineCamera!;
        foreach (var corner in QelBaseCamera.VerticesForBounds(r.Scene.resolvedRenderedBounds))
        {
            var v = engine.WorldToViewportPoint(corner);
            Assert.InRange(v.X, 0f, 1f);
            Assert.InRange(v.Y, 0f, 1f);
            Assert.True(v.Z > engine.NearClipPlane);
        }
        // The box takes a good part of the view, not a speck.
        var framed = engine.OrthographicSize;
        // The box is 4 units high and the orthographic size is half the view height, so anything
        // under 2 would cut it off.
        Assert.InRange(framed, 2f, 3f);
        // Zooming out springs back to four times the framed size.
        camera.OnPinch(50f);
        r.Step(300);
        Assert.Equal(4f * framed, camera.distance, 2);
    }

    [Fact]
    public void A_view_asked_for_with_a_hotspot_of_another_kind_is_refused()
    {
        using var rig = new IsoRig();
        var camera = rig.Camera;
        var ego = rig.R.Add<HVEgoTrigger>("Walk", new Vector3(9f, 9f, 9f));
        // The ego hotspot stands at (9, 9, 9), so an accepted request would show as a moved
        // camera. The refusal leaves the pose alone and logs an error.
        camera.SetPositionFromVantagePoint(ego.triggerPosition, Vector3.Zero, ego, false);
        Assert.Equal(new Vector3(2f, 3f, 4f), camera.Transform.Position);
        Assert.Contains(rig.R.Errors, e => e.StartsWith("isometric camera: a view needs an isometric hotspot", StringComparison.Ordinal));
    }
}

static class VectorRounding
{
    /// <summary>
    /// Rounds to three decimals so that directions computed from rotations compare equal to whole
    /// axes. Adding 0f turns a negative zero into a plain one: -0.0002 gives 0 and not -0.
    /// </summary>
    public static Vector3 Round(this Vector3 v) => new(MathF.Round(v.X, 3) + 0f, MathF.Round(v.Y, 3) + 0f, MathF.Round(v.Z, 3) + 0f);
}
