using System.Numerics;

namespace Qelvane;

// What the scene root and the camera pivots hand to the active camera.
public abstract partial class QelBaseCamera
{
    /// <summary>Takes the pivot's orbit parameters; cameras that do not orbit ignore it.</summary>
    public virtual void PushCameraPivot(HVCameraPivot pivot) { }

    /// <summary>Puts the camera at a vantage point (rotation as Euler angles in degrees), optionally animated.</summary>
    public virtual void SetPositionFromVantagePoint(Vector3 position, Vector3 rotation, QelTrigger? trigger, bool animated) { }
}
