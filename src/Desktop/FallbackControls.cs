using Engine;

namespace Qelvane.Desktop;

/// <summary>
/// The desktop host's template of the player's fallback controls, with their bars shown; shown on request, for running
/// the player without a host interface. The engine draws the controls over every camera's picture, so the template
/// brings no camera of its own.
/// </summary>
public static class FallbackControls
{
    public static void Show(World world)
    {
        if (world.Resources.GetTemplate(HVViewController.k_TemplateName) == null)
        {
            var template = world.Resources.CreateTemplate(HVViewController.k_TemplateName);
            template.AddComponent<QelViewController>().guiEnabled = true;
        }
        HVViewController.Create();
        var controls = QelNavigationHandler.shared;
        if (controls != null) world.KeepAcrossLoads(controls.Node);
    }
}
