namespace Qelvane;

/// <summary>The legacy component type name of the fade transition; it behaves exactly as <see cref="HVLayoutFadeTransition"/>.</summary>
public class QelLayoutFadeTransition : HVLayoutFadeTransition
{
}
