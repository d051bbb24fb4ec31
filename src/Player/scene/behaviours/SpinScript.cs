using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>Spins its node about its own axes: <see cref="axis"/> times <see cref="speed"/> degrees per second.</summary>
public class SpinScript : Behaviour
{
    public Vector3 axis;
    public float speed;
    Transform? _transform;

    protected override void Start() => _transform = Transform;

    protected override void Update()
    {
        _transform?.Rotate(axis * (World.Current.Time.DeltaTime * speed), Space.Self);
    }
}
