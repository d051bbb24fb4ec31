namespace Qelvane;

/// <summary>The older name of <see cref="HVAnnotationTrigger"/>; it adds nothing.</summary>
public class QelAnnotationTrigger : HVAnnotationTrigger
{
}
