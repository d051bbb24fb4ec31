using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// Base of every player camera and the class-level registry of cameras by id. A camera's id is its node name with
/// every "(Clone)" removed; the registry, the active and the last active camera outlive scenes, because the host
/// switches contexts across scene loads and expects to come back to the camera it left.
/// </summary>
public abstract partial class QelBaseCamera : HVBaseBehaviour
{
    /// <summary>Factor applied to every touch-driven speed of the orbit camera.</summary>
    public static float k_DeviceFactor = 0.2f;
    /// <summary>Distance that one transition duration covers.</summary>
    public const float k_ReferenceDistanceForSpeed = 300f;
    /// <summary>Absolute pitch limit in degrees.</summary>
    public const float k_MaxPitch = 89.95f;

    static QelCameraSettings? _settings;
    static readonly Dictionary<string, QelBaseCamera> _cameras = new(8);
    static readonly Dictionary<string, Action?> _tranistionCallbacks = new(8);
    static QelBaseCamera? _activeCamera;
    static QelBaseCamera? _lastActiveCamera;
    static Transform? _activeCameraTransform;
    static Camera? _activeCameraComponent;

    protected Camera? _camera;
    Node? _cachedNode;
    protected float _dt;
    protected float _farClip, _nearClip;
    protected bool _inTransition;
    protected Vector3 _transitionSourcePosition;
    protected Quaternion _transitionSourceRotation = Quaternion.Identity;
    protected float _transitionSourceFov;
    protected float _transitionSourceClipFar;
    // The clock rests at its end until the first transition, as after any finished one.
    protected float _transitionTime = 1f;
    protected float _transitionFactor = 1f;
    protected float _transitionSpeed;
    protected float _transitionDuration;
    protected Queue<CameraAttitude> _savedAttitudes = new();
    protected Vector2 _lastMouseOrTouchPosition;
    bool _hadActivationBefore;

    /// <summary>Optional background camera that paints the background behind this camera.</summary>
    public Camera? cullingCamera;
    /// <summary>When set (by a camera template), the first enabling does not make the camera the active one.</summary>
    public bool skipFirstActivation;
    QelTrigger? _currentTrigger;
    /// <summary>Optional focus-point node carried by the camera's template; moved by <see cref="FocusOn"/>.</summary>
    public Transform? focusPoint;
    /// <summary>The bounds corner found by the last <see cref="GetFarthestDistanceToBounds"/>.</summary>
    public Vector3 positionOnSceneBounds;

    // ---- class-level reads ----

    /// <summary>The shared tuning record; made with its defaults and the stored settings on first read.</summary>
    public static QelCameraSettings settings
    {
        get
        {
            if (_settings == null)
            {
                _settings = new QelCameraSettings();
                _settings.LoadFromDefaults();
            }
            return _settings;
        }
    }

    public static IReadOnlyDictionary<string, QelBaseCamera> Cameras => _cameras;

    public static IReadOnlyDictionary<string, Action?> tranistionCallbacks => _tranistionCallbacks;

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

    // ---- per-camera reads ----

    /// <summary>The engine camera this component drives: on its own node, else the first one among its children.</summary>
    public Camera? engineCamera => Exists(_camera) ? _camera : null;

    public Camera? cachedCamera => engineCamera;

    public Transform? cachedTransform => Exists(_transform) ? _transform : null;

    public bool inTransition => _inTransition;

    public IReadOnlyCollection<CameraAttitude> savedAttitudes => _savedAttitudes;

    public bool hasSavedAttitudes => _savedAttitudes.Count > 0;

    /// <summary>The hotspot the camera currently stands at.</summary>
    public QelTrigger? currentTrigger
    {
        get => Exists(_currentTrigger) ? _currentTrigger : null;
        set => _currentTrigger = value;
    }

    // ---- registry ----

    /// <summary>
    /// Adds a camera that its context makes the active one, not its own first enabling: made active by that, the
    /// context's activation would find it active already and warn at every start.
    /// </summary>
    public static T AddAwaitingActivation<T>(Node node) where T : QelBaseCamera, new()
    {
        var wasActive = node.ActiveSelf;
        node.SetActive(false);
        var camera = node.AddComponent<T>();
        camera.skipFirstActivation = true;
        node.SetActive(wasActive);
        return camera;
    }

