using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>Turns its node steadily: <see cref="speed"/> degrees per second about x, y and z, in world angles.</summary>
public class QelRotatingObject : Behaviour
{
    public Vector3 speed;
    Transform? _transform;

    protected override void Awake() => _transform = Transform;

    protected override void Update()
    {
        if (_transform == null) return;
        _transform.EulerAngles += speed * World.Current.Time.SmoothDeltaTime;
    }
}
