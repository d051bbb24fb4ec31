using Engine;

namespace Qelvane.Desktop;

/// <summary>
/// What the desktop host ships beside the player, as a host app ships its engine scenes: the built-in "Showcase", the
/// scenes of the modules that no scene file can carry, and the "EmptyScene" template that image-target models hang on.
/// </summary>
static class EngineScenes
{
    public const string EmptySceneTemplate = "EmptyScene";

    public static void Register(World world)
    {
        BuiltinScene.Register(world);
        world.Scenes.Register(CutsceneDemoScene.Name, CutsceneDemoScene.Build);
        world.Scenes.Register(BuildingDemoScene.Name, BuildingDemoScene.Build);
        world.Scenes.Register(CapturedSpaceDemoScene.Name, CapturedSpaceDemoScene.Build);
        world.Scenes.Register(ARDevPanelScene.Name, ARDevPanelScene.Build);
        if (world.Resources.GetTemplate(EmptySceneTemplate) == null) RegisterEmptyScene(world);
    }

    /// <summary>An empty root whose one child is where models on the image target hang; the simulated marker lies at the origin.</summary>
    static void RegisterEmptyScene(World world)
    {
        var root = new Node(EmptySceneTemplate);
        new Node(ImageTargetName).Transform.SetParent(root.Transform, false);
        world.Resources.RegisterTemplate(EmptySceneTemplate, root);
    }

    public const string ImageTargetName = "ImageTarget";
}
