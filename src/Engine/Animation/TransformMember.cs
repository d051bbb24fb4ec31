using System.Numerics;

namespace Engine;

/// <summary>A local pose value of a transform: position, scale, rotation (x, y, z, w) or Euler angles.</summary>
internal sealed class TransformMember : AnimatedMember
{
    public enum Part { Position, Scale, Rotation, Euler }

    private readonly Transform _transform;
    private readonly Part _part;

    public TransformMember(Transform transform, Part part)
    {
        _transform = transform;
        _part = part;
    }

    public override int Width => _part == Part.Rotation ? 4 : 3;

    public override Vector4 Read()
    {
        switch (_part)
        {
            case Part.Position: return new Vector4(_transform.LocalPosition, 0);
            case Part.Scale: return new Vector4(_transform.LocalScale, 0);
            case Part.Euler: return new Vector4(_transform.LocalEulerAngles, 0);
            default:
                var q = _transform.LocalRotation;
                return new Vector4(q.X, q.Y, q.Z, q.W);
        }
    }

    public override void Write(Vector4 v)
    {
        if (!EngineObject.Exists(_transform)) return;
        switch (_part)
        {
            case Part.Position: _transform.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case Part.Scale: _transform.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case Part.Euler: _transform.LocalEulerAngles = new Vector3(v.X, v.Y, v.Z); break;
            default:
                // Written once with all four channels, so normalising here does not skew the others.
                var q = new Quaternion(v.X, v.Y, v.Z, v.W);
                if (q.LengthSquared() > 1e-12f) _transform.LocalRotation = q;
                break;
        }
    }
}
