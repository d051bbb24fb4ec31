/*
 * Exercises small scene components one at a time: texture tiling by scale, rotation, looped
 * animation, following the main scene, a resource hook and a component listing. Most tests build
 * nodes inside a PlayerWorld, attach the component, step some frames and read the result from the
 * transform or the renderer. The world must exist before the nodes, which join it without being
 * handed it. Tiled and Mat build the renderer and materials for the tiling tests, where the
 * expected value is the authored tiling times the current scale over the reference scale.
 */
using System.Numerics;
using Engine;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Periphery;

public class SmallBehaviourTests
{
    /// <summary>
    /// Builds a node with a renderer and the tiling component. The scale and materials are in place
    /// before the component is added, because it measures from them when it starts.
    /// </summary>
    static (QelTiledTexture tiled, MeshRenderer renderer) Tiled(Vector3 scale, bool initialScaleIsOne, params Material[] materials)
    {
        var node = new Node("Wall");
        node.Transform.LocalScale = scale;
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = materials;
        var tiled = node.AddComponent<QelTiledTexture>();
        // Set after the component is added but before any frame is stepped, which is early enough
        // for the component to take it into account.
        tiled.initialScaleIsOne = initialScaleIsOne;
        return (tiled, renderer);
    }

    static Material Mat(Vector2 mainTiling, Vector2? bumpTiling = null)
    {
        // The names listed in the shader decide which textures the material has, so leaving out
        // the bump tiling gives a material without "_BumpMap" at all.
        var shader = bumpTiling is null ? new Shader("Test/Plain", 2000, "_MainTex", "_Color") : new Shader("Test/Bumped", 2000, "_MainTex", "_BumpMap");
        var m = new Material(shader) { Name = "Tiles" };
        m.SetTextureScale("_MainTex", mainTiling);
        if (bumpTiling is { } bump) m.SetTextureScale("_BumpMap", bump);
        return m;
    }

    [Fact]
    public void Tiling_with_a_unit_reference_follows_the_scale_from_the_first_frame()
    {
        using var w = new PlayerWorld();
        var shared = Mat(new Vector2(0.5f, 2f), new Vector2(1f, 1f));
        var (tiled, renderer) = Tiled(new Vector3(2, 3, 1), true, shared);
        w.Step();

        var own = renderer.Materials[0]!;
        // Authored tiling times scale: 0.5 * 2 = 1 and 2 * 3 = 6. The bump map starts from its own
        // (1, 1) and so becomes (2, 3).
        Assert.Equal(new Vector2(1f, 6f), own.GetTextureScale("_MainTex"));
        Assert.Equal(new Vector2(2f, 3f), own.GetTextureScale("_BumpMap"));
        // The shared material stays as authored; only the renderer's own copy is tiled.
        Assert.Equal(new Vector2(0.5f, 2f), shared.GetTextureScale("_MainTex"));
        Assert.Equal(1, tiled.materialCount);
    }

    [Fact]
    public void Tiling_returns_to_the_material_own_when_the_scale_goes_back()
    {
        using var w = new PlayerWorld();
        var (tiled, renderer) = Tiled(new Vector3(2, 1, 1), true, Mat(new Vector2(1.5f, 1f)));
        w.Step();
        Assert.Equal(new Vector2(3f, 1f), renderer.Materials[0]!.GetTextureScale("_MainTex"));

        // Going back to scale one must give 1.5 again. That holds only if each update starts from
        // the authored tiling; multiplying the current value would leave it at 3.
        tiled.Transform.LocalScale = Vector3.One;
        w.Step();
        Assert.Equal(new Vector2(1.5f, 1f), renderer.Materials[0]!.GetTextureScale("_MainTex"));
    }

    [Fact]
    public void Tiling_measures_from_the_start_scale_unless_told_otherwise()
    {
        using var w = new PlayerWorld();
        var (tiled, renderer) = Tiled(new Vector3(2, 4, 7), false, Mat(Vector2.One));
        // This first frame fixes (2, 4) as the reference scale, so it has to run before the scale
        // is changed. The ratio is still one and the tiling stays as authored.
        w.Step();
        Assert.Equal(Vector2.One, renderer.Materials[0]!.GetTextureScale("_MainTex"));

        tiled.Transform.LocalScale = new Vector3(4, 2, 1); // z does not count
        w.Step();
        // The ratios to the start scale are 4 / 2 = 2 and 2 / 4 = 0.5.
        Assert.Equal(new Vector2(2f, 0.5f), renderer.Materials[0]!.GetTextureScale("_MainTex"));
        Assert.Equal(2f, tiled.scaleX);
        Assert.Equal(0.5f, tiled.scaleY);
    }

