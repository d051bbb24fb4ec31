using System.Numerics;

namespace Engine.RaylibBackend;

/// <summary>
/// Turns the left mouse button into the engine's single touch: Began on the frame it goes down, Moved or Stationary
/// while held, Ended on the frame it is released (then no touch). Positions are pixels, origin bottom-left.
/// </summary>
public sealed class MouseTouchTracker
{
    private bool _wasDown;
    private Vector2 _lastPosition;

    /// <summary>The touch for this frame, or null when the button is up and was up.</summary>
    public Touch? Update(bool down, Vector2 position)
    {
        Touch? touch = null;
        if (down && !_wasDown)
        {
            touch = new Touch { FingerId = 0, Position = position, DeltaPosition = Vector2.Zero, Phase = TouchPhase.Began };
        }
        else if (down)
        {
            Vector2 delta = position - _lastPosition;
            touch = new Touch { FingerId = 0, Position = position, DeltaPosition = delta, Phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved };
        }
        else if (_wasDown)
        {
            touch = new Touch { FingerId = 0, Position = position, DeltaPosition = position - _lastPosition, Phase = TouchPhase.Ended };
        }
        _wasDown = down;
        _lastPosition = position;
        return touch;
    }
}
