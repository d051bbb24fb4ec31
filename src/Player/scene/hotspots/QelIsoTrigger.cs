namespace Qelvane;

/// <summary>The older name of <see cref="HVIsoTrigger"/>; it adds nothing.</summary>
public class QelIsoTrigger : HVIsoTrigger
{
}
