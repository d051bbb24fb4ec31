namespace Qelvane;

// Where the camera meets the input manager: its gesture events and its touch state.
public abstract partial class QelAbstractTouchCamera
{
    void SubscribeGestures()
    {
        UnsubscribeGestures();
        QelInputManager.OnPrimaryPan += OnPrimaryPan;
        QelInputManager.OnSecondaryPan += OnSecondaryPan;
        QelInputManager.OnRotate2Axis += OnRotate;
        QelInputManager.OnScale += OnScale;
        QelInputManager.OnRelease += OnRelease;
        SubscribeDoubleTap();
    }

    void UnsubscribeGestures()
    {
        QelInputManager.OnPrimaryPan -= OnPrimaryPan;
        QelInputManager.OnSecondaryPan -= OnSecondaryPan;
        QelInputManager.OnRotate2Axis -= OnRotate;
        QelInputManager.OnScale -= OnScale;
        QelInputManager.OnRelease -= OnRelease;
        UnsubscribeDoubleTap();
    }

    // A handler is in the list at most once, however often the double tap is switched on.
    void SubscribeDoubleTap()
    {
        QelInputManager.OnDoubleTap -= OnDoubleTap;
        QelInputManager.OnDoubleTap += OnDoubleTap;
    }

    void UnsubscribeDoubleTap() => QelInputManager.OnDoubleTap -= OnDoubleTap;

    static void TakeThisFramesGestures() => QelInputManager.ProcessTouchesNow();

    static bool InputHasTouch() => QelInputManager.hasTouch;

    static bool InputBlockedByUi() => QelInputManager.isBlockedByUi;

    static int InputTouchCount() => QelInputManager.touchCount;
}
