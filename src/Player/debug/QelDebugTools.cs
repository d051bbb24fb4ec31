using Engine;

namespace Qelvane;

/// <summary>Class-level state of the development tools, reset together.</summary>
public static class QelDebugTools
{
    internal static void ResetClassState()
    {
        QelInspectView.ResetClassState();
        ruvamo.debug.RMWatcherHud.ResetClassState();
        BuildFlags.Reset();
        Gui.ResetStyle();
    }
}
