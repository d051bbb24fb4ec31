using System.Numerics;

namespace Qelvane.Gestures;

/// <summary>
/// Moving, turning and spreading of the pointers in screen space. It begins once the enabled kinds of motion together
/// pass <see cref="ScreenTransformThreshold"/> (centimetres of screen: travel of the centre, change of the distance
/// between the first two pointers, or the arc their turn sweeps), and then reports every frame's change; the motion
/// gathered before the start goes out with the first update. Turn and spread are measured only while the first two
/// pointers are at least <see cref="MinScreenPointsDistance"/> centimetres apart.
/// </summary>
public sealed class ScreenTransformGesture : Gesture
{
    public TransformType Type = TransformType.Translation | TransformType.Scaling | TransformType.Rotation;

    public float ScreenTransformThreshold = 0.1f;

    public float MinScreenPointsDistance = 0.5f;

    Vector2 _bufferTranslation;
    float _bufferRotation;
    float _bufferScale = 1f;
    float _bufferDistance;

    /// <summary>Raised on every update after the start (the start included).</summary>
    public event Action<ScreenTransformGesture>? Transformed;

    /// <summary>Change of the pointers' centre in this update, pixels.</summary>
    public Vector2 DeltaPosition { get; private set; }

    /// <summary>Turn of the first two pointers in this update, degrees, counter-clockwise positive.</summary>
    public float DeltaRotation { get; private set; }

    /// <summary>Ratio of the first two pointers' distance now to before this update.</summary>
    public float DeltaScale { get; private set; } = 1f;

    protected override void PointersUpdated(IReadOnlyList<Pointer> pointers)
    {
        var active = ActivePointers;
        var translation = (Type & TransformType.Translation) != 0 ? Centre(active) - PreviousCentre(active) : Vector2.Zero;
        float rotation = 0f, scale = 1f, distanceChange = 0f, arcRadius = 0f;
        if (active.Count >= 2 && (Type & (TransformType.Rotation | TransformType.Scaling)) != 0)
        {
            var before = active[1].PreviousPosition - active[0].PreviousPosition;
            var now = active[1].Position - active[0].Position;
            float minPixels = MinScreenPointsDistance * DotsPerCentimetre;
            if (before.Length() >= minPixels && now.Length() >= minPixels)
            {
                if ((Type & TransformType.Rotation) != 0)
                {
                    rotation = SignedAngle(before, now);
                    arcRadius = now.Length() / 2f;
                }
                if ((Type & TransformType.Scaling) != 0)
                {
                    scale = now.Length() / before.Length();
                    distanceChange = now.Length() - before.Length();
                }
            }
        }

        if (State == GestureState.Possible)
        {
            _bufferTranslation += translation;
            _bufferRotation += rotation;
            _bufferScale *= scale;
            _bufferDistance += distanceChange;
            float threshold = ScreenTransformThreshold * DotsPerCentimetre;
            bool passed = _bufferTranslation.Length() > threshold
                || MathF.Abs(_bufferDistance) > threshold
                || MathF.Abs(_bufferRotation * MathF.PI / 180f) * arcRadius > threshold;
            if (!passed) return;
            DeltaPosition = _bufferTranslation;
            DeltaRotation = _bufferRotation;
            DeltaScale = _bufferScale;
            Begin();
            if (State == GestureState.Began) Transformed?.Invoke(this);
            return;
        }

        if (State is GestureState.Began or GestureState.Changed)
        {
            DeltaPosition = translation;
            DeltaRotation = rotation;
            DeltaScale = scale;
            Change();
            Transformed?.Invoke(this);
        }
    }

    protected override void PointersReleased(IReadOnlyList<Pointer> pointers)
    {
        if (ActivePointers.Count > 0) return;
        if (State is GestureState.Began or GestureState.Changed) End();
        else Fail();
    }

    protected override void ResetGesture()
    {
        _bufferTranslation = Vector2.Zero;
        _bufferRotation = 0f;
        _bufferScale = 1f;
        _bufferDistance = 0f;
        DeltaPosition = Vector2.Zero;
        DeltaRotation = 0f;
        DeltaScale = 1f;
    }

    static float SignedAngle(Vector2 from, Vector2 to)
    {
        float angle = MathF.Atan2(from.X * to.Y - from.Y * to.X, Vector2.Dot(from, to));
        return angle * 180f / MathF.PI;
    }
}
