/*
 * Checks by reflection that each older class name adds no members to the current class it derives
 * from, and that the older scene root can be used wherever the current one is asked for.
 */
using System.Reflection;
using Xunit;

using Qelvane;

namespace Player.Tests.Periphery;

public class LegacyNameTests
{
    [Theory]
    [InlineData(typeof(QelScene), typeof(HVScene))]
    [InlineData(typeof(QelRenderSettings), typeof(HVRenderSettings))]
    [InlineData(typeof(QelLinkedTour), typeof(HVLinkedTour))]
    [InlineData(typeof(QelLayoutGrowTransition), typeof(HVLayoutGrowTransition))]
    [InlineData(typeof(QelLayoutFadeTransition), typeof(HVLayoutFadeTransition))]
    [InlineData(typeof(QelIsoTrigger), typeof(HVIsoTrigger))]
    [InlineData(typeof(QelPivotTrigger), typeof(HVPivotTrigger))]
    [InlineData(typeof(QelTapInteraction), typeof(HVTapInteraction))]
    public void Legacy_class_is_an_empty_subclass_of_the_current_one(Type legacy, Type current)
    {
        Assert.Equal(current, legacy.BaseType);
        // DeclaredOnly leaves out inherited members, which would otherwise fill these lists.
        // Constructors are not among the results of GetMethods, so the default one does not count
        // against a class.
        const BindingFlags own = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        Assert.Empty(legacy.GetFields(own));
        Assert.Empty(legacy.GetMethods(own));
        Assert.Empty(legacy.GetProperties(own));
    }

    [Fact]
    public void Legacy_scene_root_works_as_the_scene_root()
    {
        using var w = new Support.PlayerWorld();
        var node = new Engine.Node("Old");
        HVScene scene = node.AddComponent<QelScene>();
        // The lookup asks for the base type and has to find the instance of the subclass.
        Assert.Same(scene, node.GetComponent<HVScene>());
        Assert.Equal(QelSceneMetaInfo.SceneType.CLOUD_SCENE, scene.sceneType);
    }
}
