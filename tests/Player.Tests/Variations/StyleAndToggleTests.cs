/*
 * Builds materials, renderers, styles and toggles in code through VariationFixtures, then checks
 * what a style, a material toggle and a selection by node name write to them. The tests call
 * Apply, Setup, Switch and SelectBasedOnNode directly and never step a frame, so the results must
 * be there as soon as the call returns. Each test opens its own PlayerWorld first and disposes of
 * it at the end. Warnings are read back from that world's log.
 */
using Engine;
using Player.Tests.Support;
using Xunit;
using static Player.Tests.Variations.VariationFixtures;

using Qelvane;

namespace Player.Tests.Variations;

/// <summary>What applying a style writes, the material switch and the material selection.</summary>
public class StyleAndToggleTests
{
    static readonly Color Red = new(1f, 0f, 0f, 1f);

    [Fact]
    public void A_style_sets_the_colour_and_only_the_named_texture_cubemap_and_number_on_the_shared_material()
    {
        using var w = new PlayerWorld();
        var paint = NewMaterial("Paint");
        var keep = Texture2D.Solid(Color.White, "keep");
        paint.MainTexture = keep;
        var wood = Texture2D.Solid(Red, "wood");
        var sky = new Cubemap(4, TextureFormat.RGBA32, false) { Name = "sky" };
        var a = Box("A", null, paint);
        var b = Box("B", null, paint);
        var style = Style("Walnut", paint, Red);
        // Both settings aim at the same material. The second carries a texture, a cubemap and the
        // number 9 but no property names, so anything it writes beyond the colour would show up in
        // the checks on the main texture and on the empty property name.
        style.objects =
        [
            new QelVariationStyleObject { material = paint, color = Red, colorName = "_Tint", texture = wood, textureName = "_DetailTex",
                cubemap = sky, cubemapName = "_Cube", number = 0.75f, numberName = "_Glossiness" },
            new QelVariationStyleObject { material = paint, color = Red, texture = wood, cubemap = sky, number = 9f },
        ];

        style.Apply();

        Assert.Equal(Red, paint.GetColor("_Tint"));
        Assert.Equal(Red, paint.Color);
        Assert.Same(wood, paint.GetTexture("_DetailTex"));
        Assert.Same(sky, paint.GetTexture("_Cube"));
        Assert.Equal(0.75f, paint.GetFloat("_Glossiness"));
        // The setting without property names set its colour and nothing else.
        Assert.Same(keep, paint.MainTexture);
        Assert.DoesNotContain("", paint.TexturePropertyNames);
        Assert.DoesNotContain("", paint.FloatPropertyNames);
        // Every renderer sharing the material shows the change.
        Assert.Same(a.SharedMaterial, b.SharedMaterial);
    }

    [Fact]
    public void A_material_set_gives_its_renderer_exactly_its_list_and_missing_parts_only_warn()
    {
        using var w = new PlayerWorld();
        var old = NewMaterial("Old");
        var top = NewMaterial("Top");
        var side = NewMaterial("Side");
        // Three slots are replaced by a list of two, so the renderer must end up with two
        // materials and not with a leftover third.
        var renderer = Box("Table", null, old, old, old);
        var paint = NewMaterial("Paint");
        var style = Style("Oak", null, Red);
        var list = new Material?[] { top, side };
        // Four of the entries in these two lists are incomplete, yet exactly two warnings are
        // expected. The complete entries come after or beside them and must still be applied.
        style.objects = [null, new QelVariationStyleObject { material = null, color = Red }, new QelVariationStyleObject { material = paint, color = Red }];
        style.materials = [new QelVariationMaterialObject { targetRenderer = renderer, materials = list }, new QelVariationMaterialObject(), null];

        style.Apply();

        Assert.Equal([top, side], renderer.SharedMaterials);
        // The renderer got a copy: changing the style's list later does not reach it.
        list[0] = old;
        Assert.Same(top, renderer.SharedMaterial);
        Assert.Equal(Red, paint.Color);
        Assert.Equal(["Material missing", "Oak: Target Renderer missing"], w.Warnings());
    }

