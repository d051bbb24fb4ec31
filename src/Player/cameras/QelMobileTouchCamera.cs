namespace Qelvane;

/// <summary>The touch camera the player creates for the Touch context.</summary>
public class QelMobileTouchCamera : QelAbstractTouchCamera
{
}
