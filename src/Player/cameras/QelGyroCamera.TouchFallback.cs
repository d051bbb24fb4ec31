namespace Qelvane;

// Stand-in for the gyro camera's touch fallback flag until the gyro camera brings its own: a new value is reported
// with event 8001 (on) or 8002 (off).
public partial class QelGyroCamera
{
    static bool _touchActive;

    public static bool TouchActive
    {
        get => _touchActive;
        set
        {
            if (value == _touchActive) return;
            _touchActive = value;
            QelApi.DidTriggerEvent(value ? QelApi.Event.GYRO_TOUCH_ACTIVATED : QelApi.Event.GYRO_TOUCH_DEACTIVATED, "");
        }
    }

    internal static void ResetTouchFallbackStandIn() => _touchActive = false;
}
