namespace Qelvane;

/// <summary>The legacy name of <see cref="HV2AxisInteraction"/>.</summary>
public class Qel2AxisInteraction : HV2AxisInteraction
{
}
