namespace Halvern.Cloud;

/// <summary>Whether a host command or stored setting is offered to integrators or kept for the kit's own use.</summary>
public enum CloudApiType
{
    INTERNAL = 0,
    PUBLIC = 1,
}
