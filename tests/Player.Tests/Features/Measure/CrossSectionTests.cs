/*
 * Exercises the cross-section tool from showing to hiding, with a MeasureRig supplying the world
 * and its scenes. Show takes the current main scene, swaps its renderers to cutting materials
 * through a QelMaterialMapping and resets relativeY to 1; the next frame moves the plane and
 * writes its position into those materials. Hide puts the earlier materials back. A scene
 * therefore has to exist before Show, and a frame has to pass before plane or material values are
 * read.
 */
using System.Numerics;
using Engine;
using Xunit;

using Qelvane;

namespace Player.Tests.Features.Measure;

/// <summary>The cross-section tool cutting the main scene at a fraction of its rendered height.</summary>
public class CrossSectionTests
{
    // A 2 x 4 x 2 box standing on the origin: rendered from height 0 to 4.
    static readonly Vector3 k_Size = new(2f, 4f, 2f);

    static MeshRenderer[] Renderers(HVScene scene) => scene.Node.GetComponentsInChildren<MeshRenderer>(false);

    /// <summary>
    /// Add the scene to the rig before calling this, as Show is what picks it up. The step
    /// afterwards lets the tool place its plane, which a new relativeY also needs.
    /// </summary>
    static HVCrossSectionManager Shown(MeasureRig rig)
    {
        var tool = HVCrossSectionManager.Create()!;
        tool.Show();
        rig.W.Step();
        return tool;
    }

    [Fact]
    public void Showing_switches_every_renderer_to_a_cutting_material_and_hiding_brings_its_own_back()
    {
        using var rig = new MeasureRig();
        var scene = rig.Scene("Product", k_Size, boxes: 2);
        // Taken before the tool is shown, because showing replaces SharedMaterial on these same
        // renderers.
        var own = Renderers(scene).Select(r => r.SharedMaterial).ToArray();

        var tool = Shown(rig);
        var mapping = tool.materialMapping!;
        Assert.Same(scene.Node, mapping.Node);
        Assert.Equal(2, mapping.CurrentMaterials.Count);
        foreach (var renderer in Renderers(scene))
        {
            Assert.Equal(HVCrossSectionManager.k_ShaderName, renderer.SharedMaterial!.Shader.Name);
            Assert.Contains(renderer.SharedMaterial, mapping.CurrentMaterials);
        }
        Assert.Equal(new Color(0.8f, 0.2f, 0.1f, 1f), mapping.CurrentMaterials[0].Color);

        HVCrossSectionManager.Shared!.Hide();
        Assert.Equal(own, Renderers(scene).Select(r => r.SharedMaterial).ToArray());
        Assert.False(tool.Node.ActiveSelf);
        // Hiding swaps materials only: the mapping component stays on the scene node and is the
        // same object as before.
        Assert.Same(mapping, scene.Node.GetComponent<QelMaterialMapping>());
    }

    /// <summary>
    /// The box is 4 high, so the plane stands at the clamped fraction times 4: 0.25 gives 1.
    /// Requests outside 0 to 1 are held to the nearer end, while NaN counts as 1, which leaves the
    /// plane at the top.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 4f)]
    [InlineData(0.5f, 0.5f, 2f)]
    [InlineData(0.25f, 0.25f, 1f)]
    [InlineData(-2f, 0f, 0f)]
    [InlineData(7f, 1f, 4f)]
    [InlineData(float.NaN, 1f, 4f)]
    public void The_plane_and_the_materials_follow_the_clamped_height_on_the_next_frame(float requested, float clamped, float height)
    {
        using var rig = new MeasureRig();
        // Moved sideways but not up: heights still run from 0 to 4, while the plane's X and Z no
        // longer have to be zero when they are compared with the material's vector.
        rig.Scene("Product", k_Size, new Vector3(3f, 0f, -1f));
        var tool = Shown(rig);
        Assert.Equal(4f, tool.plane!.Position.Y, 4);

        tool.relativeY = requested;
        rig.W.Step();
        Assert.Equal(clamped, tool.relativeY);
        Assert.Equal(height, tool.plane.Position.Y, 4);
        Assert.Equal(height, tool.lastY, 4);
        foreach (var material in tool.materialMapping!.CurrentMaterials)
        {
            var p = material.GetVector(HVCrossSectionManager.k_PlanePositionProperty);
            Assert.Equal(new Vector4(tool.plane.Position.X, height, tool.plane.Position.Z, 0f), p);
            var n = material.GetVector(HVCrossSectionManager.k_PlaneNormalProperty);
            // The normal is passed as a direction with W at 0, and it points straight down.
            Assert.Equal(0f, n.W);
            Assert.Equal(-1f, n.Y, 4);
        }
    }

    [Fact]
    public void The_same_height_again_changes_no_material()
    {
        using var rig = new MeasureRig();
        rig.Scene("Product", k_Size);
        var tool = Shown(rig);
        tool.relativeY = 0.5f;
        rig.W.Step();
        // Version serves as a write counter: if it is unchanged after three frames, nothing was
        // set on the material. The later move to 0.75 proves that the counter does rise when the
        // plane moves.
        var versions = tool.materialMapping!.CurrentMaterials.Select(m => m.Version).ToArray();
        tool.relativeY = 0.5f;
        rig.W.Step(3);
        Assert.Equal(versions, tool.materialMapping.CurrentMaterials.Select(m => m.Version).ToArray());
        tool.relativeY = 0.75f;
        rig.W.Step();
        Assert.All(tool.materialMapping.CurrentMaterials.Zip(versions), p => Assert.True(p.First.Version > p.Second));
    }

