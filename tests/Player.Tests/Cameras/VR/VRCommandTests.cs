/*
 * Drives the player's headset and default-hotspot commands through `r.Api` on a
 * `ContextCameraRig`, then judges them by recorded events, calls made to the host, and the state
 * of the stereo display and scene nodes. Commands finish over later frames, so a test issues one,
 * steps the rig, and only then asserts. The event list keeps growing within a test, so expected
 * arrays include what earlier commands reported. Hotspot tests first enter a context and step,
 * because the command's outcome depends on the context it finds.
 */
using System.Numerics;
using Engine;
using Xunit;

using Qelvane;

namespace Player.Tests.Cameras.VR;

/// <summary>The host's headset commands and the first-person hotspot the player makes at the orbit pose.</summary>
public class VRCommandTests
{
    /// <summary>
    /// Both ends are inclusive, and order and repeats are kept, so comparing the result with an
    /// array also checks sequence and count: for 8100 to 8202, an 8202 stays while an 18001 is
    /// dropped.
    /// </summary>
    static int[] Codes(ContextCameraRig r, int from, int to) => [.. r.Events.Select(e => e.code).Where(c => c >= from && c <= to)];

    [Fact]
    public void Enabling_the_headset_twice_enables_it_once_and_the_gyro_camera_follows_the_flag()
    {
        using var r = new ContextCameraRig();
        r.Enter(QelApi.Context.Ego);
        r.Step(90);
        r.Api.enableHeadset();
        r.Api.enableHeadset();
        Assert.True(QelApi.headsetEnabled);
        r.Step(40);
        // One pair for two calls: the command ignores a repeat while the headset is on. The
        // manager has no such guard, since calling its `enableVR` twice reports two pairs.
        Assert.Equal([8101, 8201], Codes(r, 8100, 8202));
        Assert.True(r.W.World.Stereo.Enabled);

        r.Api.disableHeadset();
        r.Api.disableHeadset();
        Assert.False(QelApi.headsetEnabled);
        r.Step(40);
        Assert.Equal([8101, 8201, 8102, 8202], Codes(r, 8100, 8202));
        Assert.False(r.W.World.Stereo.Enabled);
    }

    [Fact]
    public void Disabling_a_headset_that_is_off_does_nothing_and_makes_no_manager()
    {
        using var r = new ContextCameraRig();
        r.Api.disableHeadset();
        r.Step(40);
        Assert.Empty(Codes(r, 8100, 8202));
        // Reads `existing` because `shared` would create the manager whose absence is being
        // checked.
        Assert.Null(HVVRManager.existing);
    }

    [Fact]
    public void Updating_the_headset_only_while_it_is_on_reloads_the_device_for_the_gyro_camera()
    {
        using var r = new ContextCameraRig();
        r.Enter(QelApi.Context.Ego);
        r.Step(90);
        r.Api.updateHeadset();
        r.Step(40);
        Assert.Null(r.W.World.Stereo.LoadedDevice);

        r.Api.enableHeadset();
        r.Step(40);
        // Overwrites the device name left by enabling; otherwise the "headset" expected below
        // would already be there without `updateHeadset` doing anything.
        r.W.World.Stereo.LoadDevice("none");
        r.Api.updateHeadset();
        r.Step(40);
        Assert.Equal("headset", r.W.World.Stereo.LoadedDevice);
        Assert.True(r.W.World.Stereo.Enabled);
    }

    [Fact]
    public void The_default_hotspot_is_made_once_per_scene_and_activated_on_every_command()
    {
        using var r = new ContextCameraRig();
        r.Enter(QelApi.Context.Touch);
        r.Step(60);
        r.Api.createAndActivateDefaultEgoHotspot();
        // Creation happens after a short wait, so the hotspot can't be read straight after the
        // command.
        r.Step(3);
        var hotspot = r.Api.generatedVRHotspot!;
        Assert.NotNull(hotspot);
        Assert.Equal("GeneratedVRHotspot", hotspot.Node.Name);
        Assert.Null(hotspot.Transform.Parent);
        Assert.Equal(0f, hotspot.eyeHeight);
        Assert.Equal(Vector3.Zero, hotspot.Transform.LocalScale);
        Assert.Same(r.Scene, r.Api.generatedVRHotspotForScene);
        var touch = QelAbstractTouchCamera.shared!;
        Assert.Equal(36.5f, touch.pitch);
        Assert.Equal(45f, touch.yaw);
        Assert.Equal(touch.maxDistance, touch.distance);

        r.Api.createAndActivateDefaultEgoHotspot();
        r.Step(3);
        Assert.Same(hotspot, r.Api.generatedVRHotspot);
        var infos = r.Events.Where(e => e.code == 18003).Select(e => e.text).ToArray();
        // One creation (18003) against two activations (18001) shows that the second command
        // reused the hotspot.
        Assert.Equal(["Creating new ego trigger"], infos);
        Assert.Equal(["GeneratedVRHotspot", "GeneratedVRHotspot"], r.Events.Where(e => e.code == 18001).Select(e => e.text));
        // Each activation asks the host for the Ego context.
        Assert.True(r.Host.Calls.Count(c => c.call == "requestContext" && (int)c.args[0]! == (int)QelApi.Context.Ego) >= 2);
    }