    [Fact]
    public void Material_without_a_bump_map_gets_only_its_main_tiling_and_every_material_is_tiled()
    {
        using var w = new PlayerWorld();
        var (_, renderer) = Tiled(new Vector3(3, 2, 1), true, Mat(Vector2.One), Mat(new Vector2(2, 2), Vector2.One));
        w.Step();
        var own = renderer.Materials;
        Assert.False(own[0]!.HasProperty("_BumpMap"));
        Assert.Equal(new Vector2(3f, 2f), own[0]!.GetTextureScale("_MainTex"));
        // Each material is scaled from its own tiling: (2, 2) times (3, 2) gives (6, 4), while the
        // first one started at (1, 1).
        Assert.Equal(new Vector2(6f, 4f), own[1]!.GetTextureScale("_MainTex"));
        Assert.Equal(new Vector2(3f, 2f), own[1]!.GetTextureScale("_BumpMap"));
    }

    [Fact]
    public void Another_transform_can_drive_the_tiling()
    {
        using var w = new PlayerWorld();
        var (tiled, renderer) = Tiled(Vector3.One, true, Mat(Vector2.One));
        var driver = new Node("Driver");
        driver.Transform.LocalScale = new Vector3(5, 1, 1);
        // The wall itself keeps scale one, so a tiling of 5 can come only from the driver.
        tiled.transformForScale = driver.Transform;
        w.Step();
        Assert.Equal(new Vector2(5f, 1f), renderer.Materials[0]!.GetTextureScale("_MainTex"));
    }

    [Theory]
    [InlineData(0f, 1f)]     // grows in from nothing
    [InlineData(float.NaN, 1f)]
    public void A_degenerate_start_scale_keeps_the_axis_tiling_finite(float startX, float startY)
    {
        using var w = new PlayerWorld();
        var (tiled, renderer) = Tiled(new Vector3(startX, startY, 1), false, Mat(new Vector2(2, 2)));
        w.Step();
        tiled.Transform.LocalScale = new Vector3(3, 2, 1);
        w.Step();
        var tiling = renderer.Materials[0]!.GetTextureScale("_MainTex");
        Assert.True(float.IsFinite(tiling.X) && float.IsFinite(tiling.Y), tiling.ToString());
        // Dividing by a start scale of 0 or NaN gives no usable ratio, so x keeps its authored 2.
        // The y axis is not affected: 2 / 1 times 2 gives 4.
        Assert.Equal(2f, tiling.X);
        Assert.Equal(4f, tiling.Y);
    }

    [Fact]
    public void Tiling_without_a_renderer_reports_and_leaves_the_node_alone()
    {
        using var w = new PlayerWorld();
        var node = new Node("Bare");
        node.AddComponent<QelTiledTexture>();
        // The second frame checks that the component also gets through later updates without a
        // renderer.
        w.Step(2);
        Assert.Contains(w.Logs.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("no renderer"));
    }

    [Fact]
    public void Rotating_object_turns_by_speed_times_the_smoothed_frame_time()
    {
        using var w = new PlayerWorld();
        var node = new Node("Fan");
        node.AddComponent<QelRotatingObject>().speed = new Vector3(0, 90, 0);
        // At 90 degrees a second, 60 frames come to about 90 degrees. The range is wider below
        // because the smoothed time needs some frames to settle.
        w.Step(60);
        // The smoothed frame time settles at the fixed step, so a second of frames gives close to 90 degrees.
        Assert.InRange(node.Transform.EulerAngles.Y, 80f, 90.5f);
    }