    [Fact]
    public void Each_show_starts_again_at_the_top_and_a_second_show_does_not_cut_the_cutting_materials()
    {
        using var rig = new MeasureRig();
        var scene = rig.Scene("Product", k_Size, boxes: 2);
        var own = Renderers(scene).Select(r => r.SharedMaterial).ToArray();
        var tool = Shown(rig);
        tool.relativeY = 0.2f;
        rig.W.Step();

        // Shown again without a Hide between. If this took the materials now on the renderers for
        // the scene's own, Hide would later bring back cutting materials, which the last assertion
        // would catch.
        tool.Show();
        // The fraction is reset within Show itself; the plane follows one frame later and is back
        // at 4.
        Assert.Equal(1f, tool.relativeY);
        rig.W.Step();
        Assert.Equal(4f, tool.plane!.Position.Y, 4);
        Assert.Equal(2, tool.materialMapping!.CurrentMaterials.Count);
        Assert.All(Renderers(scene), r => Assert.Contains(r.SharedMaterial, tool.materialMapping.CurrentMaterials));
        tool.Hide();
        Assert.Equal(own, Renderers(scene).Select(r => r.SharedMaterial).ToArray());
    }

    [Fact]
    public void Without_a_main_scene_showing_only_puts_the_tool_up_and_hiding_before_any_tool_does_nothing()
    {
        using var rig = new MeasureRig();
        // Shared stays null until a tool is created, so the conditional call below does nothing.
        Assert.Null(HVCrossSectionManager.Shared);
        HVCrossSectionManager.Shared?.Hide();

        var tool = HVCrossSectionManager.Create()!;
        Assert.Equal("/HVCrossSectionManager", tool.Node.Path);
        // The tool's node outlives scene loads, so one tool can serve several scenes in turn.
        Assert.True(tool.Node.KeepAcrossLoads);
        tool.Show();
        rig.W.Step(2);
        Assert.True(tool.Node.ActiveSelf);
        Assert.Null(tool.scene);
        Assert.Equal(0, rig.W.Logs.ErrorCount);
        tool.Hide();
        Assert.False(tool.Node.ActiveSelf);
    }

    [Fact]
    public void After_an_unload_the_tool_is_hidden_and_the_next_scene_is_not_cut_until_shown_again()
    {
        using var rig = new MeasureRig();
        rig.Scene("First", k_Size);
        var tool = Shown(rig);
        // Unloading hides the tool without destroying it; the same instance is shown again further
        // down for the second scene.
        rig.Api.unloadScene();
        Assert.False(tool.Node.ActiveSelf);
        rig.W.Step(2);

        var next = rig.Scene("Second", k_Size);
        rig.W.Step();
        Assert.All(Renderers(next), r => Assert.StartsWith("paint", r.SharedMaterial!.Name));
        Assert.NotEqual(HVCrossSectionManager.k_ShaderName, Renderers(next)[0].SharedMaterial!.Shader.Name);
        // No mapping is added to a scene that merely arrives while the tool is hidden. Show is
        // what adds it.
        Assert.Null(next.Node.GetComponent<QelMaterialMapping>());

        tool.Show();
        Assert.Same(next, tool.scene);
        Assert.Equal(HVCrossSectionManager.k_ShaderName, Renderers(next)[0].SharedMaterial!.Shader.Name);
        Assert.Equal(0, rig.W.Logs.ErrorCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_plane_is_drawn_only_when_the_template_asks_for_it(bool showPlane)
    {
        // The rig's own templates are left out so that this test can register one with showPlane
        // set either way. The cutting shader is then registered by hand as well.
        using var rig = new MeasureRig(withTemplates: false);
        ShaderRegistry.Register(new Shader(HVCrossSectionManager.k_ShaderName));
        var root = new Node("template");
        // The template root is inactive, and the tool made from it must also start inactive until
        // Show.
        root.SetActive(false);
        var quad = Primitives.CreatePrimitive(PrimitiveType.Quad);
        quad.Transform.SetParent(root.Transform, false);
        var manager = root.AddComponent<HVCrossSectionManager>();
        manager.plane = quad.Transform;
        manager.planeRenderer = quad.GetComponent<MeshRenderer>();
        manager.showPlane = showPlane;
        rig.W.World.Resources.RegisterTemplate(HVCrossSectionManager.k_TemplateName, root);
        rig.Scene("Product", k_Size);

        var tool = HVCrossSectionManager.Create()!;
        Assert.False(tool.Node.ActiveSelf);
        tool.Show();
        rig.W.Step();
        Assert.Equal(showPlane, tool.planeRenderer!.Enabled);
        // The created tool must refer to its own copy of the quad. Sharing the template's quad
        // would let one tool move the plane that later tools are made from.
        Assert.NotSame(quad, tool.plane!.Node);
        Assert.Equal(4f, tool.plane.Position.Y, 4);
    }
}
