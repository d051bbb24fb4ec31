using Engine;

namespace Qelvane;

/// <summary>How the navigation hotspots decide and apply the layout that goes with their move.</summary>
internal static class NavigationLayout
{
    /// <summary>
    /// The hotspot's own layout when it has one; otherwise the main scene's layout for the context when the scene has
    /// a layout of that name and showing it would change what is shown; otherwise no change. (A scene without that
    /// layout, for example one without layouts at all, would only report a change that never comes.)
    /// </summary>
    public static (string? layout, bool change) Decide(string? own, QelApi.Context context)
    {
        if (!string.IsNullOrEmpty(own)) return (own, true);
        var main = QelApi.mainScene;
        if (main == null || !main.WillChangeLayoutForContext(context)) return (own, false);
        var layout = main.GetLayoutForContext(context, false);
        return main.HasLayoutWithName(layout) ? (layout, true) : (own, false);
    }

    /// <summary>Applies a layout to the hotspot's scene; a scene that has gone is logged.</summary>
    public static void Apply(HVScene? scene, string? layout, string hotspot)
    {
        if (!EngineObject.Exists(scene))
        {
            Qel.LogError(hotspot + ": no scene to show layout '" + layout + "' in");
            return;
        }
        scene!.SetLayoutWithName(layout);
    }
}
