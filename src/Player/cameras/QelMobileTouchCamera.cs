namespace Qelvane;

/// <summary>The touch camera the player creates for the Touch context; it adds nothing to the orbit camera.</summary>
public class QelMobileTouchCamera : QelAbstractTouchCamera
{
}
