namespace Qelvane;

/// <summary>The live augmented-reality camera on detected surfaces.</summary>
public abstract partial class QelAbstractLiveCamera : QelBaseCamera
{
    static QelAbstractLiveCamera? _shared;

    public static QelAbstractLiveCamera? shared => Exists(_shared) ? _shared : null;

    internal static void ResetShared() => _shared = null;

    protected override void DidAwake()
    {
        base.DidAwake();
        _shared = this;
    }

    /// <summary>Undoes the user's edits of the placed content when a live camera exists.</summary>
    public static void Reset() => shared?.ResetContent();

    public virtual void ResetContent() { }

    /// <summary>The implementation the host app ships as a template of that name.</summary>
    public static string ID { get; set; } = "HVDeviceARLiveCamera";

    /// <summary>Instantiates the camera's template; without one there is no live camera on this machine.</summary>
    public static QelAbstractLiveCamera? Create() => ContextCameras.FromTemplate<QelAbstractLiveCamera>(ID);
}