    /// <summary>Gives the camera's node the scene's ears unless it or a child has them.</summary>
    public static void EnsureAudioListener(Node node)
    {
        if (node.GetComponent<AudioListener>() == null && node.GetComponentInChildren<AudioListener>(true) == null)
            node.AddComponent<AudioListener>();
    }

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
            if (last != null)
            {
                if (last is not QelAbstractOnTableCamera) camera.TransitionFrom(last, -1f);
            }
            else if (camera is QelAbstractTouchCamera && QelApi.hasMainScene && camera.canFlyIn && QelApi.mainScene!.cameraFlyInEnabled)
            {
                camera.TransitionFrom(QelApi.mainScene.cameraFlyInStartPosition, settings.flyInDuration);
            }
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

    // ---- transition callbacks ----

    /// <summary>Stores a once-only action run when the camera with that id next finishes a transition.</summary>
    public static void SetTransitionCallback(string key, Action? action) => _tranistionCallbacks[key] = action;

    public static Action? GetTransitionCallback(string key) => _tranistionCallbacks.TryGetValue(key, out var action) ? action : null;

    /// <summary>Empties the action stored under the key; the key stays.</summary>
    public static void RemoveTransitionCallback(string key)
    {
        if (_tranistionCallbacks.ContainsKey(key)) _tranistionCallbacks[key] = null;
    }

    static QelBaseCamera() => ClassState.Register(ResetRegistry);

    internal static void ResetRegistry()
    {
        _cameras.Clear();
        _tranistionCallbacks.Clear();
        _activeCamera = _lastActiveCamera = null;
        _activeCameraTransform = null;
        _activeCameraComponent = null;
        _settings = null;
        ResetViewportState();
    }

    /// <summary>Enters the camera in the registry before it first wakes, for cameras built on an inactive node.</summary>
    internal void RegisterUnderNodeName()
    {
        Node.Name = Node.Name.Replace("(Clone)", "");
        _cameras[Node.Name] = this;
    }

    // ---- engine hooks ----

    protected sealed override void Awake()
    {
        base.Awake();
        Node.Name = Node.Name.Replace("(Clone)", "");
        _transform = Transform;
        _camera = Node.GetComponent<Camera>() ?? Node.GetComponentInChildren<Camera>(true);
        if (_camera != null)
        {
            _camera.CullingMask = QelUtil.CreateExclusiveMask(
                [31, LayerMask.NameToLayer(Qel.k_ScreenspaceLayerName), LayerMask.NameToLayer(Qel.k_UILayerName)]);
        }
        _cachedNode = Node;
        _savedAttitudes = new Queue<CameraAttitude>();
        _cameras[Node.Name] = this;
        DidAwake();
    }

    protected sealed override void OnEnable()
    {
        Engine.Log.Info("enabled camera: " + Node.Name);
        if (_hadActivationBefore || !skipFirstActivation) ActiveCamera = this;
        DidEnable();
        _hadActivationBefore = true;
    }

    protected sealed override void OnDisable()
    {
        if (ActiveCamera == this) ActiveCamera = null;
        Engine.Log.Info("disabled camera: " + Node.Name);
        DidDisable();
    }

    protected sealed override void OnDestroy() => WillBeDestroyed();

    protected sealed override void Update()
    {
        if (!Exists(_camera))
        {
            _camera = Node.GetComponent<Camera>() ?? Node.GetComponentInChildren<Camera>(true);
        }
        else if (ActiveCameraComponent == null && ActiveCamera == this)
        {
            _activeCameraComponent = _camera;
        }
        DidUpdate();
    }

    // ---- template hooks ----

    protected virtual void DidAwake()
    {
        var camera = engineCamera;
        if (camera != null) camera.RenderingPath = QelApi.renderingPath;
    }

    /// <summary>The focus point stays where it is in the world, free of the camera.</summary>
    protected virtual void DidEnable()
    {
        if (Exists(focusPoint)) focusPoint!.SetParent(null, true);
    }

    protected virtual void DidDisable() { }

    protected virtual void WillBeDestroyed()
    {
        if (Exists(focusPoint)) DestroyImmediate(focusPoint!.Node);
        if (_cameras.TryGetValue(Node.Name, out _)) _cameras.Remove(Node.Name);
    }

