namespace Qelvane;

/// <summary>The orthographic camera of the Isometric context.</summary>
public partial class QelIsoCamera : QelBaseCamera
{
    public const string ID = nameof(QelIsoCamera);

    public static QelIsoCamera Create() => ContextCameras.Create<QelIsoCamera>(ID);
}
