using Engine;

namespace Qelvane;

/// <summary>How the player builds the node of a context camera it creates in code.</summary>
internal static class ContextCameras
{
    /// <summary>Every player camera draws over the background camera, clearing depth only.</summary>
    public static Camera EnsureEngineCamera(Node node)
    {
        var camera = node.GetComponent<Camera>() ?? node.AddComponent<Camera>();
        camera.Depth = 1f;
        camera.ClearFlags = CameraClearFlags.Depth;
        return camera;
    }

    /// <summary>Builds an inactive root node named like the camera, with its engine camera and the camera component.</summary>
    public static T Create<T>(string id) where T : QelBaseCamera, new()
    {
        var node = new Node(id, active: false);
        EnsureEngineCamera(node);
        var camera = node.AddComponent<T>();
        camera.RegisterUnderNodeName();
        return camera;
    }

    /// <summary>Instantiates the camera template of that name; an error log and none when the app ships no such template.</summary>
    public static T? FromTemplate<T>(string id) where T : QelBaseCamera
    {
        var node = ruvamo.runtime.RMFactory.InstantiateFromResource(id);
        var camera = node?.GetComponent<T>();
        if (camera != null) return camera;
        if (node != null) EngineObject.DestroyImmediate(node);
        Qel.LogError("no camera template: " + id);
        return null;
    }
}