    [Fact]
    public void Setup_reads_the_current_values_back_into_the_style()
    {
        using var w = new PlayerWorld();
        var paint = NewMaterial("Paint", Red);
        paint.SetFloat("_Glossiness", 0.3f);
        var now = NewMaterial("Now");
        var renderer = Box("Table", null, now);
        var style = Style("Oak", paint, Color.White);
        // Only the number gets a property name. Setup uses it to read 0.3 back, while the colour
        // comes from the material without any name being set.
        style.objects[0]!.numberName = "_Glossiness";
        style.materials = [new QelVariationMaterialObject { targetRenderer = renderer }];

        style.Setup();

        Assert.Equal(Red, style.objects[0]!.color);
        Assert.Equal(0.3f, style.objects[0]!.number);
        Assert.Equal([now], style.materials[0]!.materials);
    }

    [Fact]
    public void Switching_a_toggle_twice_restores_the_materials_and_lightmap_indices_of_before()
    {
        using var w = new PlayerWorld();
        var wood = NewMaterial("Wood");
        var metal = NewMaterial("Metal");
        var gold = NewMaterial("Gold");
        var root = new Node("Legs");
        var leg = Box("Leg", root, wood, metal);
        leg.LightmapIndex = 3;
        var ui = Box("Label", root, wood);
        // The layer has to be set before the switch, because the toggle passes over renderers on
        // the UI layer. This one sits under the same root with the same wood and must keep it.
        ui.Node.Layer = LayerMask.NameToLayer("UI");
        var toggle = root.AddComponent<HVMaterialVariation>();
        toggle.targetMaterial = gold;
        toggle.disableLightmaps = true;

        toggle.Switch();
        Assert.Equal([gold, gold], leg.SharedMaterials);
        Assert.Equal(QelMaterialMapping.k_NoLightmap, leg.LightmapIndex);
        Assert.Same(wood, ui.SharedMaterial);
        Assert.True(toggle.applied);

        // Applying again while applied changes nothing.
        toggle.Apply();
        // The extra Apply must not record the gold materials as the ones to restore, or this
        // second switch would bring back gold instead of wood and metal.
        toggle.Switch();
        Assert.Equal([wood, metal], leg.SharedMaterials);
        Assert.Equal(3, leg.LightmapIndex);
        Assert.False(toggle.applied);
        // Unapply on a toggle that is not applied has nothing to restore and must leave the
        // renderer alone.
        toggle.Unapply();
        Assert.Equal([wood, metal], leg.SharedMaterials);
    }

    [Fact]
    public void A_toggle_without_a_material_leaves_the_renderers_as_they_are()
    {
        using var w = new PlayerWorld();
        var wood = NewMaterial("Wood");
        var root = new Node("Legs");
        var leg = Box("Leg", root, wood);
        var toggle = root.AddComponent<HVMaterialVariation>();

        toggle.Switch();

        Assert.Same(wood, leg.SharedMaterial);
        Assert.False(toggle.applied);
        Assert.Contains("Legs: material variation has no target material", w.Warnings());
    }

    /// <summary>
    /// All digits of the name are joined before one is subtracted: Door12b3 gives 123 and so index
    /// 122. No digits, a zero, a number past the end of the list (4 with three sources) and a
    /// number too large for an int all select nothing, written here as -1.
    /// </summary>
    [Theory]
    [InlineData("Fabric_2", 1)]
    [InlineData("Door12b3", 122)]
    [InlineData("Plain", -1)]
    [InlineData("Fabric_0", -1)]
    [InlineData("Fabric_4", -1)]
    [InlineData("Seat99999999999999999999", -1)]
    public void Selecting_by_node_name_takes_the_digits_of_the_name_as_a_one_based_index(string nodeName, int selected)
    {
        using var w = new PlayerWorld();
        // The red channel encodes the index, so the target's colour tells which source was copied.
        // With 123 sources, index 122 is the last valid one. The target starts out green, a colour
        // no source has, and keeps it when nothing is selected.
        var sources = Enumerable.Range(0, 123).Select(i => NewMaterial("S" + i, new Color(i / 255f, 0f, 0f, 1f))).ToArray();
        var target = NewMaterial("Target", new Color(0f, 1f, 0f, 1f));
        var selection = new Node("Picker").AddComponent<QelMaterialSelection>();
        selection.targetMaterial = target;
        selection.sourceMaterials = nodeName == "Fabric_4" ? sources[..3] : sources;

        selection.SelectBasedOnNode(new Node(nodeName));

        Assert.Equal(selected < 0 ? new Color(0f, 1f, 0f, 1f) : new Color(selected / 255f, 0f, 0f, 1f), target.Color);
    }
}
