namespace Qelvane;

/// <summary>The older name of <see cref="HVPivotTrigger"/>; it adds nothing.</summary>
public class QelPivotTrigger : HVPivotTrigger
{
}
