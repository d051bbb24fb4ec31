/*
 * Checks the component that switches the renderers below its node to one shader or one material
 * and can put them back. It takes a snapshot of materials and lightmap indices when it is added,
 * so a test has to finish its nodes before AddComponent. Both kinds of switch work on the
 * renderers in that snapshot, and the reset restores from it. The last two tests cover the
 * reflection and lightmap managers, which work independently of it.
 */
using Engine;
using Qelvane;
using Player.Tests.Support;
using Xunit;
using static Player.Tests.Lighting.LightingFixtures;

namespace Player.Tests.Lighting;

/// <summary>Switching every renderer below a node to one shader or one material, and back.</summary>
public class MaterialMappingTests
{
    /// <summary>
    /// A scene that covers the special cases: a null slot in the middle of A, one material shared
    /// by A and B, and two renderers on the UI and screenspace layers. Those two use the same
    /// material as B, so a switch that ignored layers would show on them. The lightmap indices 0 to
    /// 3 differ, so a mixed-up restore is noticed.
    /// </summary>
    sealed class Rig
    {
        public readonly Node root = new("Root");
        public readonly Material shared, other, lightmapped;
        public readonly Texture2D texture = Texture("tex");
        public readonly MeshRenderer a, b, ui, screen;

        public Rig()
        {
            shared = new Material(Shader.Find("Standard")) { Name = "Shared", Color = new Color(1f, 0f, 0f, 1f), MainTexture = texture };
            other = new Material(Shader.Find("Standard")) { Name = "Other", Color = new Color(0f, 1f, 0f, 1f) };
            lightmapped = new Material(new Shader("Legacy Shaders/Lightmapped/Diffuse", 2000, "_Color", "_MainTex")) { Name = "Baked", MainTexture = texture };
            a = Renderer("A", root, lightmapIndex: 0, shared);
            a.SharedMaterials = [shared, null, lightmapped];
            b = Renderer("B", root, lightmapIndex: 1, shared);
            b.SharedMaterials = [shared, other];
            ui = Renderer("Ui", root, 2, other);
            ui.Node.Layer = LayerMask.NameToLayer(Qel.k_UILayerName);
            screen = Renderer("Screen", root, 3, other);
            screen.Node.Layer = LayerMask.NameToLayer(Qel.k_ScreenspaceLayerName);
        }
    }

