using System.Numerics;

namespace Engine.RaylibBackend;

/// <summary>
/// Makes every touch gesture with a mouse and keyboard by feeding the engine the touches a touch screen would give:
/// <list type="bullet">
/// <item>left drag: one finger under the pointer (a click is a tap, two quick clicks a double tap);</item>
/// <item>right drag, or Shift with a left drag: two fingers <see cref="TwoFingerHalfSpread"/> pixels left and right of
/// the pointer, moving together;</item>
/// <item>wheel: two fingers around the pointer closing (wheel up) or spreading (wheel down) by
/// <see cref="WheelScaleStep"/> per notch, that is a pinch: wheel up moves the view away, wheel down brings it closer,
/// the same way and by about as much as an orbit camera that reads the wheel axis itself;</item>
/// <item>Control with the wheel: the same two fingers turning about the pointer by <see cref="WheelTwistDegrees"/>
/// per notch, counter-clockwise for wheel up, that is a twist.</item>
/// </list>
/// A drag keeps the kind it started with until its button is up. A wheel gesture puts its fingers down on the first
/// notch, moves them from the next frame on and lifts them <see cref="WheelIdleSeconds"/> after the last notch; a drag
/// that starts lifts them at once.
/// </summary>
public sealed class DesktopTouchMapping
{
    public const float TwoFingerHalfSpread = 40f;
    public const float WheelFingerRadius = 160f;
    /// <summary>Per notch the wheel fingers' distance shrinks (wheel up) or grows (wheel down) by this factor of (1 + step).</summary>
    public const float WheelScaleStep = 0.05f;
    public const float WheelTwistDegrees = 15f;
    public const float WheelIdleSeconds = 0.25f;
    const float MinWheelRadius = 40f;
    const float MaxWheelRadius = 1200f;

    /// <summary>Finger ids: drags use 0 and 1, the wheel's fingers 2 and 3, so both may overlap for a frame.</summary>
    public const int DragFinger = 0, SecondDragFinger = 1, WheelFinger = 2, SecondWheelFinger = 3;

    enum Drag { None, OneFinger, TwoFingersRight, TwoFingersLeft }

    enum WheelKind { None, Pinch, Twist }

    readonly List<Touch> _out = new(4);
    Drag _drag;
    Vector2 _dragLast;
    WheelKind _wheel;
    Vector2 _wheelCentre;
    float _radius, _angle, _pending, _idle;
    Vector2 _wheelLast0, _wheelLast1;

    /// <summary>This frame's touches, in finger id order.</summary>
    public Touch[] Update(in DesktopInputFrame frame)
    {
        _out.Clear();
        bool dragStarting = _drag == Drag.None && (frame.Left || frame.Right);
        UpdateWheel(frame, dragStarting || _drag != Drag.None);
        UpdateDrag(frame);
        _out.Sort((a, b) => a.FingerId.CompareTo(b.FingerId));
        return _out.ToArray();
    }

    void UpdateDrag(in DesktopInputFrame frame)
    {
        if (_drag == Drag.None)
        {
            if (frame.Right) _drag = Drag.TwoFingersRight;
            else if (frame.Left) _drag = frame.TwoFingerModifier ? Drag.TwoFingersLeft : Drag.OneFinger;
            else return;
            _dragLast = frame.Mouse;
            EmitDrag(frame.Mouse, Vector2.Zero, TouchPhase.Began);
            return;
        }
        bool held = _drag switch
        {
            Drag.TwoFingersRight => frame.Right,
            _ => frame.Left,
        };
        var delta = frame.Mouse - _dragLast;
        _dragLast = frame.Mouse;
        if (!held)
        {
            EmitDrag(frame.Mouse, delta, TouchPhase.Ended);
            _drag = Drag.None;
            return;
        }
        EmitDrag(frame.Mouse, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
    }

    void EmitDrag(Vector2 at, Vector2 delta, TouchPhase phase)
    {
        if (_drag == Drag.OneFinger)
        {
            _out.Add(new Touch { FingerId = DragFinger, Position = at, DeltaPosition = delta, Phase = phase });
            return;
        }
        var side = new Vector2(TwoFingerHalfSpread, 0f);
        _out.Add(new Touch { FingerId = DragFinger, Position = at - side, DeltaPosition = delta, Phase = phase });
        _out.Add(new Touch { FingerId = SecondDragFinger, Position = at + side, DeltaPosition = delta, Phase = phase });
    }

    void UpdateWheel(in DesktopInputFrame frame, bool dragging)
    {
        var kind = frame.TwistModifier ? WheelKind.Twist : WheelKind.Pinch;
        if (_wheel != WheelKind.None)
        {
            if (dragging || frame.Wheel != 0 && kind != _wheel)
            {
                EndWheel();
                if (!dragging) _pending = frame.Wheel;
                return;
            }
            _pending += frame.Wheel;
            if (_pending != 0)
            {
                if (!Apply(_pending))
                {
                    // Start afresh around the pointer with the notches that did not fit.
                    float left = _pending;
                    EndWheel();
                    _pending = left;
                    return;
                }
                _pending = 0;
                _idle = 0;
                EmitWheel(TouchPhase.Moved);
                return;
            }
            _idle += frame.DeltaTime;
            if (_idle >= WheelIdleSeconds) EndWheel();
            else EmitWheel(TouchPhase.Stationary);
            return;
        }

        float notches = frame.Wheel + _pending;
        _pending = 0;
        if (notches == 0 || dragging) return;
        _wheel = kind;
        _wheelCentre = frame.Mouse;
        _radius = WheelFingerRadius;
        _angle = 0f;
        _idle = 0f;
        _pending = notches;
        var (a, b) = WheelFingers();
        _wheelLast0 = a;
        _wheelLast1 = b;
        EmitWheel(TouchPhase.Began);
    }

    /// <summary>Moves the wheel fingers by the notches; false when that would bring them too close or too far apart.</summary>
    bool Apply(float notches)
    {
        if (_wheel == WheelKind.Pinch)
        {
            float radius = _radius * MathF.Pow(1f + WheelScaleStep, -notches);
            if (radius < MinWheelRadius || radius > MaxWheelRadius) return false;
            _radius = radius;
        }
        else
        {
            _angle += WheelTwistDegrees * notches;
        }
        return true;
    }

    (Vector2, Vector2) WheelFingers()
    {
        float rad = _angle * MathF.PI / 180f;
        var arm = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * _radius;
        return (_wheelCentre - arm, _wheelCentre + arm);
    }

    void EmitWheel(TouchPhase phase)
    {
        var (a, b) = WheelFingers();
        _out.Add(new Touch { FingerId = WheelFinger, Position = a, DeltaPosition = phase == TouchPhase.Began ? Vector2.Zero : a - _wheelLast0, Phase = phase });
        _out.Add(new Touch { FingerId = SecondWheelFinger, Position = b, DeltaPosition = phase == TouchPhase.Began ? Vector2.Zero : b - _wheelLast1, Phase = phase });
        _wheelLast0 = a;
        _wheelLast1 = b;
    }

    void EndWheel()
    {
        EmitWheel(TouchPhase.Ended);
        _wheel = WheelKind.None;
        _pending = 0;
    }
}
