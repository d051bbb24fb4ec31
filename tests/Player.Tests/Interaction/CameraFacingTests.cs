/*
 * Tests components that place or turn themselves by the active camera, plus a ground shadow that
 * follows a target. The pattern is the same nearly throughout: open a world, put a camera or
 * target in place, step one frame, then compare the transform with a value worked out separately
 * from the positions. CameraAt and Billboard do the set-up and need an open PlayerWorld. Several
 * tests leave out the camera, target or renderer on purpose, since these components must then stay
 * idle without logging errors.
 */
using System.Numerics;
using Engine;
using Player.Tests.Input;
using Player.Tests.Scene;
using SceneFixtures = Player.Tests.Scene.SceneFixtures;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Interaction;

/// <summary>Billboards, camera-following objects, drop shadows and the camera line, against a camera placed by the test.</summary>
public class CameraFacingTests
{
    static QelBaseCamera CameraAt(Vector3 position)
    {
        var camera = SceneCamera.Make();
        camera.Transform.Position = position;
        return camera;
    }

    /// <summary>
    /// The node stays inactive until position and settings are in place, so the billboard's first
    /// frame already sees them.
    /// </summary>
    static HVBillboard Billboard(Vector3 at, Action<HVBillboard>? configure = null)
    {
        var node = new Node("Sign", active: false);
        node.Transform.Position = at;
        var billboard = node.AddComponent<HVBillboard>();
        configure?.Invoke(billboard);
        node.SetActive(true);
        return billboard;
    }

    /// <summary>
    /// Forward must equal the normalised vector from camera to sign, or its opposite when reversed.
    /// The last row looks down steeply: the sight vector (1, -18, 2.5) leaves an up component of
    /// only about 0.15, so it tests the upright check close to its limit.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -10f, false)]
    [InlineData(3f, 4f, -10f, false)]
    [InlineData(-6f, -2f, 5f, false)]
    [InlineData(3f, 4f, -10f, true)]
    [InlineData(0f, 20f, 0.5f, true)]
    public void A_billboard_looks_along_the_line_of_sight_away_from_the_camera_or_toward_it(float cx, float cy, float cz, bool reverse)
    {
        using var w = new PlayerWorld();
        var camera = CameraAt(new Vector3(cx, cy, cz));
        var sign = Billboard(new Vector3(1f, 2f, 3f), b => b.reverseFace = reverse);
        w.Step();
        var sight = Vector3.Normalize(sign.Transform.Position - camera.Position);
        Near.Equal(reverse ? -sight : sight, sign.Transform.Forward, 1e-4f);
        Assert.True(sign.Transform.Up.Y > 0f, "kept upright");
    }

    /// <summary>
    /// The expected direction drops the height difference, so it is the same in all rows: (4, 0, 7)
    /// normalised, about (0.50, 0, 0.87). Up has to stay exactly vertical even with the camera at
    /// 40.
    /// </summary>
    [Theory]
    [InlineData(-8f)]
    [InlineData(0f)]
    [InlineData(2f)]
    [InlineData(40f)]
    public void A_single_axis_billboard_turns_only_about_the_vertical_whatever_the_camera_height(float cameraHeight)
    {
        using var w = new PlayerWorld();
        var camera = CameraAt(new Vector3(-4f, cameraHeight, -7f));
        var sign = Billboard(new Vector3(0f, 2f, 0f), b => b.singleAxis = true);
        w.Step();
        var flat = sign.Transform.Position - camera.Position;
        flat.Y = 0f;
        Near.Equal(Vector3.Normalize(flat), sign.Transform.Forward, 1e-4f);
        Near.Equal(Vector3.UnitY, sign.Transform.Up, 1e-4f);
    }

    [Theory]
    [InlineData(HVBillboard.Axis.right)]
    [InlineData(HVBillboard.Axis.left)]
    [InlineData(HVBillboard.Axis.down)]
    public void The_chosen_axis_serves_as_up_turned_with_the_line_of_sight(HVBillboard.Axis axis)
    {
        using var w = new PlayerWorld();
        var camera = CameraAt(new Vector3(2f, 3f, -9f));
        var sign = Billboard(new Vector3(0f, 1f, 0f), b => b.axis = axis);
        w.Step();
        // The expected up is the axis vector turned by the rotation that looks along the line of
        // sight. It therefore tilts with the view and is not a fixed world direction.
        var q = QuaternionUtil.LookRotation(sign.Transform.Position - camera.Position, Vector3.UnitY);
        Near.Equal(Vector3.Transform(HVBillboard.GetAxis(axis), q), sign.Transform.Up, 1e-4f);
    }

