/*
 * Checks performActionOnSubscene, which runs an ordinary command against a scene root nested in
 * the main one. Its text has the form path,command,parameter: the scene at the path becomes
 * QelApi.mainScene, the command runs, and the previous main scene is put back even if the command
 * fails. The rig's camera records the parameter and the scene of each loadCameraAttitude, which
 * shows exactly what the inner command received. switchToSecondaryHVSceneAtPath makes the same
 * kind of switch but leaves it in place.
 */
using System.Numerics;
using Engine;
using Xunit;

using Qelvane;

namespace Player.Tests.Commands;

public class SubsceneCommandTests
{
    /// <summary>The rig's main scene "Room" with a second scene root at /Room/Sub; the rig's camera records attitude texts.</summary>
    static (CommandRig rig, HVScene sub) WithSubscene()
    {
        var r = new CommandRig();
        var sub = CommandRig.NewScene("Sub", r.scene.Transform);
        r.w.Step(3);
        // The sub-scene made itself the main scene at its start; the host's scene is the outer one.
        QelApi.mainScene = r.scene;
        return (r, sub);
    }

    [Fact]
    public void A_layout_goes_to_the_subscene_and_the_main_scene_stays()
    {
        var (r, sub) = WithSubscene();
        // A variable from a deconstruction can't be declared with using, so this second name makes
        // sure the rig is disposed at the end of the test.
        using var _r = r;
        r.Send("setSceneLayout", "Open");
        r.Send("performActionOnSubscene", "/Room/Sub,setSceneLayout,Closed");
        Assert.Equal("Closed", sub.activeLayoutName);
        Assert.Equal("Open", r.scene.activeLayoutName);
        Assert.Same(r.scene, QelApi.mainScene);
    }

    [Fact]
    public void A_command_without_parameter_runs_with_no_argument_on_the_subscene()
    {
        var (r, _) = WithSubscene();
        using var _r = r;
        var stepper = SteppingSubscene(r);
        r.Send("performActionOnSubscene", "/Room/Stepper,rotateSceneLeft");
        Assert.Equal(["left"], stepper.steps);
        r.Send("performActionOnSubscene", "/Room/Sub,loadCameraAttitude");
        // With no comma after the command name the parameter is null; a trailing comma gives an
        // empty string instead, as the theory below expects.
        Assert.Null(Assert.Single(r.camera.attitudes).text);
        Assert.Same(r.scene, QelApi.mainScene);
    }

    static SteppingScene SteppingSubscene(CommandRig r)
    {
        var node = new Node("Stepper");
        node.Transform.SetParent(r.scene.Transform, false);
        var scene = node.AddComponent<SteppingScene>();
        // The new scene takes over as main scene when it starts, so the outer one can be put back
        // only after these steps.
        r.w.Step(3);
        QelApi.mainScene = r.scene;
        return scene;
    }

    /// <summary>
    /// Only the first two commas separate; later ones belong to the parameter, so "1,2,3" arrives
    /// whole. The rows that repeat the path or the command name would break a parser that finds the
    /// parameter by searching for or replacing those texts.
    /// </summary>
    [Theory]
    [InlineData("/Room/Sub,loadCameraAttitude,Open", "Open")]
    [InlineData("/Room/Sub,loadCameraAttitude,1,2,3", "1,2,3")]
    [InlineData("/Room/Sub,loadCameraAttitude,a,/Room/Sub,b", "a,/Room/Sub,b")]
    [InlineData("/Room/Sub,loadCameraAttitude,loadCameraAttitude,x", "loadCameraAttitude,x")]
    [InlineData("/Room/Sub,loadCameraAttitude,", "")]
    public void The_parameter_is_everything_after_the_command_name(string param, string expected)
    {
        var (r, sub) = WithSubscene();
        using var _r = r;
        r.Send("performActionOnSubscene", param);
        var (parameter, scene) = Assert.Single(r.camera.attitudes);
        Assert.Equal(expected, parameter);
        // The camera saw the sub-scene as the main scene while the command ran, and the next line
        // shows that the swap has been undone.
        Assert.Same(sub, scene);
        Assert.Same(r.scene, QelApi.mainScene);
    }

    [Fact]
    public void Placement_with_commas_reaches_the_subscene()
    {
        var (r, sub) = WithSubscene();
        using var _r = r;
        r.Send("performActionOnSubscene", "/Room/Sub,setScenePosition,1,2,3");
        // The outer scene sits at the origin, so the sub-scene's world position equals the numbers
        // sent.
        Assert.Equal(new Vector3(1f, 2f, 3f), sub.Transform.Position);
        Assert.Equal(Vector3.Zero, r.scene.Transform.Position);
    }

    /// <summary>
    /// A path to no node and a path to a node without a scene root give the same log. A trailing
    /// comma with no name after it counts as a missing command.
    /// </summary>
    [Theory]
    [InlineData("/Nowhere,loadCameraAttitude,x", "No scene found in path: /Nowhere")]
    [InlineData("/Room/Group0,loadCameraAttitude,x", "No scene found in path: /Room/Group0")]
    [InlineData("/Room/Sub", "performActionOnSubscene: no command for the scene at /Room/Sub")]
    [InlineData("/Room/Sub,", "performActionOnSubscene: no command for the scene at /Room/Sub")]
    public void A_path_without_scene_or_a_missing_command_is_logged_and_changes_nothing(string param, string log)
    {
        var (r, _) = WithSubscene();
        using var _r = r;
        r.Send("performActionOnSubscene", param);
        Assert.Empty(r.camera.attitudes);
        Assert.Contains(log, r.ErrorLogs);
        Assert.Same(r.scene, QelApi.mainScene);
    }

    [Fact]
    public void A_failing_command_still_puts_the_main_scene_back()
    {
        var (r, _) = WithSubscene();
        using var _r = r;
        r.Send("performActionOnSubscene", "/Room/Sub,noSuchCommand,1");
        Assert.Same(r.scene, QelApi.mainScene);
        Assert.Contains(r.ErrorLogs, l => l.Contains("noSuchCommand"));
    }

    [Fact]
    public void Switching_finds_a_scene_root_below_the_node_even_when_inactive()
    {
        var (r, sub) = WithSubscene();
        using var _r = r;
        var holder = new Node("Holder");
        holder.Transform.SetParent(r.scene.Transform, false);
        var hidden = CommandRig.NewScene("Hidden", holder.Transform);
        // Deactivated before any step, so the scene never gets to start and make itself the main
        // scene; only the switch below can select it.
        hidden.Node.SetActive(false);

        // The holder is no scene root itself, so the search must go down into its children and
        // include inactive ones.
        Assert.True(r.api.switchToSecondaryHVSceneAtPath("/Room/Holder"));
        Assert.Same(hidden, QelApi.mainScene);
        Assert.True(r.api.switchToSecondaryHVSceneAtPath("/Room/Sub"));
        Assert.Same(sub, QelApi.mainScene);
        Assert.False(r.api.switchToSecondaryHVSceneAtPath("/Room/Group1"));
        Assert.False(r.api.switchToSecondaryHVSceneAtPath(""));
        Assert.False(r.api.switchToSecondaryHVSceneAtPath(null));
        // The failed switches for a node without a scene, an empty path and null leave the last
        // successful choice in place.
        Assert.Same(sub, QelApi.mainScene);
    }
}