    /// <summary>Frame clock, pointer and viewport test, and the primitive transition clock; derived steps run it first.</summary>
    protected virtual void DidUpdate()
    {
        var world = Node.World;
        _dt = world.Time.SmoothDeltaTime;
        var input = world.Input;
        var pointer = input.TouchCount > 0 ? input.GetTouch(0).Position : input.MousePosition;
        var screen = world.Screen;
        _lastMouseOrTouchPosition = new Vector2(pointer.X, screen.Height - pointer.Y);
        _viewportOnScreen = new Rect(_viewport.X * screen.Width, _viewport.Y * screen.Height,
            _viewport.Width * screen.Width, _viewport.Height * screen.Height);
        _viewportContainsMouseOrTouch = _viewportOnScreen.Contains(_lastMouseOrTouchPosition);
        if (_inTransition)
        {
            if (usesPrimitiveTransitions) StepPrimitiveTransition();
            // A camera that blends nothing (its pose comes from the device) has arrived once it was switched to:
            // a flag left standing would hold hotspot updates and the gaze step for good.
            else if (!runsOwnTransitions)
            {
                _inTransition = false;
                onFinishTransition();
            }
        }
    }

    /// <summary>Whether the camera blends its transitions by a clock of its own instead of the primitive one.</summary>
    protected virtual bool runsOwnTransitions => false;

    // ---- virtual operations ----

    public virtual void MoveToPosition() { }

    public virtual void onFinishTransition()
    {
        var key = Node.Name;
        if (_tranistionCallbacks.TryGetValue(key, out var action) && action != null)
        {
            action();
            _tranistionCallbacks[key] = null;
        }
    }

    public virtual void SaveAttitude() { }

    public virtual string? SaveAttitudeToString() => null;

    /// <summary>Applies the oldest saved attitude and drops it from the queue; nothing when none is saved.</summary>
    public virtual void RestoreAttitude(bool animated)
    {
        if (_savedAttitudes.Count == 0) return;
        _savedAttitudes.Dequeue().Apply(this, animated);
    }

    public virtual void RestoreAttitudeFromString(string? text) { }

    public virtual void Freeze() { }

    /// <summary>Called when the main scene is about to be unloaded.</summary>
    public virtual void OnSceneUnload() { }

    public virtual Vector3 Position => Transform.Position;

    /// <summary>The point the camera works around.</summary>
    public virtual Vector3 Center => Transform.Position;

    public virtual bool canFlyIn => false;

    public virtual bool usesPrimitiveTransitions => false;

    /// <summary>The factor by which hotspot buttons grow.</summary>
    public virtual float zoom => 1f;

    public virtual Quaternion rotation => Transform.Rotation;

    public virtual void handleEnvironment() => SetBackgroundColor();

    /// <summary>The camera, and its culling camera, take the API's background colour.</summary>
    public virtual void SetBackgroundColor()
    {
        Engine.Log.Info("Setting Background Color");
        var api = QelApi.sharedApi;
        if (api == null) return;
        var camera = engineCamera;
        if (camera != null) camera.BackgroundColor = api.backgroundColor;
        if (Exists(cullingCamera))
        {
            cullingCamera!.ClearFlags = CameraClearFlags.SolidColor;
            cullingCamera.BackgroundColor = api.backgroundColor;
        }
    }

    /// <summary>The culling camera clears with the sky again.</summary>
    public virtual void SetSkybox()
    {
        Engine.Log.Info("Setting Skybox");
        if (QelApi.sharedApi == null || !Exists(cullingCamera)) return;
        cullingCamera!.ClearFlags = CameraClearFlags.Skybox;
    }

    public virtual HVCameraPivot? pivot => null;

    public virtual bool PivotEquals(HVCameraPivot? other)
    {
        var current = pivot;
        return current != null && current == other;
    }

    public virtual void ClearCameraPivot() { }

    /// <summary>Activates or deactivates the camera's node.</summary>
    public new virtual void SetActive(bool state)
    {
        if (!Exists(_cachedNode)) _cachedNode = Node;
        _cachedNode!.SetActive(state);
    }

    public virtual void ZoomOn(Vector3 point, float zoom, bool undo)
    {
        if (undo) SaveAttitude();
    }

    public virtual void FocusOn(Vector3 point)
    {
        if (Exists(focusPoint)) focusPoint!.Position = point;
    }
}
