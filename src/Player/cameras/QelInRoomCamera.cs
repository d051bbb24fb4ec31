namespace Qelvane;

/// <summary>The eye-height camera of the InRoom context.</summary>
public partial class QelInRoomCamera : QelBaseCamera
{
    public const string ID = nameof(QelInRoomCamera);

    public static QelInRoomCamera Create() => ContextCameras.Create<QelInRoomCamera>(ID);
}
