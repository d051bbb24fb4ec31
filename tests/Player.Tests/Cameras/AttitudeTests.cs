/*
 * Exercises saving and restoring the touch camera's pose, which consists of distance, pitch, yaw
 * and panned centre. Texts go out as JSON in event 1101 and come back through loadCameraAttitude,
 * which either applies the whole pose at once or reports error -2 and changes nothing. Pushed
 * poses wait in a queue and are blended in when popped, so those tests step the fixture before
 * they read the camera. The other tests cover freezing, scene unload and commands issued while no
 * camera is active.
 */
using System.Numerics;
using Engine;
using Xunit;

using Qelvane;

namespace Player.Tests.Cameras;

/// <summary>Saved attitudes: the JSON of event 1101, loadCameraAttitude, the queue, and bad attitude texts.</summary>
public class AttitudeTests
{
    static OrbitFixture Player() => new(startPlayer: true);

    /// <summary>
    /// Bundles the four values an attitude stores, so one comparison shows whether any of them
    /// changed.
    /// </summary>
    static (float, float, float, Vector3) Pose(QelAbstractTouchCamera c) => (c.distance, c.pitch, c.yaw, c.pannedCenter);

    [Fact]
    public void SaveCameraAttitude_after_a_load_sends_the_start_pose_as_compact_JSON_with_event_1101()
    {
        using var f = Player();
        f.Api!.saveCameraAttitude();
        var sent = f.W.Host.Calls.Last(c => c.call == "didTriggerEvent");
        Assert.Equal(1101, sent.args[0]);
        // The whole text is compared, so key order, the absence of spaces, whole numbers without
        // decimals and the w of 0 are all fixed.
        Assert.Equal("{\"distance\":50,\"pitch\":45,\"yaw\":45,\"pannedCenter\":{\"x\":0,\"y\":0,\"z\":0,\"w\":0}}", sent.args[1]);
    }

    [Theory]
    [InlineData(0.1f, -12.5f, -359.99f, 1e-5f, 3.4e38f, -0f)]
    [InlineData(123456.79f, 89.95f, 0.3f, -1.5f, 2f, 7.125f)]
    public void An_attitude_text_reads_back_to_the_same_floats(float distance, float pitch, float yaw, float x, float y, float z)
    {
        var attitude = new QelAbstractTouchCamera.TouchCameraAttitude
        {
            distance = distance, pitch = pitch, yaw = yaw,
            pannedCenter = new ruvamo.serializer.RMSerializedVector(x, y, z),
        };
        var json = attitude.ToJson();
        Assert.DoesNotContain(" ", json);
        var back = QelAbstractTouchCamera.TouchCameraAttitude.FromJson(json);
        Assert.Equal((distance, pitch, yaw), (back.distance, back.pitch, back.yaw));
        Assert.Equal(new Vector3(x, y, z), back.pannedCenter.ToVector3());
        // Comparing the texts as well shows what float equality hides: -0 equals 0 as a number,
        // but not once the sign is written out.
        Assert.Equal(json, back.ToJson());
    }

    [Fact]
    public void Very_small_numbers_use_the_exponent_form_and_non_numbers_are_written_as_null()
    {
        // JSON has no notation for NaN or infinity. The reader rejects null in turn, so such a
        // text cannot be loaded again.
        var json = new QelAbstractTouchCamera.TouchCameraAttitude { distance = 1e-5f, pitch = float.NaN, yaw = float.PositiveInfinity }.ToJson();
        Assert.StartsWith("{\"distance\":1E-05,\"pitch\":null,\"yaw\":null,", json);
    }

    [Fact]
    public void LoadCameraAttitude_applies_the_pose_at_once()
    {
        using var f = Player();
        f.Api!.loadCameraAttitude("{\"distance\":80,\"pitch\":20,\"yaw\":-30,\"pannedCenter\":{\"x\":1,\"y\":0,\"z\":2,\"w\":0}}");
        // Read without a step in between, so a load that blended would fail here.
        Assert.Equal((80f, 20f, -30f, new Vector3(1f, 0f, 2f)), Pose(f.Camera));
        Assert.False(f.Camera.inTransition);
    }

    /// <summary>
    /// The rows cover text that does not parse, a root that is not an object, missing keys at both
    /// levels, values of the wrong kind, and 1e39, which exceeds the largest float of about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"distance\":80,\"pitch\":20")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"pitch\":20,\"yaw\":1,\"pannedCenter\":{\"x\":0,\"y\":0,\"z\":0}}")]
    [InlineData("{\"distance\":80,\"pitch\":20,\"yaw\":1}")]
    [InlineData("{\"distance\":80,\"pitch\":20,\"yaw\":1,\"pannedCenter\":{\"x\":0,\"z\":0}}")]
    [InlineData("{\"distance\":\"80\",\"pitch\":20,\"yaw\":1,\"pannedCenter\":{\"x\":0,\"y\":0,\"z\":0}}")]
    [InlineData("{\"distance\":80,\"pitch\":null,\"yaw\":1,\"pannedCenter\":{\"x\":0,\"y\":0,\"z\":0}}")]
    [InlineData("{\"distance\":80,\"pitch\":20,\"yaw\":1,\"pannedCenter\":[0,0,0]}")]
    [InlineData("{\"distance\":1e39,\"pitch\":20,\"yaw\":1,\"pannedCenter\":{\"x\":0,\"y\":0,\"z\":0}}")]
    public void A_bad_attitude_text_is_reported_as_error_minus_2_and_leaves_the_camera_unchanged(string json)
    {
        using var f = Player();
        // Moves the yaw off its start value of 45, so that a camera reset to the start pose fails
        // as well as one that took over only part of the text.
        f.Camera.yaw = 33f;
        var before = Pose(f.Camera);
        f.W.Host.Calls.Clear();
        f.Api!.loadCameraAttitude(json);
        Assert.Equal(before, Pose(f.Camera));
        var error = f.W.Host.Calls.Single(c => c.call == "didReceiveError");
        Assert.Equal(-2, error.args[0]);
        Assert.StartsWith("cannot load attitude: ", (string)error.args[1]!);
    }

