using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// A part of an exploded view with its assembled (initial) and exploded (final) local poses. It joins the shared
/// explode manager on its first frame and leaves it when destroyed.
/// </summary>
public class HVExplodePart : Behaviour
{
    /// <summary>The fraction of the animation that passes before this part starts moving (below 1).</summary>
    public float delay;
    public QelTransformParams? m_finalTransform;
    public QelTransformParams? m_initialTransform;

    Transform? _transform;
    Vector3 _originalScale;

    protected override void Start()
    {
        _transform = Transform;
        _originalScale = _transform.LossyScale;
        QelExplodePartManager.Register(this);
    }

    protected override void OnDestroy() => QelExplodePartManager.Unregister(this);

    /// <summary>Places the part between its two poses for the animation's eased progress (0 assembled, 1 exploded).</summary>
    public void ApplyExplodeOffset(float offset)
    {
        if (m_initialTransform is not { } from || m_finalTransform is not { } to) return;
        if (!float.IsFinite(offset)) return;
        _transform ??= Transform;
        var t = PartProgress(offset, delay);
        var position = Vector3.Lerp(from.Position, to.Position, t);
        var rotation = Quaternion.Slerp(Unit(from.Rotation), Unit(to.Rotation), t);
        var scale = Vector3.Lerp(from.Scale, to.Scale, t);
        // Poses from a file may hold non-numbers; such a part stays where it is rather than vanish.
        if (!Finite(position) || !Finite(scale) || !float.IsFinite(rotation.W)) return;
        _transform.LocalPosition = position;
        _transform.LocalRotation = rotation;
        _transform.LocalScale = scale;
    }

    /// <summary>The part's own progress: nothing until the delay has passed, then the rest of the animation stretched to 0..1.</summary>
    public static float PartProgress(float offset, float delay)
    {
        if (!(delay < 1f)) return offset >= 1f ? 1f : 0f;
        var t = Math.Clamp(offset - delay, 0f, 1f) / (1f - delay);
        return MathF.Min(t, 1f);
    }

    static Quaternion Unit(Quaternion q)
    {
        var length = q.Length();
        return length > 1e-6f && float.IsFinite(length) ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
