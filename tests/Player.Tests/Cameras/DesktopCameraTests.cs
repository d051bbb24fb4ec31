/*
 * Checks the desktop camera's response to arrow keys, shift, control and the mouse wheel.
 * Desktop() sets keys and axes straight on the engine's input in a PlayerWorld, while Window()
 * sends a scripted mouse through an InputRig, so that the wheel travels as a touch gesture. Both
 * put the scene into the static QelApi.mainScene before the camera node is made, and the caller
 * has to dispose the world or rig it gets back. One test runs both ways in turn and compares their
 * zoom.
 */
using System.Numerics;
using Engine;
using Player.Tests.Input;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Cameras;

/// <summary>The desktop camera: arrow keys turn, shift with arrow keys pans, the wheel zooms.</summary>
public class DesktopCameraTests
{
    /// <summary>
    /// Steps one frame before returning, so the camera has run once when a test reads its first
    /// distance or yaw. The caller owns the world.
    /// </summary>
    static (PlayerWorld w, QelDesktopTouchCamera camera) Desktop(Action<HVScene>? configure = null)
    {
        var w = new PlayerWorld();
        QelApi.mainScene = OrbitFixture.BuildScene("Scene", configure);
        var node = new Node(QelAbstractTouchCamera.ID);
        node.AddComponent<Camera>();
        var camera = node.AddComponent<QelDesktopTouchCamera>();
        w.Step();
        return (w, camera);
    }

    [Fact]
    public void Holding_the_right_key_builds_the_yaw_speed_up_to_where_the_damping_takes_as_much_and_releasing_lets_it_rest()
    {
        var (w, camera) = Desktop();
        using var _ = w;
        Assert.Same(camera, QelAbstractTouchCamera.shared);
        w.World.Input.SetKey(KeyCode.RightArrow, true);
        w.Step(400);
        // Each frame adds 1 to the speed and then multiplies it by f, so it settles where v = (v +
        // 1) * f. With f = 0.9583 that is f / (1 - f) = 23.
        var f = 1f - 2.5f / 60f;
        Assert.Equal(f / (1f - f), camera.rotateSpeed.X, 2);
        w.World.Input.SetKey(KeyCode.RightArrow, false);
        w.Step(200);
        // The comparison is exact on purpose. Damping alone would still leave about 23 * f^200 =
        // 0.005, so the camera has to cut a small speed to zero.
        Assert.Equal(0f, camera.rotateSpeed.X);
    }

    [Fact]
    public void The_wheel_moves_the_camera_away()
    {
        var (w, camera) = Desktop();
        using var _ = w;
        var before = camera.distance;
        w.World.Input.SetAxis("Mouse Wheel", 1f);
        w.Step();
        w.World.Input.SetAxis("Mouse Wheel", null);
        Assert.True(camera.distance > before);
    }

    [Theory]
    [InlineData(QelCameraPivotPanMode.HORIZONTAL_DUAL_AXIS, true)]
    [InlineData(QelCameraPivotPanMode.DEFAULT, false)]
    public void Shift_with_up_pans_the_centre_away_from_the_camera_only_in_a_pan_mode(QelCameraPivotPanMode mode, bool moves)
    {
        var (w, camera) = Desktop(s => { s.panMode = mode; s.cameraPanAreaFactor = 10f; });
        using var _ = w;
        // The horizontal direction from the camera to the centre. Heights are set to 0 so that the
        // camera's pitch does not shorten the dot product below.
        var away = -Vector3.Normalize(new Vector3(camera.Transform.Position.X, 0f, camera.Transform.Position.Z) - new Vector3(camera.center.X, 0f, camera.center.Z));
        var yawBefore = camera.yaw;
        w.World.Input.SetKey(KeyCode.LeftShift, true);
        w.World.Input.SetKey(KeyCode.UpArrow, true);
        w.Step(20);
        Assert.Equal(yawBefore, camera.yaw);
        if (moves) Assert.True(Vector3.Dot(camera.pannedCenter, away) > 0.1f, camera.pannedCenter.ToString());
        else Assert.Equal(Vector3.Zero, camera.pannedCenter);
    }

    /// <summary>The window's way: the mouse through the backend's touch mapping into the engine's touches and the input manager.</summary>
    static (InputRig rig, ScriptedMouse mouse, QelDesktopTouchCamera camera) Window()
    {
        var rig = new InputRig();
        var mouse = new ScriptedMouse { Position = new Vector2(rig.World.Screen.Width / 2f, rig.World.Screen.Height / 2f) };
        rig.World.InputSource = mouse;
        QelApi.mainScene = OrbitFixture.BuildScene("Scene");
        var node = new Node(QelAbstractTouchCamera.ID);
        node.AddComponent<Camera>();
        var camera = node.AddComponent<QelDesktopTouchCamera>();
        rig.Step(2);
        return (rig, mouse, camera);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    [InlineData(3f)]
    public void A_wheel_notch_in_the_window_zooms_once_the_same_way_and_by_about_as_much_as_the_wheel_axis_alone(float notches)
    {
        // Declared outside the using blocks because the first rig must be disposed before the
        // second world is built: both set the same static main scene.
        float windowChange, axisChange;
        var (rig, mouse, camera) = Window();
        using (rig)
        {
            var before = camera.distance;
            mouse.Wheel = notches;
            rig.Step(120);
            windowChange = camera.distance - before;
            // Shows that the notch really arrived as a scale gesture and not through the wheel
            // axis, which would make the comparison below meaningless.
            Assert.Contains("Scale", rig.Log.Kinds);
        }
        var (w, axisCamera) = Desktop();
        using (w)
        {
            var before = axisCamera.distance;
            w.World.Input.SetAxis("Mouse Wheel", notches);
            w.Step();
            w.World.Input.SetAxis("Mouse Wheel", null);
            w.Step(120);
            axisChange = axisCamera.distance - before;
        }
        // Wheel up moves the camera away in both ways.
        Assert.Equal(MathF.Sign(notches), MathF.Sign(windowChange));
        Assert.Equal(MathF.Sign(notches), MathF.Sign(axisChange));
        // The two ways need not match exactly; the ratio may be off by a quarter in either
        // direction, as 1 / 1.25 = 0.8.
        Assert.InRange(windowChange / axisChange, 0.8f, 1.25f);
    }

    [Fact]
    public void Control_with_the_wheel_in_the_window_turns_the_view_and_leaves_the_distance()
    {
        var (rig, mouse, camera) = Window();
        using var _ = rig;
        var (distance, yaw) = (camera.distance, camera.yaw);
        mouse.Control = true;
        // Two notches three frames apart, so the second meets a gesture that may still be running;
        // neither may leak into the distance.
        mouse.Wheel = 1;
        rig.Step(3);
        mouse.Wheel = 1;
        rig.Step(120);
        Assert.Equal(distance, camera.distance, 4);
        Assert.True(MathF.Abs(camera.yaw - yaw) > 1f, $"yaw {yaw} -> {camera.yaw}");
    }
}
