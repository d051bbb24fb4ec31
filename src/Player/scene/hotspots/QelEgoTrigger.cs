namespace Qelvane;

/// <summary>The older name of <see cref="HVEgoTrigger"/>; it adds nothing.</summary>
public class QelEgoTrigger : HVEgoTrigger
{
}
