using Engine;

namespace Qelvane;

/// <summary>
/// The orbit camera with keyboard and mouse-wheel control on top of the gestures: the axes "Horizontal" and "Vertical"
/// turn it (pan it while "Shift" is held, in a pan mode), the axis "Mouse Wheel" zooms (a positive value moves the camera
/// away). Where the window turns the wheel into a pinch, that pinch zooms the same way and the axis is left alone. It
/// serves the Touch context when its node is named "QelOrbitTouchCamera".
/// </summary>
public class QelDesktopTouchCamera : QelAbstractTouchCamera
{
    /// <summary>True when the input button of that name can be read.</summary>
    public static bool IsButtonAvailable(string name)
    {
        try
        {
            World.Current.Input.GetButton(name);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    protected override void DidUpdate()
    {
        if (IsButtonAvailable("Shift"))
        {
            var input = Node.World.Input;
            var horizontal = Axis(input, "Horizontal");
            var vertical = Axis(input, "Vertical");
            if (input.GetButton("Shift"))
            {
                _panSpeed.X += horizontal;
                _panSpeed.Y -= vertical;
            }
            else
            {
                _rotateSpeed.X += horizontal;
                _rotateSpeed.Y -= vertical;
            }
            // While fingers are down the wheel is already on its way as a pinch or twist of the window's touch
            // mapping, or a touch owns the view: reading the axis as well would zoom twice, or zoom during a twist.
            if (input.TouchCount == 0) _pinchSpeed -= Axis(input, "Mouse Wheel");
        }
        base.DidUpdate();
    }

    // An axis the input settings do not define counts as 0.
    static float Axis(InputState input, string name)
    {
        try
        {
            return input.GetAxis(name);
        }
        catch (ArgumentException)
        {
            return 0f;
        }
    }
}
