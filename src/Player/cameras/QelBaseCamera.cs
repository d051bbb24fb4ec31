using Engine;

namespace Qelvane;

/// <summary>Base of every player camera and the class-level registry of cameras by id.</summary>
public abstract partial class QelBaseCamera : HVBaseBehaviour
{
    static readonly Dictionary<string, QelBaseCamera> _cameras = new();
    static QelBaseCamera? _activeCamera;

    public abstract string cameraId { get; }

    public static QelBaseCamera? ActiveCamera => Exists(_activeCamera) ? _activeCamera : null;

    public static bool HasCameraWithId(string id) => _cameras.TryGetValue(id, out var camera) && Exists(camera);

    internal static void ResetRegistry()
    {
        _cameras.Clear();
        _activeCamera = null;
        QelAbstractTouchCamera.ResetShared();
        QelAbstractLiveCamera.ResetShared();
    }

    protected override void Awake()
    {
        base.Awake();
        _cameras[cameraId] = this;
    }

    protected override void OnDestroy()
    {
        if (_cameras.TryGetValue(cameraId, out var registered) && registered == this) _cameras.Remove(cameraId);
        if (_activeCamera == this) _activeCamera = null;
    }

    /// <summary>Called when the main scene is about to be unloaded.</summary>
    public virtual void OnSceneUnload() { }
}
