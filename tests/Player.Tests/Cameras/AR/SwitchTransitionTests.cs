/*
 * Checks when inTransition clears after leaving the touch view: cameras posed by the device must
 * have arrived within two frames, while the first-person camera blends first.
 */
using System.Numerics;
using Xunit;

using Qelvane;

namespace Player.Tests.Cameras.AR;

/// <summary>What a switch from the touch view leaves of the transition flag that hotspot updates and gaze wait on.</summary>
public class SwitchTransitionTests
{
    public static TheoryData<QelApi.Context> DeviceContexts => new()
    {
        QelApi.Context.OnSite, QelApi.Context.OnTable, QelApi.Context.Lifesize, QelApi.Context.Isometric, QelApi.Context.InRoom,
    };

    [Theory, MemberData(nameof(DeviceContexts))]
    public void A_camera_whose_pose_the_device_gives_has_arrived_the_frame_after_the_switch(QelApi.Context context)
    {
        using var rig = new ARRig();
        rig.AddScene(new Vector3(1f, 1f, 1f));
        rig.W.Step(5);
        rig.Enter(context);
        rig.W.Step(2);
        var camera = QelBaseCamera.ActiveCamera!;
        // Rules out that the touch camera is still active, since its flag would say nothing about
        // the switch.
        Assert.NotSame(QelAbstractTouchCamera.shared, camera);
        Assert.False(camera.inTransition, camera.Node.Name + " stays in transition");
    }

    [Fact]
    public void The_first_person_camera_still_blends_from_the_touch_view_and_then_arrives()
    {
        using var rig = new ARRig();
        rig.AddScene(new Vector3(1f, 1f, 1f));
        rig.W.Step(5);
        rig.Enter(QelApi.Context.Ego);
        rig.W.Step(2);
        var gyro = Assert.IsType<QelGyroCamera>(QelBaseCamera.ActiveCamera);
        // Without this check, a camera that skipped the blend would pass the final assertion too.
        Assert.True(gyro.inTransition);
        rig.W.Step(240);
        Assert.False(gyro.inTransition);
    }
}
