using System.Numerics;
using Engine;
using Player.Tests.Input;
using Xunit;

using Qelvane;

namespace Player.Tests.Cameras;

/// <summary>
/// Recorded finger sequences fed through the engine's touches into the input manager and on to the orbit touch
/// camera, one fixed 1/60 s frame at a time; the camera's pose is what is checked.
/// </summary>
public class TouchSequenceTests
{
    /// <summary>The orbit fixture with the input manager reading scripted fingers.</summary>
    sealed class Rig : IDisposable
    {
        public Rig(Action<HVScene>? configure = null, bool managerFirst = false)
        {
            Orbit = new OrbitFixture(configure, beforeCamera: managerFirst ? QelInputManager.Create : null);
            Touches = new ScriptedTouches();
            Orbit.W.World.InputSource = Touches;
            QelInputManager.Create();
            Orbit.Step(2);
        }

        public OrbitFixture Orbit { get; }
        public ScriptedTouches Touches { get; }
        public QelAbstractTouchCamera Camera => Orbit.Camera;
        public Vector2 Middle => new(Orbit.W.World.Screen.Width / 2f, Orbit.W.World.Screen.Height / 2f);

        public void Step(int frames = 1) => Orbit.Step(frames);

        /// <summary>Fingers at the given offsets from a point, moved together by (dx, dy) per frame, then lifted.</summary>
        public void Drag(Vector2[] fingers, Vector2 perFrame, int frames, Func<int, float>? spread = null)
        {
            for (int i = 0; i < fingers.Length; i++) Touches.Down(i, fingers[i].X, fingers[i].Y);
            Step();
            var centre = fingers.Aggregate(Vector2.Zero, (a, b) => a + b) / fingers.Length;
            for (int f = 1; f <= frames; f++)
            {
                float s = spread?.Invoke(f) ?? 1f;
                for (int i = 0; i < fingers.Length; i++)
                {
                    var p = centre + (fingers[i] - centre) * s + perFrame * f;
                    Touches.Move(i, p.X, p.Y);
                }
                Step();
            }
            for (int i = 0; i < fingers.Length; i++) Touches.Up(i);
            Step();
        }

        public void Dispose() => Orbit.Dispose();
    }

    [Theory]
    [InlineData(12f, 0f)]
    [InlineData(-12f, 0f)]
    [InlineData(0f, 8f)]
    public void A_one_finger_drag_orbits_about_the_centre_and_comes_to_rest(float dx, float dy)
    {
        using var rig = new Rig();
        var c = rig.Camera;
        var (yaw, pitch, distance) = (c.yaw, c.pitch, c.distance);

        rig.Drag([rig.Middle], new Vector2(dx, dy), 10);
        var afterDrag = (c.yaw, c.pitch);
        rig.Step(240);

        // Right turns the yaw up, an upward drag lowers the pitch; inertia carries it on after the fingers are up.
        Assert.Equal(MathF.Sign(dx), MathF.Sign(c.yaw - yaw));
        Assert.Equal(-MathF.Sign(dy), MathF.Sign(c.pitch - pitch));
        if (dx != 0) Assert.True(MathF.Abs(c.yaw - yaw) > MathF.Abs(afterDrag.yaw - yaw), "no inertia after the drag");
        Assert.Equal(Vector2.Zero, c.rotateSpeed);
        Assert.Equal(distance, c.distance, 3);
        Assert.Equal(Vector3.Zero, c.pannedCenter);
        // The camera stands on its orbit and looks at the centre.
        Assert.Equal(distance, Vector3.Distance(c.Transform.Position, c.center), 2);
        Assert.True(Vector3.Dot(c.Transform.Forward, Vector3.Normalize(c.center - c.Transform.Position)) > 0.999f);
    }

