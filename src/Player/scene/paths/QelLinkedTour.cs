namespace Qelvane;

/// <summary>The legacy component type name of the hotspot tour; it behaves exactly as <see cref="HVLinkedTour"/>.</summary>
public class QelLinkedTour : HVLinkedTour
{
}
