namespace Qelvane;

/// <summary>Authoring information about a scene; the player reads only the kinds of scene.</summary>
public class QelSceneMetaInfo
{
    public enum SceneType
    {
        CLOUD_SCENE = 0,
        DATA_ONLY_PACKAGE = 1,
        PANORAMA_ONLY = 2,
        NATIVE_SCENE = 3,
    }
}