    [Fact]
    public void A_billboard_at_the_camera_or_without_a_camera_keeps_its_rotation()
    {
        using var w = new PlayerWorld();
        var alone = Billboard(new Vector3(1f, 1f, 1f));
        alone.Transform.Rotation = QuaternionUtil.Euler(10f, 20f, 30f);
        // The rotation is read back after being set, so rounding in the transform cannot upset the
        // exact comparisons below.
        var turned = alone.Transform.Rotation;
        w.Step();
        Assert.Equal(turned, alone.Transform.Rotation);

        // Camera and sign now share one position, so the sight vector is zero. Normalising it
        // would give NaN, so the rotation has to be left alone.
        var camera = CameraAt(new Vector3(1f, 1f, 1f));
        w.Step();
        Assert.Equal(turned, alone.Transform.Rotation);
        Assert.DoesNotContain(w.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The numeric values are pinned along with the vectors. Values 0 to 5 are the six directions,
    /// while 6, the first one past them, and the far value 65535 both fall back to up.
    /// </summary>
    [Theory]
    [InlineData((HVBillboard.Axis)0, 0f, 1f, 0f)]
    [InlineData((HVBillboard.Axis)1, 0f, -1f, 0f)]
    [InlineData((HVBillboard.Axis)2, -1f, 0f, 0f)]
    [InlineData((HVBillboard.Axis)3, 1f, 0f, 0f)]
    [InlineData((HVBillboard.Axis)4, 0f, 0f, 1f)]
    [InlineData((HVBillboard.Axis)5, 0f, 0f, -1f)]
    [InlineData((HVBillboard.Axis)6, 0f, 1f, 0f)]
    [InlineData((HVBillboard.Axis)65535, 0f, 1f, 0f)]
    public void Axes_are_unit_vectors_and_unknown_ones_count_as_up(HVBillboard.Axis axis, float x, float y, float z) =>
        Assert.Equal(new Vector3(x, y, z), HVBillboard.GetAxis(axis));

    /// <summary>A hotspot that counts what its button forwards.</summary>
    sealed class CountingTrigger : QelTrigger
    {
        public readonly List<string> calls = [];

        public override void OnButtonTap() => calls.Add("tap");
    }

    [Fact]
    public void Taps_on_a_hotspot_button_reach_the_hotspot_and_a_scene_billboard_ignores_them()
    {
        using var w = new PlayerWorld();
        var spot = new Node("Spot").AddComponent<CountingTrigger>();
        var button = Billboard(Vector3.Zero, b => b.trigger = spot);
        // The message goes to the billboard's own node, and the billboard passes it on to its
        // trigger as OnButtonTap.
        button.Node.SendMessage("OnTap");
        Assert.Equal(["tap"], spot.calls);

        var plain = Billboard(Vector3.Zero);
        foreach (var message in new[] { "OnTap", "OnPress", "OnRelease", "OnGazeEnter", "OnGazeExit" }) plain.Node.SendMessage(message);
        // The button still refers to the hotspot after it is destroyed. DestroyImmediate makes
        // sure it is gone before the next tap, which must then pass without an error.
        EngineObject.DestroyImmediate(spot.Node);
        button.Node.SendMessage("OnTap");
        Assert.DoesNotContain(w.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_billboard_record_kind_under_its_legacy_name_is_the_same_component()
    {
        using var w = new PlayerWorld();
        // IsAssignableFrom accepts derived types, so the legacy name may be a subclass of the
        // current component.
        Assert.IsAssignableFrom<HVBillboard>(new Node("Old").AddComponent<QelBillboard>());
        Assert.IsAssignableFrom<HVTrackCamera>(new Node("Old2").AddComponent<QelTrackCamera>());
        Assert.IsAssignableFrom<HV2AxisInteraction>(new Node("Old3").AddComponent<Qel2AxisInteraction>());
    }

    /// <summary>
    /// With the camera at (3, 0, 4) the distance to the origin is 5, so facing it means (-0.6, 0,
    /// -0.8). The rows where no turn takes place expect (0, 0, 1), the forward direction of an
    /// unrotated node.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -10f, true, 0f, 0f, 1f)]
    [InlineData(3f, 0f, 4f, true, -0.6f, 0f, -0.8f)]
    [InlineData(3f, 0f, 4f, false, 0f, 0f, 1f)] // without looking at the origin the rotation stays
    [InlineData(0f, 0f, 0f, true, 0f, 0f, 1f)] // at the origin there is nothing to look at
    public void A_camera_follower_sits_at_the_camera_and_may_face_the_origin(float cx, float cy, float cz, bool lookAtOrigin, float fx, float fy, float fz)
    {
        using var w = new PlayerWorld();
        var camera = CameraAt(new Vector3(cx, cy, cz));
        var follower = new Node("Sphere").AddComponent<HVTrackCamera>();
        follower.lookAtOrigin = lookAtOrigin;
        w.Step();
        Assert.Equal(camera.Position, follower.Transform.Position);
        Near.Equal(new Vector3(fx, fy, fz), follower.Transform.Forward, 1e-4f);
        // Moving the camera again shows that the position is taken every frame and not just once.
        // The exact comparison leaves no room for smoothing.
        camera.Transform.Position += new Vector3(0f, 1f, 0f);
        w.Step();
        Assert.Equal(camera.Position, follower.Transform.Position);
    }

    [Fact]
    public void A_camera_follower_without_an_active_camera_stays_put()
    {
        using var w = new PlayerWorld();
        var follower = new Node("Sphere").AddComponent<HVTrackCamera>();
        follower.Transform.Position = new Vector3(1f, 2f, 3f);
        follower.lookAtOrigin = true;
        w.Step(2);
        Assert.Equal(new Vector3(1f, 2f, 3f), follower.Transform.Position);
    }

    /// <summary>
    /// The rise is the height divided by 0.25, held between 0 and 1. Alpha is one minus the rise,
    /// and the size goes from 1 to shadowScale with it: at height 0.125 and scale 3 the rise is
    /// 0.5, giving alpha 0.5 and size 1 + 2 * 0.5 = 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, 1f)] // on the ground: full alpha, own size
    [InlineData(-1f, 1f, 1f, 1f)]
    [InlineData(0.125f, 1f, 0.5f, 1f)] // halfway: half the alpha, half way to the full growth
    [InlineData(0.125f, 3f, 0.5f, 2f)]
    [InlineData(0.25f, 3f, 0f, 3f)] // at the fade-out height: gone and fully grown
    [InlineData(4f, 3f, 0f, 3f)]
    public void A_drop_shadow_fades_and_grows_as_its_target_rises(float height, float shadowScale, float alpha, float scale)
    {
        using var w = new PlayerWorld();
        var target = new Node("Ball");
        target.Transform.Position = new Vector3(2f, height, -5f);
        var quad = SceneFixtures.Box("Shadow", null, new Vector3(0f, 0.01f, 0f), new Vector3(1f, 1f, 1f));
        // Starting from alpha 1 lets the checked alpha be read directly as the fade factor.
        quad.GetComponent<MeshRenderer>()!.SharedMaterial!.Color = new Color(0f, 0f, 0f, 1f);
        var shadow = quad.AddComponent<QelDropShadow>();
        shadow.target = target.Transform;
        shadow.shadowScale = shadowScale;
        w.Step();
        // Fetched after the step, so the check applies to the material that the renderer holds by
        // then.
        var material = quad.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Near.Equal(alpha, material.Color.A, 1e-5f);
        Near.Equal(new Vector3(scale), quad.Transform.LocalScale, 1e-5f);
        // The shadow follows the target in x and z but keeps its own height of 0.01.
        Assert.Equal(new Vector3(2f, 0.01f, -5f), quad.Transform.Position);
        // The stored height is the raw one, not held to the fade range: it stays 4 or -1 in those
        // rows.
        Assert.Equal(height, shadow.targetHeight);
    }

    [Fact]
    public void A_drop_shadow_without_a_target_or_renderer_does_nothing_and_does_not_throw()
    {
        using var w = new PlayerWorld();
        var bare = new Node("Bare").AddComponent<QelDropShadow>();
        w.Step();
        // The first step has neither target nor renderer. Adding a target takes the second step
        // past that condition to the missing renderer.
        bare.target = new Node("Ball").Transform;
        w.Step();
        Assert.DoesNotContain(w.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_camera_line_spans_from_the_camera_centre_to_its_target(bool withTarget)
    {
        using var w = new PlayerWorld();
        var camera = CameraAt(new Vector3(0f, 3f, -4f));
        var line = new Node("Line").AddComponent<QelCameraToObjectLine>();
        // Without a target the line ends at the world origin.
        var to = withTarget ? new Vector3(6f, 3f, 4f) : Vector3.Zero;
        if (withTarget)
        {
            line.target = new Node("Target").Transform;
            line.target.Position = to;
        }
        w.Step();
        Assert.Equal(to, line.TargetPosition);
        var from = camera.Center;
        // The line is one stretched object: centred on the midpoint, turned toward the target,
        // 0.05 thick, and scaled along z by the full distance so that its ends meet both points.
        Near.Equal((from + to) * 0.5f, line.Transform.Position);
        Near.Equal(Vector3.Normalize(to - from), line.Transform.Forward);
        Near.Equal(new Vector3(0.05f, 0.05f, Vector3.Distance(from, to)), line.Transform.LocalScale);
        Assert.IsAssignableFrom<ruvamo.runtime.IRMDebugOnlyObject>(line);
    }
}
