namespace Qelvane;

// The go-back history as the API object sees it.
public partial class QelApi
{
    static partial void clearNavigationStack() => QelNavigationHandler.shared?.ClearNavigationStack();
}
