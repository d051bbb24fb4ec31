using System.Numerics;
using Engine;
using ruvamo.runtime;

namespace Qelvane;

/// <summary>
/// A debug marker stretched between the active camera's centre and a target: a mesh one unit long along its forward
/// axis spans exactly from the one to the other.
/// </summary>
public class QelCameraToObjectLine : RMDebugOnlyObject
{
    const float k_Thickness = 0.05f;

    public Transform? target;

    Transform? _transform;

    /// <summary>The target's world position, or the origin without a target.</summary>
    public Vector3 TargetPosition => Exists(target) ? target!.Position : Vector3.Zero;

    protected override void Start() => _transform = Transform;

    protected override void LateUpdate()
    {
        if (QelBaseCamera.ActiveCamera is not { } camera) return;
        var t = _transform ??= Transform;
        var c = camera.Center;
        var to = TargetPosition;
        t.Position = (to + c) * 0.5f;
        t.LookAt(to);
        t.LocalScale = new Vector3(k_Thickness, k_Thickness, Vector3.Distance(to, c));
    }
}