    [Fact]
    public void A_new_scene_replaces_the_default_hotspot_and_says_so()
    {
        using var r = new ContextCameraRig();
        r.Enter(QelApi.Context.Touch);
        r.Step(60);
        r.Api.createAndActivateDefaultEgoHotspot();
        r.Step(3);
        // Held here because the second command overwrites `generatedVRHotspot`.
        var old = r.Api.generatedVRHotspot!;
        var next = new Node("Next").AddComponent<HVScene>();
        QelApi.mainScene = next;
        r.Step(10);
        r.Api.createAndActivateDefaultEgoHotspot();
        r.Step(3);
        r.Step();
        // The C# reference stays non-null after the engine object is destroyed, so existence is
        // asked of the engine.
        Assert.False(Engine.EngineObject.Exists(old));
        Assert.NotSame(old, r.Api.generatedVRHotspot);
        Assert.Same(next, r.Api.generatedVRHotspotForScene);
        // Texts are matched character for character, spelling included, so rewording a message in
        // the player breaks this test. The order also requires the old hotspot to go before its
        // successor is announced.
        Assert.Equal(
            ["Creating new ego trigger", "Destroyed old default trigger becuase the scene changed", "Creating new ego trigger"],
            r.Events.Where(e => e.code == 18003).Select(e => e.text));
    }

    [Theory]
    [InlineData(QelApi.Context.Ego)]
    [InlineData(QelApi.Context.Isometric)]
    public void Outside_the_touch_context_no_default_hotspot_is_made(QelApi.Context context)
    {
        using var r = new ContextCameraRig();
        r.Enter(context);
        r.Step(90);
        r.Api.createAndActivateDefaultEgoHotspot();
        r.Step(3);
        Assert.Contains((18002, "Not in touch context"), r.Events);
        Assert.Null(r.Api.generatedVRHotspot);
        // A null field alone would not rule out a node left behind in the world, so the roots are
        // searched too.
        Assert.DoesNotContain(r.W.World.RootNodes, n => n.Name == "GeneratedVRHotspot");
    }

    [Theory]
    [InlineData("the context turns isometric")]
    [InlineData("the touch camera goes")]
    public void A_default_hotspot_whose_touch_context_ends_during_the_wait_is_refused_and_not_made(string change)
    {
        using var r = new ContextCameraRig();
        r.Enter(QelApi.Context.Touch);
        r.Step(60);
        r.Api.createAndActivateDefaultEgoHotspot();
        // Runs before any step, while creation is still waiting. Only the exact text "the touch
        // camera goes" destroys the camera; any other case string turns the context isometric.
        if (change == "the touch camera goes") Engine.EngineObject.DestroyImmediate(QelAbstractTouchCamera.shared!.Node);
        else r.Enter(QelApi.Context.Isometric);
        r.Step(3);

        // 18003 before 18002 means the context was accepted when the command came and refused when
        // checked again after the wait. No 18001 appears, so nothing was activated.
        Assert.Equal([18003, 18002], Codes(r, 18001, 18005));
        Assert.Contains((18002, "Not in touch context"), r.Events);
        Assert.Null(r.Api.generatedVRHotspot);
        Assert.DoesNotContain(r.W.World.RootNodes, n => n.Name == "GeneratedVRHotspot");
    }

    [Fact]
    public void Leaving_the_default_hotspot_needs_the_ego_context_entered_through_it()
    {
        using var r = new ContextCameraRig();
        var door = r.Add<HVEgoTrigger>("Door", new Vector3(2f, 0f, 2f));
        r.Enter(QelApi.Context.Ego);
        r.Step(90);
        r.Api.leaveDefaultHotspot();
        // The context is Ego here, yet the refusal is reported, because it was not entered through
        // the default hotspot.
        Assert.Contains((18005, "Not in ego context"), r.Events);

        r.Enter(QelApi.Context.Touch);
        r.Step(60);
        r.Api.createAndActivateDefaultEgoHotspot();
        r.Step(3);
        r.Enter(QelApi.Context.Ego);
        r.Step(90);
        // Counted just before leaving, so that earlier requests with the same argument don't hide
        // whether leaving adds exactly one.
        var asked = r.Host.Calls.Count(c => c.call == "requestContext" && (int)c.args[0]! == 1);
        r.Api.leaveDefaultHotspot();
        Assert.Contains((18004, ""), r.Events);
        Assert.Equal(asked + 1, r.Host.Calls.Count(c => c.call == "requestContext" && (int)c.args[0]! == 1));
        Assert.NotNull(door);
    }
}
