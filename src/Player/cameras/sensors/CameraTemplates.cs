using Engine;

namespace Qelvane;

/// <summary>How the device-pose cameras are made: from the app's template of their id, else built in code.</summary>
internal static class CameraTemplates
{
    /// <summary>
    /// The template when the app ships one; otherwise a camera node made here, since a desktop install carries no
    /// camera templates and the context would else have no camera at all.
    /// </summary>
    public static T FromTemplateOrBuilt<T>(string id) where T : QelBaseCamera, new()
    {
        if (World.Current.Resources.GetTemplate(id) == null) return ContextCameras.Create<T>(id);
        return ContextCameras.FromTemplate<T>(id) ?? ContextCameras.Create<T>(id);
    }
}
