/*
 * Checks how a camera's picture is divided between two eyes: the part of the viewport, the view
 * matrix and the projection each one gets, and when stereo drawing applies. The tests call the
 * static StereoEyes helpers on a camera attached to a fresh node and compare with values worked
 * out by hand or with the camera's own matrices. Whether stereo applies depends on two things
 * together, the world's stereo display and the camera's target eye.
 */
using System.Numerics;

namespace Engine.Tests;

public class StereoEyesTests : EngineTestBase
{
    /// <summary>
    /// The viewport is clamped to the screen first and halved after. A left eye with x = -0.5 and
    /// width 1 keeps 0 to 0.5 and so gets width 0.25; halving first would leave it nothing on
    /// screen.
    /// </summary>
    [Theory]
    [InlineData(StereoTargetEye.Left, 0f, 0f, 1f, 1f, 0f, 0.5f)]
    [InlineData(StereoTargetEye.Right, 0f, 0f, 1f, 1f, 0.5f, 0.5f)]
    [InlineData(StereoTargetEye.Right, 0.2f, 0f, 0.6f, 1f, 0.5f, 0.3f)]
    [InlineData(StereoTargetEye.Left, -0.5f, 0f, 1f, 1f, 0f, 0.25f)]
    [InlineData(StereoTargetEye.Both, 0f, 0f, 1f, 1f, 0f, 1f)]
    public void Each_eye_gets_its_half_of_the_viewport_clamped_to_the_screen(StereoTargetEye eye, float x, float y, float w, float h, float ex, float ew)
    {
        var r = StereoEyes.EyeRect(new Rect(x, y, w, h), eye);
        Assert.Equal(ex, r.X, 5);
        Assert.Equal(ew, r.Width, 5);
        Assert.Equal(h, r.Height, 5);
    }

    [Theory]
    [InlineData(StereoTargetEye.Left, -0.05f)]
    [InlineData(StereoTargetEye.Right, 0.05f)]
    public void An_eye_sees_from_half_the_separation_to_its_side(StereoTargetEye eye, float offset)
    {
        var node = new Node("Cam");
        node.Transform.Position = new Vector3(1f, 2f, 3f);
        // With a yaw of 90 the camera's right axis is world -z, so the left eye, offset -0.05,
        // stands at (1, 2, 3.05). An offset taken along world x would fail here.
        node.Transform.Rotation = QuaternionUtil.Euler(0f, 90f, 0f);
        var camera = node.AddComponent<Camera>();
        camera.StereoSeparation = 0.1f;
        var view = StereoEyes.EyeView(camera, eye);
        // The eye itself is the view's origin: the camera's position moved along its right axis.
        var eyePosition = node.Transform.Position + node.Transform.Right * offset;
        var local = view.MultiplyPoint3x4(eyePosition);
        Assert.True(local.Length() < 1e-4f, local.ToString());
    }

    [Fact]
    public void Only_cameras_that_target_an_eye_draw_in_stereo_and_only_while_the_mode_is_on()
    {
        var camera = new Node("Cam").AddComponent<Camera>();
        Assert.False(StereoEyes.DrawsStereo(camera, World.Stereo));
        World.Stereo.LoadDevice("headset");
        World.Stereo.Enabled = true;
        // The target eye has not been set yet, so this also pins the default: a new camera targets
        // both eyes.
        Assert.True(StereoEyes.DrawsStereo(camera, World.Stereo));
        Assert.True(StereoEyes.Targets(camera, StereoTargetEye.Left) && StereoEyes.Targets(camera, StereoTargetEye.Right));
        camera.StereoTargetEye = StereoTargetEye.Right;
        Assert.False(StereoEyes.Targets(camera, StereoTargetEye.Left));
        camera.StereoTargetEye = StereoTargetEye.None;
        Assert.False(StereoEyes.DrawsStereo(camera, World.Stereo));
    }

    [Fact]
    public void An_eye_projection_follows_the_eye_aspect_and_a_separation_that_is_no_number_is_ignored()
    {
        var camera = new Node("Cam").AddComponent<Camera>();
        var half = StereoEyes.EyeProjection(camera, 400f, 600f);
        Assert.Equal(Matrix4.Perspective(camera.FieldOfView, 400f / 600f, camera.NearClipPlane, camera.FarClipPlane), half);
        // A target without size gives no usable aspect (0 / 0), so 1 is used instead.
        Assert.Equal(Matrix4.Perspective(camera.FieldOfView, 1f, camera.NearClipPlane, camera.FarClipPlane), StereoEyes.EyeProjection(camera, 0f, 0f));
        camera.StereoSeparation = float.NaN;
        Assert.Equal(camera.WorldToCameraMatrix, StereoEyes.EyeView(camera, StereoTargetEye.Left));
    }
}
