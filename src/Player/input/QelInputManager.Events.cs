using System.Numerics;

namespace Qelvane;

// The gesture events. Handlers run in subscription order on the main thread; a handler added while an event is being
// raised is called from the next raise on.
public partial class QelInputManager
{
    public delegate void VectorHandler(Vector2 value);

    public delegate void FloatHandler(float value);

    public delegate void SimpleHandler();

    /// <summary>A single tap at this position (pixels), after the tap was cast into the scene.</summary>
    public static event VectorHandler? OnTap;

    /// <summary>A double tap with at most one pointer, not blocked.</summary>
    public static event SimpleHandler? OnDoubleTap;

    /// <summary>A touch went down at this position; raised also while UI blocks input.</summary>
    public static event VectorHandler? OnPress;

    /// <summary>A touch ended, or a pressed object's hold gave way to a drag.</summary>
    public static event SimpleHandler? OnRelease;

    /// <summary>One-finger pan delta in pixels.</summary>
    public static event VectorHandler? OnPrimaryPan;

    /// <summary>Centre of the pan pointers on every pan update that is not blocked.</summary>
    public static event VectorHandler? OnDrag;

    /// <summary>Pan delta of a pan with two pointers, Shift or the right mouse button.</summary>
    public static event VectorHandler? OnSecondaryPan;

    /// <summary>(1 - scale change) x 10: spreading the fingers gives a negative value.</summary>
    public static event FloatHandler? OnScale;

    /// <summary>Two-finger twist in degrees x 5.</summary>
    public static event FloatHandler? OnRotate;

    /// <summary>(twist x 5, vertical drag x 1.5), raised before <see cref="OnRotate"/>.</summary>
    public static event VectorHandler? OnRotate2Axis;

    static void ResetEvents()
    {
        OnTap = null;
        OnDoubleTap = null;
        OnPress = null;
        OnRelease = null;
        OnPrimaryPan = null;
        OnDrag = null;
        OnSecondaryPan = null;
        OnScale = null;
        OnRotate = null;
        OnRotate2Axis = null;
    }
}
