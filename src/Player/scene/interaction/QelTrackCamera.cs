namespace Qelvane;

/// <summary>The legacy name of <see cref="HVTrackCamera"/>.</summary>
public class QelTrackCamera : HVTrackCamera
{
}
