using Engine;

namespace Qelvane;

/// <summary>
/// Base of every player camera and the class-level registry of cameras by id. A camera's id is its node name with
/// every "(Clone)" removed; the registry, the active and the last active camera outlive scenes.
/// </summary>
public abstract partial class QelBaseCamera : HVBaseBehaviour
{
    static readonly Dictionary<string, QelBaseCamera> _cameras = new(8);
    static QelBaseCamera? _activeCamera;
    static QelBaseCamera? _lastActiveCamera;
    static Transform? _activeCameraTransform;
    static Camera? _activeCameraComponent;

    protected Camera? _camera;
    bool _hadActivationBefore;

    /// <summary>When set (by a camera template), the first enabling does not make the camera the active one.</summary>
    public bool skipFirstActivation;

    public static IReadOnlyDictionary<string, QelBaseCamera> Cameras => _cameras;

    public static QelBaseCamera? ActiveCamera
    {
        get => Exists(_activeCamera) ? _activeCamera : null;
        set
        {
            var current = ActiveCamera;
            if (current == value) return;
            if (current != null) _lastActiveCamera = current;
            _activeCamera = value;
            Engine.Log.Info("ActiveCamera = " + (value != null ? value.Node.Name : "null") + "\nLastActiveCamera = " +
                (LastActiveCamera != null ? LastActiveCamera.Node.Name : "null"));
            _activeCameraComponent = value != null ? value.Node.GetComponent<Camera>() : null;
            _activeCameraTransform = value?.Transform;
        }
    }

    public static QelBaseCamera? LastActiveCamera => Exists(_lastActiveCamera) ? _lastActiveCamera : null;

    public static Transform? ActiveCameraTransform => Exists(_activeCameraTransform) ? _activeCameraTransform : null;

    public static Camera? ActiveCameraComponent => Exists(_activeCameraComponent) ? _activeCameraComponent : null;

    public static bool ActiveCameraComponentEnabled => ActiveCameraComponent is { Enabled: true };

    /// <summary>The engine camera this component drives: on its own node, else the first one among its children.</summary>
    public Camera? engineCamera => Exists(_camera) ? _camera : null;

    public static bool HasCameraWithId(string id) => _cameras.TryGetValue(id, out var camera) && Exists(camera);

    static QelBaseCamera? Registered(string id) => _cameras.TryGetValue(id, out var camera) && Exists(camera) ? camera : null;

    /// <summary>Makes the registered camera the active one; with deactivateCurrent the active camera's node goes inactive.</summary>
    public static void ActivateCameraWithId(string id, bool deactivateCurrent, bool transition)
    {
        var camera = Registered(id);
        if (camera == null)
        {
            Qel.LogError("no camera with id: " + id);
            return;
        }
        var active = ActiveCamera;
        if (active == null)
        {
            Engine.Log.Info("activated camera: " + camera.Node.Name);
        }
        else if (active.Node.Name == id)
        {
            Engine.Log.Warning("camera with id already active: " + id);
        }
        else
        {
            Engine.Log.Info("activated camera: " + camera.Node.Name);
            if (deactivateCurrent)
            {
                active.Node.SetActive(false);
                ActiveCamera = null;
            }
        }
        ActiveCamera = camera;
        if (transition)
        {
            var last = LastActiveCamera;
            if (last != null && last is not QelAbstractOnTableCamera) camera.TransitionFrom(last, -1f);
        }
        camera.Node.SetActive(true);
    }

    public static void DeactivateCameraWithId(string id)
    {
        var camera = Registered(id);
        if (camera == null)
        {
            Qel.LogError("no camera with id: " + id);
            return;
        }
        camera.Node.SetActive(false);
    }

    /// <summary>Destroys the registered camera's node at once and removes its entry; false for an unknown id.</summary>
    public static bool DestroyCameraWithId(string id)
    {
        var camera = Registered(id);
        _cameras.Remove(id);
        if (camera == null) return false;
        DestroyImmediate(camera.Node);
        return true;
    }

    public static void ClearLastActiveCamera() => _lastActiveCamera = null;

    internal static void ResetRegistry()
    {
        _cameras.Clear();
        _activeCamera = _lastActiveCamera = null;
        _activeCameraTransform = null;
        _activeCameraComponent = null;
        QelAbstractTouchCamera.ResetShared();
        QelAbstractLiveCamera.ResetShared();
        QelAbstractOnTableCamera.ResetShared();
        QelGyroCamera.ResetShared();
    }

    /// <summary>Enters the camera in the registry before it first wakes, for cameras built on an inactive node.</summary>
    internal void RegisterUnderNodeName()
    {
        Node.Name = Node.Name.Replace("(Clone)", "");
        _cameras[Node.Name] = this;
    }

    protected override void Awake()
    {
        base.Awake();
        Node.Name = Node.Name.Replace("(Clone)", "");
        _camera = Node.GetComponent<Camera>() ?? Node.GetComponentInChildren<Camera>(true);
        if (_camera != null)
            _camera.CullingMask = ~(1 << 31 | LayerMask.GetMask(Qel.k_ScreenspaceLayerName, Qel.k_UILayerName));
        _cameras[Node.Name] = this;
    }

    protected override void OnEnable()
    {
        Engine.Log.Info("enabled camera: " + Node.Name);
        if (_hadActivationBefore || !skipFirstActivation) ActiveCamera = this;
        _hadActivationBefore = true;
    }

    protected override void OnDisable()
    {
        if (ActiveCamera == this) ActiveCamera = null;
        Engine.Log.Info("disabled camera: " + Node.Name);
    }

    protected override void OnDestroy()
    {
        if (_cameras.TryGetValue(Node.Name, out var registered) && registered == this) _cameras.Remove(Node.Name);
    }

    /// <summary>Starts a transition from another camera's pose; a negative duration means the default duration.</summary>
    public virtual void TransitionFrom(QelBaseCamera fromCamera, float duration) { }

    /// <summary>Called when the main scene is about to be unloaded.</summary>
    public virtual void OnSceneUnload() { }
}