    [Fact]
    public void Spin_turns_about_the_own_axes_by_axis_times_speed()
    {
        using var w = new PlayerWorld();
        var node = new Node("Top");
        // The quarter turn about x moves the node's own y axis away from the world's; without it,
        // turning about either axis would give the same result.
        node.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var spin = node.AddComponent<SpinScript>();
        spin.axis = new Vector3(0, 1, 0);
        spin.speed = 30f;
        var start = node.Transform.LocalRotation;
        // Sixty turning frames make one second, and 30 degrees a second gives the 30 degrees
        // expected below.
        w.Step(61); // the first frame only caches the transform
        // Turning about the own y axis composes on the own side of the start rotation.
        var expected = Quaternion.Multiply(start, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 30f * MathF.PI / 180f));
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // above 0.9999 allows about 1.6 degrees of difference.
        var dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(node.Transform.LocalRotation), Quaternion.Normalize(expected)));
        Assert.True(dot > 0.9999f, node.Transform.LocalRotation + " vs " + expected);
        // The same turn about the world's y axis would be a clearly different rotation, with a dot
        // of about 0.93 to the expected one. This check shows that the test can tell the two
        // apart.
        var aboutWorld = Quaternion.Multiply(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 30f * MathF.PI / 180f), start);
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(node.Transform.LocalRotation), aboutWorld)) < 0.9999f);
    }

    [Fact]
    public void Loop_animation_sets_every_state_to_loop()
    {
        using var w = new PlayerWorld();
        // The node stays inactive until both clips are added, so activation finds the complete
        // set. No frame is stepped afterwards, so the wrap mode must be set by the time SetActive
        // returns.
        var node = new Node("Anim", active: false);
        var player = node.AddComponent<Engine.Animation>();
        player.AddClip(new AnimationClip { Name = "a" }, "a");
        player.AddClip(new AnimationClip { Name = "b" }, "b");
        node.AddComponent<QelLoopAnimation>();
        node.SetActive(true);
        Assert.All(player.States, s => Assert.Equal(WrapMode.Loop, s.WrapMode));
    }

    [Fact]
    public void Track_scene_copies_the_main_scene_turn_and_stays_put_without_one()
    {
        using var w = new PlayerWorld();
        var follower = new Node("Follower");
        // An angle other than zero shows that the component leaves the rotation alone without a
        // main scene, and doesn't reset it.
        follower.Transform.EulerAngles = new Vector3(0, 10, 0);
        follower.AddComponent<QelTrackScene>();
        w.Step(2);
        Assert.Equal(10f, follower.Transform.EulerAngles.Y, 3);

        var sceneNode = new Node("Scene");
        var scene = sceneNode.AddComponent<HVScene>();
        sceneNode.Transform.EulerAngles = new Vector3(0, 45, 0);
        // The follower has no reference to the scene node; it finds the scene through this static
        // property, and one frame is enough to take over its turn.
        QelApi.mainScene = scene;
        w.Step();
        Assert.Equal(45f, follower.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void Resource_hook_gives_its_first_asset_or_none()
    {
        using var w = new PlayerWorld();
        var hook = new Node("Hook").AddComponent<QelResourceHook>();
        Assert.Null(hook.asset);
        hook.assets = [];
        Assert.Null(hook.asset);
        var texture = new Texture2D(1, 1);
        // The second entry shows that the first one is chosen. A missing array and an empty one
        // both give null above.
        hook.assets = [texture, new Material((Shader?)null)];
        Assert.Same(texture, hook.asset);
    }

    [Fact]
    public void Component_list_names_each_component_with_its_type_and_node()
    {
        using var w = new PlayerWorld();
        var root = new Node("Room");
        var child = new Node("Lamp");
        child.Transform.SetParent(root.Transform, false);
        child.AddComponent<QelHideInPreviewTool>();
        var handler = new QelListComponentsOnSceneAppear();
        // The handler is called directly, without a player that raises the events; both calls only
        // have to complete here. The lines are then read from the static method that builds them.
        handler.OnSceneDidAppear();
        handler.OnSceneDidDisappear();
        var lines = QelListComponentsOnSceneAppear.ComponentLines();
        Assert.Contains("Lamp[QelHideInPreviewTool] on Lamp", lines);
        // The room has no component of its own beyond the transform, so this line shows that
        // transforms are listed too.
        Assert.Contains("Room[Transform] on Room", lines);
    }
}
