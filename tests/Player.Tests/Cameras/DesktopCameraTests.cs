using System.Numerics;
using Engine;
using Qelvane.Tests.Support;
using Xunit;

namespace Qelvane.Tests.Cameras;

/// <summary>The desktop camera: arrow keys turn, shift with arrow keys pans, the wheel zooms.</summary>
public class DesktopCameraTests
{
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
        var f = 1f - 2.5f / 60f;
        Assert.Equal(f / (1f - f), camera.rotateSpeed.X, 2);
        w.World.Input.SetKey(KeyCode.RightArrow, false);
        w.Step(200);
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
        var away = -Vector3.Normalize(new Vector3(camera.Transform.Position.X, 0f, camera.Transform.Position.Z) - new Vector3(camera.center.X, 0f, camera.center.Z));
        var yawBefore = camera.yaw;
        w.World.Input.SetKey(KeyCode.LeftShift, true);
        w.World.Input.SetKey(KeyCode.UpArrow, true);
        w.Step(20);
        Assert.Equal(yawBefore, camera.yaw);
        if (moves) Assert.True(Vector3.Dot(camera.pannedCenter, away) > 0.1f, camera.pannedCenter.ToString());
        else Assert.Equal(Vector3.Zero, camera.pannedCenter);
    }
}
