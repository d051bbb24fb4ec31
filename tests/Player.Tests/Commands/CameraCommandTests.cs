/*
 * Checks the commands that switch, activate and deactivate cameras by id, sent through CommandRig
 * as host commands. The id is the name of the camera's node, and the results are read from the
 * active camera, the nodes' own active flags and the error log.
 */
using Engine;
using Xunit;

using Qelvane;

namespace Player.Tests.Commands;

public class CameraCommandTests
{
    [Theory]
    [InlineData("switchToCameraWithId")]
    [InlineData("activateCameraWithId")]
    [InlineData("deactivateCameraWithId")]
    public void An_unknown_camera_id_is_logged_by_the_registry_and_nothing_changes(string command)
    {
        using var r = new CommandRig();
        r.Send(command, "Drone");
        Assert.Contains("no camera with id: Drone", r.ErrorLogs);
        Assert.Same(r.camera, QelBaseCamera.ActiveCamera);
        // An unknown id stays in the log; the host gets no error call.
        Assert.Empty(r.Errors);
    }

    [Theory]
    [InlineData("switchToCameraWithId", false)]
    [InlineData("activateCameraWithId", true)]
    public void Switching_leaves_the_previous_camera_off_and_activating_keeps_it_on(string command, bool previousStaysOn)
    {
        using var r = new CommandRig();
        var other = new Node("Drone");
        other.AddComponent<Camera>();
        other.AddComponent<NavCamera>();
        // Starts switched off, so the command has to find an inactive node and turn it on.
        other.SetActive(false);
        // A camera that is switched on takes the active place; the rig's camera is the active one before the command.
        QelBaseCamera.ActiveCamera = r.camera;
        Assert.True(r.camera.Node.ActiveSelf);
        r.Send(command, "Drone");
        Assert.Equal("Drone", QelBaseCamera.ActiveCamera?.Node.Name);
        Assert.True(other.ActiveSelf);
        Assert.Equal(previousStaysOn, r.camera.Node.ActiveSelf);

        r.Send("deactivateCameraWithId", "Drone");
        Assert.False(other.ActiveSelf);
    }
}
