namespace Qelvane;

/// <summary>Names a layout; its action does nothing of its own.</summary>
public class QelChangeLayoutAction : QelTriggeredAction
{
    public string? targetLayout;
}
