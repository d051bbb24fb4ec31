namespace Qelvane;

// Where the camera meets the input manager: its gesture events and its touch state.
public abstract partial class QelAbstractTouchCamera
{
    void SubscribeGestures() => SubscribeDoubleTap();

    void UnsubscribeGestures() => UnsubscribeDoubleTap();

    void SubscribeDoubleTap() { }

    void UnsubscribeDoubleTap() { }

    static bool InputHasTouch() => false;

    static bool InputBlockedByUi() => false;

    static int InputTouchCount() => 0;
}
