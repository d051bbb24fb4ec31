namespace Qelvane;

/// <summary>The camera of the OnSite context, posed from the device's attitude.</summary>
public partial class QelOnSiteCamera : QelBaseCamera
{
    public const string ID = nameof(QelOnSiteCamera);

    public static QelOnSiteCamera Create() => ContextCameras.Create<QelOnSiteCamera>(ID);
}
