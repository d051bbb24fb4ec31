namespace Qelvane;

/// <summary>The older name of <see cref="HVLayoutGrowTransition"/>; it adds nothing.</summary>
public class QelLayoutGrowTransition : HVLayoutGrowTransition
{
}
