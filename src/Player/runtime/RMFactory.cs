using Engine;

namespace ruvamo.runtime;

/// <summary>Instantiation of templates from the engine's resource store, with "(Clone)" removed from the new node's name.</summary>
public static class RMFactory
{
    const string CloneSuffix = "(Clone)";

    /// <summary>The template stored under the id instantiated; null when the store has no template of that id.</summary>
    public static Node? InstantiateFromResource(string resourceId)
    {
        var template = World.Current.Resources.GetTemplate(resourceId);
        if (template == null) return null;
        var instance = World.Current.Resources.Instantiate(template);
        instance.Name = instance.Name.Replace(CloneSuffix, "");
        return instance;
    }
}
