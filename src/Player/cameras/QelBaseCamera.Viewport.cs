using Engine;

namespace Qelvane;

// The camera's own custom viewport (fractions of the screen) and the control test against the pointer.
public abstract partial class QelBaseCamera
{
    static Rect _viewport = new(0f, 0f, 1f, 1f);
    static bool _hasCustomViewport;
    internal static bool _customViewportUpdated;
    static Rect _viewportOnScreen;
    static bool _viewportContainsMouseOrTouch;

    public static Rect viewport
    {
        get => _viewport;
        set
        {
            _hasCustomViewport = true;
            if (value.Equals(_viewport)) return;
            _viewport = value;
            Engine.Log.Info("QelBaseCamera.CustomViewport = " + value);
            _customViewportUpdated = true;
        }
    }

    public static bool hasCustomViewport => _hasCustomViewport;

    public static void ResetViewport()
    {
        _viewport = new Rect(0f, 0f, 1f, 1f);
        _hasCustomViewport = false;
        _customViewportUpdated = true;
    }

    public static Rect viewportOnScreen => _viewportOnScreen;

    public static bool viewportContainsMouseOrTouch => _viewportContainsMouseOrTouch;

    /// <summary>Gesture handlers act only while the pointer lies in the viewport and control is not blocked.</summary>
    public static bool controlEnabled => _viewportContainsMouseOrTouch && !QelApi.controlIsBlocked;

    static void ResetViewportState()
    {
        _viewport = new Rect(0f, 0f, 1f, 1f);
        _hasCustomViewport = false;
        _customViewportUpdated = false;
        _viewportOnScreen = default;
        _viewportContainsMouseOrTouch = false;
    }
}