    [Fact]
    public void A_shader_switch_makes_one_material_per_distinct_material_and_the_reset_puts_everything_back()
    {
        using var w = new PlayerWorld();
        var rig = new Rig();
        var mapping = rig.root.AddComponent<QelMaterialMapping>();
        // Five slots, from A and B only: nulls and repeats are kept, and the two excluded layers
        // add nothing.
        Assert.Equal([rig.shared, null, rig.lightmapped, rig.shared, rig.other], mapping.AllMaterials);
        var flat = Shader.Find("Unlit/Color")!;

        mapping.SetAllRenderersToShader(flat, true);
        // Four filled slots but three materials: the one used by both A and B is replaced by a
        // single new one, in order of first appearance. Null slots stay null.
        Assert.Equal(["Shared", "Baked", "Other"], mapping.CurrentMaterials.Select(m => m.Name));
        Assert.All(mapping.CurrentMaterials, m => Assert.Same(flat, m.Shader));
        var newShared = mapping.CurrentMaterials[0];
        Assert.Same(newShared, rig.a.SharedMaterials[0]);
        Assert.Same(newShared, rig.b.SharedMaterials[0]);
        Assert.Null(rig.a.SharedMaterials[1]);
        Assert.Same(rig.texture, newShared.MainTexture);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), newShared.Color);
        // The old shader's name contains "Lightmap": its main texture is a lightmap and is not copied.
        Assert.Null(mapping.CurrentMaterials[1].MainTexture);
        // Passing true sets the index of the switched renderers to 254; the excluded ones keep 2
        // and 3.
        Assert.Equal((254, 254), (rig.a.LightmapIndex, rig.b.LightmapIndex));
        Assert.Same(rig.other, rig.ui.SharedMaterial);
        Assert.Same(rig.other, rig.screen.SharedMaterial);
        Assert.Equal((2, 3), (rig.ui.LightmapIndex, rig.screen.LightmapIndex));

        mapping.ResetMaterialsForRenderers();
        // The original material objects come back, not copies of them, and so do the indices.
        Assert.Equal([rig.shared, null, rig.lightmapped], rig.a.SharedMaterials);
        Assert.Equal([rig.shared, rig.other], rig.b.SharedMaterials);
        Assert.Equal((0, 1), (rig.a.LightmapIndex, rig.b.LightmapIndex));
    }

    /// <summary>
    /// Unlike the shader switch, this one also fills A's null slot. With false, A keeps its own
    /// lightmap index 0.
    /// </summary>
    [Theory]
    [InlineData(true, 254)]
    [InlineData(false, 0)]
    public void A_material_switch_fills_every_slot_and_keeps_the_lightmap_unless_told(bool disable, int index)
    {
        using var w = new PlayerWorld();
        var rig = new Rig();
        var mapping = rig.root.AddComponent<QelMaterialMapping>();
        var fade = new Material((Shader?)null) { Name = "Fade" };

        mapping.SetAllRenderersToMaterial(fade, disable);
        Assert.Equal([fade, fade, fade], rig.a.SharedMaterials);
        Assert.Equal(index, rig.a.LightmapIndex);
        Assert.Same(rig.other, rig.ui.SharedMaterial);

        // A shader switch after a material switch recolours what the slots hold now instead of failing.
        mapping.SetAllRenderersToShader(Shader.Find("Unlit/Color")!, false);
        Assert.All(rig.a.SharedMaterials, m => Assert.Equal("Fade", m!.Name));
        // One reset undoes both switches, because it returns to the snapshot and not to the state
        // before the last switch.
        mapping.ResetMaterialsForRenderers();
        Assert.Equal([rig.shared, null, rig.lightmapped], rig.a.SharedMaterials);
        Assert.Equal(0, rig.a.LightmapIndex);
    }

    /// <summary>
    /// Hidden is inactive when the snapshot is taken and Later is added after it; the second store
    /// call does not pick up either. Had they been included, the switch with true would have set
    /// their indices to 254.
    /// </summary>
    [Fact]
    public void The_snapshot_is_taken_once_and_skips_inactive_nodes()
    {
        using var w = new PlayerWorld();
        var rig = new Rig();
        var hidden = Renderer("Hidden", rig.root, 5);
        hidden.Node.SetActive(false);
        var mapping = rig.root.AddComponent<QelMaterialMapping>();
        var later = Renderer("Later", rig.root, 6);
        mapping.storeMaterialsForRenderers();

        mapping.SetAllRenderersToMaterial(null, true);
        Assert.Equal((5, 6), (hidden.LightmapIndex, later.LightmapIndex));
        Assert.Equal(5, mapping.AllMaterials.Count);
    }

    /// <summary>
    /// B is destroyed after the snapshot, so the mapping still lists it. Both the switch and the
    /// reset must skip it and go on to handle A.
    /// </summary>
    [Fact]
    public void A_destroyed_renderer_is_passed_over()
    {
        using var w = new PlayerWorld();
        var rig = new Rig();
        var mapping = rig.root.AddComponent<QelMaterialMapping>();
        EngineObject.DestroyImmediate(rig.b.Node);
        mapping.SetAllRenderersToShader(Shader.Find("Unlit/Color")!, false);
        mapping.ResetMaterialsForRenderers();
        Assert.Same(rig.shared, rig.a.SharedMaterials[0]);
    }

    /// <summary>
    /// The map and the materials are assigned after the component is added and are read on the
    /// first frame, hence the step. The null between the two materials must not stop the second
    /// from being set.
    /// </summary>
    [Fact]
    public void The_reflection_manager_sets_its_cube_map_on_every_material_on_its_first_frame()
    {
        using var w = new PlayerWorld();
        var m1 = new Material((Shader?)null);
        var m2 = new Material((Shader?)null);
        var map = new Cubemap(4);
        var manager = new Node("Refl").AddComponent<QelReflectionManager>();
        manager.reflectingMaterials = [m1, null, m2];
        manager.reflectionMap = map;
        w.Step(1);
        Assert.Same(map, m1.GetTexture(QelReflectionManager.k_ReflectionMapProperty));
        Assert.Same(map, m2.GetTexture(QelReflectionManager.k_ReflectionMapProperty));
    }

    /// <summary>
    /// Reading Instance does not create a manager; only Create does. The second call finds the
    /// existing one, so the world still holds a single manager.
    /// </summary>
    [Fact]
    public void The_lightmap_manager_is_found_or_made_once()
    {
        using var w = new PlayerWorld();
        Assert.Null(QelLightmapManager.Instance);
        QelLightmapManager.Create();
        var made = QelLightmapManager.Instance;
        Assert.NotNull(made);
        Assert.Equal(QelLightmapManager.k_NodeName, made!.Node.Name);
        QelLightmapManager.Create();
        Assert.Single(World.Current.FindObjectsOfType<QelLightmapManager>(true));
    }
}
