namespace Qelvane;

/// <summary>The older name of <see cref="HVTapInteraction"/>; it adds nothing.</summary>
public class QelTapInteraction : HVTapInteraction
{
}
