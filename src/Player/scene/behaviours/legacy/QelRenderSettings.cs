namespace Qelvane;

/// <summary>The older name of <see cref="HVRenderSettings"/>; it adds nothing.</summary>
public class QelRenderSettings : HVRenderSettings
{
}
