namespace Qelvane;

// The go-back history as the API object sees it.
public partial class QelApi
{
    static partial void clearNavigationStack() => QelNavigationHandler.shared?.ClearNavigationStack();

    /// <summary>Class-level state of the commands and the go-back history, back to process start.</summary>
    internal static void ResetCommandState()
    {
        ResetSceneCommandState();
        QelNavigationHandler.ResetClassState();
    }
}
