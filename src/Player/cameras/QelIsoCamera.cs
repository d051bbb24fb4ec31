namespace Qelvane;

/// <summary>The orthographic camera of the Isometric context.</summary>
public partial class QelIsoCamera : QelBaseCamera
{
    public const string ID = nameof(QelIsoCamera);

    public static QelIsoCamera Create() => ContextCameras.Create<QelIsoCamera>(ID);

    static HVIsoTrigger? _vantagePoint;

    /// <summary>The iso hotspot whose view the camera takes when next enabled.</summary>
    public static HVIsoTrigger? vantagePoint => Exists(_vantagePoint) ? _vantagePoint : null;

    public static void SetVantagePoint(HVIsoTrigger trigger)
    {
        Engine.Log.Warning("iso camera vantage point: " + trigger.Node.Name);
        _vantagePoint = trigger;
    }

    internal static void ResetClassState() => _vantagePoint = null;
}
