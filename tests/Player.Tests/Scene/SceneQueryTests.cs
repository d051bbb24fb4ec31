/*
 * Checks values a scene derives from its own fields, its children and stored settings, and the
 * removal of tagged nodes. No test steps a frame or starts the player, so the answers must hold
 * for a scene that has not been set up.
 */
using Engine;
using Player.Tests.Support;
using Xunit;
using static Player.Tests.Scene.SceneFixtures;

using Qelvane;

namespace Player.Tests.Scene;

public class SceneQueryTests
{
    /// <summary>
    /// A cloud scene has content when it has a child node, here one group. The data-only and
    /// panorama kinds count as having content without children.
    /// </summary>
    [Theory]
    [InlineData(QelSceneMetaInfo.SceneType.CLOUD_SCENE, false, false, false, false)]
    [InlineData(QelSceneMetaInfo.SceneType.CLOUD_SCENE, true, true, false, false)]
    [InlineData(QelSceneMetaInfo.SceneType.DATA_ONLY_PACKAGE, false, true, true, true)]
    [InlineData(QelSceneMetaInfo.SceneType.PANORAMA_ONLY, false, true, false, true)]
    public void Content_follows_the_scene_kind_or_the_children(QelSceneMetaInfo.SceneType type, bool withChild,
        bool content, bool data, bool preview)
    {
        using var w = new PlayerWorld();
        var scene = NewScene("Kind", withChild ? 1 : 0);
        scene.sceneType = type;
        Assert.Equal((content, data, preview), (scene.hasContent(), scene.isDataScene, scene.hasStaticPreview));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("standard", false)]
    [InlineData("catalogue", true)]
    public void A_custom_trackable_set_is_any_name_but_standard(string? set, bool custom)
    {
        using var w = new PlayerWorld();
        var scene = NewScene("Track", 0);
        scene.trackableSet = set;
        Assert.Equal(custom, scene.usesCustomTrackableSet);
    }

    /// <summary>
    /// The scene's own style wins unless it is DEFAULT. Then the stored number decides, with 2
    /// giving ADOPT_ROTATION, and with nothing stored the result is IGNORE_ROTATION.
    /// </summary>
    [Theory]
    [InlineData(HVEgoTransitionStyle.DEFAULT, null, HVEgoTransitionStyle.IGNORE_ROTATION)]
    [InlineData(HVEgoTransitionStyle.DEFAULT, 2, HVEgoTransitionStyle.ADOPT_ROTATION)]
    [InlineData(HVEgoTransitionStyle.ADOPT_ROTATION, 1, HVEgoTransitionStyle.ADOPT_ROTATION)]
    public void The_ego_transition_style_falls_back_to_the_stored_one(HVEgoTransitionStyle own, int? stored, HVEgoTransitionStyle expected)
    {
        using var w = new PlayerWorld();
        if (stored is { } value) w.World.Prefs.SetInt("qel.ego.transition.style", value);
        var scene = NewScene("Style", 0);
        scene.defaultEgoTransitionStyle = own;
        Assert.Equal(expected, scene.resolvedEgoTransitionStyle);
    }

    [Fact]
    public void Resolution_labels_read_edge_x_edge_and_the_on_site_centre_range_is_half_the_diagonal()
    {
        using var w = new PlayerWorld();
        var scene = NewScene("Labels", 0);
        Assert.Equal("2x2", scene._cubeMapResolutionLabels[0]);
        Assert.Equal("2048x2048", scene._cubeMapResolutionLabels[^1]);
        // Both reads must return the same array, so the labels are built once and kept.
        Assert.Same(scene._cubeMapResolutionLabels, scene._cubeMapResolutionLabels);
        scene.onSiteAreaSize = new System.Numerics.Vector3(6, 1, 8);
        // The diagonal is taken on the ground, over X and Z: √(36 + 64) / 2 = 5. The height of 1
        // does not count.
        Assert.Equal(5f, scene.centerRange);
    }

    [Fact]
    public void Tagged_nodes_are_removed_at_once()
    {
        using var w = new PlayerWorld();
        var a = new Node("A");
        var b = new Node("B");
        // Null entries are skipped, and the nodes are gone when the call returns.
        HVScene.checkTagsAndRemove([a, null, b]);
        Assert.False(EngineObject.Exists(a));
        Assert.False(EngineObject.Exists(b));
    }
}
