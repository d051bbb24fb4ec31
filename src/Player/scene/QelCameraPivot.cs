namespace Qelvane;

/// <summary>The second component type name of the camera pivot; it behaves exactly as <see cref="HVCameraPivot"/>.</summary>
public class QelCameraPivot : HVCameraPivot
{
}