    [Fact]
    public void Extra_keys_and_a_missing_w_are_accepted()
    {
        var attitude = QelAbstractTouchCamera.TouchCameraAttitude.FromJson(
            "{\"yaw\":3,\"extra\":true,\"distance\":1,\"pitch\":2,\"pannedCenter\":{\"x\":4,\"y\":5,\"z\":6}}");
        // Values are matched by key, not by position: yaw comes first in the text and still ends
        // up as 3.
        Assert.Equal((1f, 2f, 3f), (attitude.distance, attitude.pitch, attitude.yaw));
        Assert.Equal(new Vector3(4f, 5f, 6f), attitude.pannedCenter.ToVector3());
    }

    [Fact]
    public void Pushed_attitudes_come_back_first_in_first_out_and_blended()
    {
        using var f = Player();
        var c = f.Camera;
        c.yaw = 350f;
        f.Api!.pushCameraAttitude();
        c.yaw = 100f;
        f.Api.pushCameraAttitude();
        c.yaw = 10f;
        // The oldest entry, 350, comes out first although 100 was pushed last.
        f.Api.popCameraAttitude();
        Assert.True(c.inTransition);
        f.Step(30); // half the second: eased half way, the long way from 10 to 350
        // Half way between 10 and 350 is 180; the shorter way round would pass through 0 instead.
        Assert.InRange(c.yaw, 170f, 190f);
        f.Step(40);
        Assert.Equal(350f, c.yaw, 3);
        Assert.False(c.inTransition);
        f.Api.popCameraAttitude();
        f.Step(70);
        Assert.Equal(100f, c.yaw, 3);
        Assert.False(c.hasSavedAttitudes);
        f.Api.popCameraAttitude(); // empty queue: nothing
        f.Step(70);
        Assert.Equal(100f, c.yaw, 3);
    }

    [Fact]
    public void Freeze_stops_turning_and_panning_but_not_the_pinch()
    {
        using var f = Player();
        f.Camera.OnPrimaryPan(new Vector2(3f, 3f));
        // Both speeds are charged before the freeze and no step follows, so the values below show
        // just what the freeze clears. A pinch of 1 sets the speed to -2.
        f.Camera.OnScale(1f);
        f.Api!.freezeCamera();
        Assert.Equal(Vector2.Zero, f.Camera.rotateSpeed);
        Assert.Equal(-2f, f.Camera.pinchSpeed);
    }

    [Fact]
    public void A_scene_unload_empties_the_saved_attitudes_and_resets_the_pan()
    {
        using var f = new OrbitFixture(s => s.panMode = QelCameraPivotPanMode.HORIZONTAL_DUAL_AXIS);
        f.Camera.SaveAttitude();
        f.Camera.OnSecondaryPan(new Vector2(5f, 5f));
        // Panning sets a speed; the steps turn it into the displaced centre that the unload has to
        // reset.
        f.Step(5);
        Assert.NotEqual(Vector3.Zero, f.Camera.pannedCenter);
        f.Camera.OnSceneUnload();
        Assert.False(f.Camera.hasSavedAttitudes);
        Assert.Equal(Vector3.Zero, f.Camera.pannedCenter);
        Assert.Equal(QelCameraPivotPanMode.DEFAULT, f.Camera.resolvedPanMode);
        // A speed left over would move the centre away again in the next steps.
        Assert.Equal(Vector2.Zero, f.Camera.panSpeed);
    }

    [Theory]
    [InlineData("freezeCamera", "cannot freeze camera, no active camera")]
    [InlineData("saveCameraAttitude", "cannot save attitude, no active camera")]
    [InlineData("loadCameraAttitude", "cannot load attitude, no active camera")]
    [InlineData("pushCameraAttitude", "cannot push attitude, no active camera")]
    [InlineData("popCameraAttitude", "cannot pop attitude, no active camera")]
    [InlineData("clearCameraPivot", "cannot clear pivot, no active camera")]
    public void Camera_commands_without_an_active_camera_answer_error_minus_2(string command, string message)
    {
        using var f = Player();
        // Deactivating by ID leaves the player running with no active camera, the state each
        // command must answer for.
        QelBaseCamera.DeactivateCameraWithId(QelAbstractTouchCamera.ID);
        Assert.Null(QelBaseCamera.ActiveCamera);
        f.W.Host.Calls.Clear();
        // The commands go by name, so one test serves them all. "{}" lacks every required key, yet
        // the expected message is about the camera, so that check has to come before parsing.
        f.Api!.Node.SendMessage(command, command == "loadCameraAttitude" ? "{}" : null);
        var error = f.W.Host.Calls.Single(c => c.call == "didReceiveError");
        Assert.Equal((object?)-2, error.args[0]);
        Assert.Equal(message, error.args[1]);
    }
}
