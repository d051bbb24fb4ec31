namespace Qelvane;

/// <summary>The older name of <see cref="HVEventTrigger"/>; it adds nothing.</summary>
public class QelEventTrigger : HVEventTrigger
{
}
