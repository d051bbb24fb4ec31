using System.Numerics;

namespace Engine;

/// <summary>
/// An upright capsule mover. <see cref="Move"/> slides the node by a motion, stopping against colliders: sideways it
/// stops short of what it would run into, downwards it stands on the first surface below its feet (so walking onto a
/// ramp lifts it), upwards it stops under a ceiling. It answers which sides touched something and reports each touch
/// through <see cref="ColliderHit"/>. Rays ignore the colliders of the controller's own node and its children.
/// </summary>
public class CharacterController : Behaviour
{
    private float _height = 2f, _radius = 0.5f, _slopeLimit = 45f;

    /// <summary>Capsule height (at least twice the radius when used).</summary>
    public float Height { get => _height; set => _height = float.IsFinite(value) ? Math.Max(0f, value) : _height; }

    public float Radius { get => _radius; set => _radius = float.IsFinite(value) ? Math.Max(0f, value) : _radius; }

    /// <summary>Steepest walkable slope, in degrees.</summary>
    public float SlopeLimit { get => _slopeLimit; set => _slopeLimit = float.IsFinite(value) ? Math.Clamp(value, 0f, 180f) : _slopeLimit; }

    /// <summary>Capsule centre relative to the node's position.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Distance within which a surface below still counts as touched.</summary>
    public float SkinWidth { get; set; } = 0.01f;

    /// <summary>Layers the controller collides with.</summary>
    public int LayerMask { get; set; } = Physics.DefaultRaycastLayers;

    public CollisionFlags CollisionFlags { get; private set; }

    public bool IsGrounded => (CollisionFlags & CollisionFlags.Below) != 0;

    /// <summary>The motion of the last move divided by the frame time it ran in.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Raised for every collider touched while moving.</summary>
    public event Action<ControllerColliderHit>? ColliderHit;

    private float HalfHeight => Math.Max(_height * 0.5f, _radius);

    /// <summary>Moves by <paramref name="motion"/> (world units) and answers which sides touched something. A motion
    /// with a non-finite part does nothing.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var flags = CollisionFlags.None;
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z))
        {
            CollisionFlags = flags;
            return flags;
        }
        var transform = Transform;
        var start = transform.Position;
        var centre = start + Center;
        var half = HalfHeight;

        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        var length = horizontal.Length();
        if (length > 0f)
        {
            var dir = horizontal / length;
            // Rays at the middle, near the feet and near the head; walkable ground under the feet is left to the
            // downward pass.
            float feet = -half + Math.Min(_radius, half) * 0.5f + SkinWidth, head = half - _radius * 0.5f;
            float allowed = length;
            ControllerColliderHit? touch = null;
            foreach (var offset in new[] { 0f, feet, head })
            {
                if (!Cast(centre + new Vector3(0f, offset, 0f), dir, length + _radius, out var hit)) continue;
                if (offset == feet && Walkable(hit.Normal)) continue;
                float room = Math.Max(0f, hit.Distance - _radius);
                if (room < allowed)
                {
                    allowed = room;
                    touch = new ControllerColliderHit(this, hit.Collider!, hit.Point, hit.Normal, dir, length);
                }
            }
            centre += dir * allowed;
            if (touch is { } t)
            {
                flags |= CollisionFlags.Sides;
                Raise(t);
            }
        }

        if (motion.Y <= 0f)
        {
            float down = -motion.Y;
            if (Cast(centre, -Vector3.UnitY, half + down + SkinWidth, out var hit))
            {
                centre.Y = Math.Max(centre.Y - down, hit.Point.Y + half);
                if (hit.Distance <= half + down + SkinWidth)
                {
                    flags |= CollisionFlags.Below;
                    Raise(new ControllerColliderHit(this, hit.Collider!, hit.Point, hit.Normal, -Vector3.UnitY, down));
                }
            }
            else
            {
                centre.Y -= down;
            }
        }
        else
        {
            float up = motion.Y;
            if (Cast(centre, Vector3.UnitY, half + up, out var hit))
            {
                centre.Y = Math.Max(centre.Y, hit.Point.Y - half);
                flags |= CollisionFlags.Above;
                Raise(new ControllerColliderHit(this, hit.Collider!, hit.Point, hit.Normal, Vector3.UnitY, up));
            }
            else
            {
                centre.Y += up;
            }
        }

        transform.Position = centre - Center;
        float dt = Node.World.Time.DeltaTime;
        Velocity = dt > 0f ? (transform.Position - start) / dt : Vector3.Zero;
        CollisionFlags = flags;
        return flags;
    }

    private bool Walkable(Vector3 normal)
    {
        float cos = Math.Clamp(Vector3.Dot(Vector3.Normalize(normal), Vector3.UnitY), -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI) <= _slopeLimit;
    }

    private bool Cast(Vector3 origin, Vector3 dir, float distance, out RaycastHit hit)
    {
        foreach (var h in Node.World.Physics.RaycastAll(new Ray(origin, dir), distance, LayerMask))
        {
            if (h.Collider is null || IsOwn(h.Collider.Node)) continue;
            hit = h;
            return true;
        }
        hit = default;
        return false;
    }

    private bool IsOwn(Node node)
    {
        for (var t = node.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t, Transform)) return true;
        return false;
    }

    private void Raise(ControllerColliderHit hit)
    {
        try { ColliderHit?.Invoke(hit); }
        catch (Exception e) { Log.Exception(e, this); }
    }
}
