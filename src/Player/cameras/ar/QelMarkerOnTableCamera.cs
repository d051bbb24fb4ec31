namespace Qelvane;

/// <summary>The plain on-table camera: the base's behaviour and nothing more.</summary>
public class QelMarkerOnTableCamera : QelAbstractOnTableCamera
{
}
