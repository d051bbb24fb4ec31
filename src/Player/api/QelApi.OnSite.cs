namespace Qelvane;

// The on-site area of a scene, as the host's on-site view needs it.
public partial class QelApi
{
    /// <summary>Sends the host the scene's seven on-site values.</summary>
    public static void SetOnSiteParams(HVScene scene) =>
        setSceneOnSiteParams(scene.onSiteMapSizeForBuild, scene.width, scene.depth, scene.widthOffset, scene.depthOffset,
            scene.centerRange, scene.height);
}
