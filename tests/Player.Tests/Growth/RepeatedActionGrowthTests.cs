/*
 * Checks that repeating an action does not pile up live materials or cube maps. Make turns an
 * action's name into a Row: a fresh rig, the action, a counter for one type of engine object and a
 * way to remove the owner. The theory counts before the action, after one run and after a hundred,
 * then removes the owner and counts again. The other test follows a single tiled object and looks
 * at which material its renderer holds before and after the tiling component is destroyed.
 */
using System.Numerics;
using Engine;
using Player.Tests.Features.Measure;
using Xunit;

using Qelvane;

namespace Player.Tests.Growth;

/// <summary>
/// Actions a user or host repeats at will: done 100 times, they leave no more live engine objects behind than done
/// once, and what they made goes with its owner.
/// </summary>
public class RepeatedActionGrowthTests
{
    /// <summary>
    /// The total number of runs, the first one included.
    /// </summary>
    const int k_Repeats = 100;

    /// <summary>One row: the world to act in, the action, what to count, and how to remove the owner at the end.</summary>
    sealed class Row : IDisposable
    {
        public required MeasureRig Rig { get; init; }
        public required Action Act { get; init; }
        /// <summary>
        /// A delegate and not a stored number, because the test counts again at each stage.
        /// </summary>
        public required Func<int> Live { get; init; }
        /// <summary>
        /// Does nothing where the action already destroys what it made.
        /// </summary>
        public required Action RemoveOwner { get; init; }

        /// <summary>
        /// The rig belongs to the row, so disposing the row ends the world that the delegates act
        /// on.
        /// </summary>
        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// Builds the scene but does not run the action, so whatever is made here is already in the
    /// first count. Names without a case of their own get the reflection row.
    /// </summary>
    static Row Make(string action)
    {
        var rig = new MeasureRig();
        var live = rig.W.World.LiveObjects;
        switch (action)
        {
            case "showing the cross-section":
            {
                var scene = rig.Scene("Product", new Vector3(2f, 4f, 2f), boxes: 2);
                var tool = HVCrossSectionManager.Create()!;
                return new Row
                {
                    Rig = rig,
                    Act = () => { tool.Show(); rig.W.Step(); },
                    Live = live.Of<Material>,
                    RemoveOwner = () => EngineObject.Destroy(scene.Node),
                };
            }
            case "switching a material mapping to a shader and back":
            {
                var scene = rig.Scene("Product", new Vector3(1f, 1f, 1f), boxes: 3);
                var mapping = scene.Node.AddComponent<QelMaterialMapping>();
                var shader = Shader.Find("Unlit/Color")!;
                return new Row
                {
                    Rig = rig,
                    Act = () =>
                    {
                        // Both flag values are used before the reset, so one run covers both ways
                        // of applying the shader and the way back.
                        mapping.SetAllRenderersToShader(shader, false);
                        mapping.SetAllRenderersToShader(shader, true);
                        mapping.ResetMaterialsForRenderers();
                        rig.W.Step();
                    },
                    Live = live.Of<Material>,
                    RemoveOwner = () => EngineObject.Destroy(scene.Node),
                };
            }
            case "making and removing a tiled object":
            {
                // Made once, outside the action, so it counts as part of the baseline and not as
                // growth.
                var shared = new Material((Shader?)null) { Name = "tiles" };
                return new Row
                {
                    Rig = rig,
                    Act = () =>
                    {
                        var node = new Node("Tiles");
                        node.AddComponent<MeshFilter>().SharedMesh = Primitives.Quad;
                        node.AddComponent<MeshRenderer>().SharedMaterial = shared;
                        node.AddComponent<QelTiledTexture>();
                        // The tiling needs steps to give the renderer its own material; destroying
                        // the node earlier would leave nothing to leak and the row would prove
                        // nothing.
                        rig.W.Step(2);
                        EngineObject.Destroy(node);
                        rig.W.Step();
                    },
                    Live = live.Of<Material>,
                    RemoveOwner = () => { },
                };
            }
            default:
            {
                // A probe handed a larger cube map of its own each time makes the scene root render into a new one.
                var scene = rig.Scene("Product", new Vector3(1f, 1f, 1f));
                var probeNode = new Node("Probe");
                probeNode.Transform.SetParent(scene.Transform, false);
                var probe = probeNode.AddComponent<ReflectionProbe>();
                scene.reflectionProbe = probe;
                // Made once and assigned again on each run, so this cube map is in the first count
                // and any growth comes from what the scene makes itself.
                var large = new Cubemap(2048) { Name = "large" };
                return new Row
                {
                    Rig = rig,
                    Act = () =>
                    {
                        probe.CustomBakedTexture = large;
                        scene.UpdateReflection();
                        rig.W.Step(4);
                    },
                    Live = live.Of<Cubemap>,
                    RemoveOwner = () => EngineObject.Destroy(scene.Node),
                };
            }
        }
    }

    /// <summary>
    /// Each text must match a case label in Make exactly, except the last, which is meant to reach
    /// the default branch.
    /// </summary>
    public static TheoryData<string> Actions => new()
    {
        "showing the cross-section",
        "switching a material mapping to a shader and back",
        "making and removing a tiled object",
        "replacing the reflection cube map",
    };

    [Theory]
    [MemberData(nameof(Actions))]
    public void Repeating_an_action_a_hundred_times_leaves_what_doing_it_once_leaves(string action)
    {
        using var row = Make(action);
        var before = row.Live();
        // The first run may leave something behind, such as a cached material; only growth beyond
        // that fails the test.
        row.Act();
        var once = row.Live();
        // Starts at 1 because one run is already done: 1 + 99 = 100.
        for (var i = 1; i < k_Repeats; i++) row.Act();
        Assert.Equal(once, row.Live());

        row.RemoveOwner();
        row.Rig.W.Step(2);
        // At most, not equal: the first count was taken with the owner present, so removing it may
        // bring the number below that.
        Assert.True(row.Live() <= before, action + ": " + (row.Live() - before) + " objects outlive their owner");
    }

    [Fact]
    public void A_tiled_object_that_loses_only_its_tiling_shows_its_shared_material_again()
    {
        using var rig = new MeasureRig();
        var shared = new Material((Shader?)null) { Name = "tiles" };
        var node = new Node("Tiles");
        node.AddComponent<MeshFilter>().SharedMesh = Primitives.Quad;
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = shared;
        var tiling = node.AddComponent<QelTiledTexture>();
        node.Transform.LocalScale = new Vector3(2f, 3f, 1f);
        rig.W.Step(2);
        // Kept in a local because the renderer drops this material later, and the test must still
        // ask whether it exists.
        var own = renderer.SharedMaterial!;
        Assert.NotSame(shared, own);

        EngineObject.Destroy(tiling);
        rig.W.Step();
        Assert.Same(shared, renderer.SharedMaterial);
        // Putting the shared material back is not enough; the tiling's own copy has to be
        // destroyed with it.
        Assert.False(EngineObject.Exists(own));
    }
}