    [Fact]
    public void Two_fingers_moving_together_pan_the_centre_in_a_pan_mode()
    {
        using var rig = new Rig(s => { s.panMode = QelCameraPivotPanMode.HORIZONTAL_DUAL_AXIS; s.cameraPanAreaFactor = 10f; });
        var c = rig.Camera;
        var (yaw, distance) = (c.yaw, c.distance);
        var m = rig.Middle;

        // Straight up the screen: no sideways part, so the yaw stays and only the centre moves.
        rig.Drag([m - new Vector2(60, 0), m + new Vector2(60, 0)], new Vector2(0, 6), 10);
        rig.Step(180);

        Assert.Equal(yaw, c.yaw, 3);
        Assert.Equal(distance, c.distance, 3);
        Assert.True(c.pannedCenter.Length() > 0.5f, c.pannedCenter.ToString());
        Assert.Equal(0f, c.pannedCenter.Y, 4);
        // The ground follows the fingers: pushed up the screen it goes away, so the orbit centre comes straight
        // towards the camera along its horizontal view direction.
        var towards = -Vector3.Normalize(new Vector3(c.Transform.Forward.X, 0f, c.Transform.Forward.Z));
        Assert.True(Vector3.Dot(Vector3.Normalize(c.pannedCenter), towards) > 0.99f, c.pannedCenter.ToString());
        Assert.Equal(Vector2.Zero, c.panSpeed, new Vector2Comparer(1e-3f));
    }

    [Theory]
    [InlineData(1.02f, -1)]
    [InlineData(0.98f, 1)]
    public void A_pinch_zooms_spreading_brings_the_camera_closer(float ratioPerFrame, int sign)
    {
        using var rig = new Rig();
        var c = rig.Camera;
        var (yaw, pitch, distance) = (c.yaw, c.pitch, c.distance);
        var m = rig.Middle;

        rig.Drag([m - new Vector2(100, 0), m + new Vector2(100, 0)], Vector2.Zero, 10, f => MathF.Pow(ratioPerFrame, f));
        rig.Step(180);

        Assert.Equal(sign, MathF.Sign(c.distance - distance));
        Assert.True(MathF.Abs(c.distance - distance) > 1f, $"{distance} -> {c.distance}");
        Assert.Equal(yaw, c.yaw, 3);
        Assert.Equal(pitch, c.pitch, 3);
        Assert.Equal(0f, c.pinchSpeed, 4);
        Assert.Equal(c.distance, Vector3.Distance(c.Transform.Position, c.center), 2);
    }

    [Theory]
    [InlineData(50f, 20f)]   // a quarter of the range or more: in to the nearest
    [InlineData(25f, 140f)]  // zoomed in: out to the farthest
    public void A_double_tap_zooms_in_or_out_over_half_a_second(float start, float expected)
    {
        using var rig = new Rig();
        var c = rig.Camera;
        c.distance = start;
        rig.Step();
        var m = rig.Middle;
        for (int tap = 0; tap < 2; tap++)
        {
            rig.Touches.Down(0, m.X, m.Y);
            rig.Step(2);
            rig.Touches.Up(0);
            rig.Step(3);
        }
        // Recognised at the second release; the zoom runs 0.5 s (30 frames) from there.
        rig.Step(15);
        Assert.InRange(c.distance, MathF.Min(start, expected) + 0.5f, MathF.Max(start, expected) - 0.5f);
        rig.Step(20);
        Assert.Equal(expected, c.distance, 2);
        Assert.Equal(expected, Vector3.Distance(c.Transform.Position, c.center), 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_drag_move_shows_in_the_pose_at_the_end_of_the_frame_its_touches_arrive_in_whichever_was_made_first(bool managerFirst)
    {
        using var rig = new Rig(managerFirst: managerFirst);
        var c = rig.Camera;
        var m = rig.Middle;
        rig.Touches.Down(0, m.X, m.Y);
        rig.Step(5);
        var (position, rotation) = (c.Transform.Position, c.Transform.Rotation);

        rig.Touches.Move(0, m.X + 24f, m.Y);
        rig.Step();

        Assert.NotEqual(position, c.Transform.Position);
        Assert.NotEqual(rotation, c.Transform.Rotation);
    }

    [Fact]
    public void A_single_tap_leaves_the_camera_where_it_is()
    {
        using var rig = new Rig();
        var c = rig.Camera;
        var position = c.Transform.Position;
        var m = rig.Middle;
        rig.Touches.Down(0, m.X, m.Y);
        rig.Step(2);
        rig.Touches.Up(0);
        rig.Step(60);
        Assert.Equal(position, c.Transform.Position);
    }

    sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }
}
