namespace Qelvane;

/// <summary>The older name of <see cref="HVAnimationTrigger"/>; it adds nothing.</summary>
public class QelAnimationTrigger : HVAnimationTrigger
{
}
