using Engine;

namespace Qelvane;

/// <summary>The on-table augmented-reality camera base; its id is its implementation's class name, which also names its template.</summary>
public abstract partial class QelAbstractOnTableCamera : QelBaseCamera
{
    static QelAbstractOnTableCamera? _shared;

    public static QelAbstractOnTableCamera? shared => Exists(_shared) ? _shared : null;

    internal static void ResetShared() => _shared = null;

    /// <summary>The implementation the host app ships as a template of that name.</summary>
    public static string ID { get; set; } = "HVImageTrackerOnTableCamera";

    protected override void DidAwake()
    {
        base.DidAwake();
        _shared = this;
    }

    public virtual void ResetContent() { }
    public virtual void PauseAR() { }
    public virtual void UnpauseAR() { }

    /// <summary>Instantiates the camera's template; without one there is no on-table camera on this machine.</summary>
    public static QelAbstractOnTableCamera? Create() => ContextCameras.FromTemplate<QelAbstractOnTableCamera>(ID);
}
