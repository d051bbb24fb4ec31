namespace Qelvane;

/// <summary>The kit scene loader: reads a scene file through the scene-file library with the kit's component readers.</summary>
public partial class QelDeserializer
{
    /// <summary>Starts the asynchronous read of a scene file and returns.</summary>
    public static void SceneFromFile(string path, IQelDeserializerCallback? callback)
    {
        // Until the kit's component readers are registered here, a scene file cannot be brought up: the load is
        // refused through the API's failure path rather than left hanging.
        QelApi.DidAbandonSceneLoad(path, "scene files cannot be read by this build");
    }
}
