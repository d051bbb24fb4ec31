using System.Numerics;
using Engine;
using Halvern.Cloud;

namespace Qelvane;

/// <summary>Keeps its node at the active camera's position, optionally turned toward the world origin.</summary>
public class HVTrackCamera : TrackCamera
{
    Transform? _transform;

    protected override void Start() => _transform = Transform;

    protected override void Update()
    {
        if (QelBaseCamera.ActiveCamera is not { } camera || !Exists(camera.Transform)) return;
        var t = _transform ??= Transform;
        var position = camera.Position;
        t.Position = position;
        // At the origin itself there is no direction to look along.
        if (lookAtOrigin && position != Vector3.Zero) t.Rotation = QuaternionUtil.LookRotation(-position, Vector3.UnitY);
    }
}
