namespace Qelvane;

/// <summary>The older name of <see cref="HVLinkedTour"/>; it adds nothing.</summary>
public class QelLinkedTour : HVLinkedTour
{
}
