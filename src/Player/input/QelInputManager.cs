using System.Collections;
using System.Numerics;
using Engine;
using Qelvane.Gestures;

namespace Qelvane;

/// <summary>
/// The one persistent input component. It owns the gesture recognisers, turns their callbacks into the class-level
/// gesture events that cameras and features subscribe to, hands taps and presses to the scene's hit test
/// (<see cref="QelHitTest"/>), and blocks input that starts over on-screen UI. It lives apart from the cameras so that
/// a camera change never loses a gesture in flight and every camera hears the same gestures.
/// </summary>
public partial class QelInputManager : HVBaseBehaviour
{
    /// <summary>The name of the node <see cref="Create"/> makes on the desktop; the manager renames it when it wakes.</summary>
    public const string k_NodeName = "QelInputManager_DESKTOP";

    /// <summary>Centimetres of screen a pressed object's finger may travel before the press gives way to a pan.</summary>
    public const float k_PixelDistanceLimit = 0.1f;

    /// <summary>Centimetres of screen a tap's finger may travel, before the sensitivity factor.</summary>
    public const float k_DefaultSensitivity = 0.1f;


    static QelInputManager? _shared;
    static bool _mouseInputEnabled;
    static bool _blockedByUiHover;
    static bool _hasTouch;
    static int _touchCount;
    static int _raycastMaskAll;
    static int _raycastMaskUi;
    static List<Component>? _pressedObjects;

    /// <summary>Blocks input like the UI hover flag; nothing in the player sets it.</summary>
    public static bool BlockedByUiTap;

    /// <summary>Centre of the pointers of the pan or twist being processed, in screen pixels.</summary>
    public static Vector2 FirstFingerPosition;

    /// <summary>Ground point under the twist centre now, and at the first twist update of the gesture.</summary>
    public static Vector3 tappedCenterPosition, tappedCenterStartPosition;

    public static bool _hasTappedCenterStartPosition;

    /// <summary>Reset to zero at every release.</summary>
    public static Vector3 lastRotatePanDistance;

    /// <summary>A marker node hidden at release when one is assigned.</summary>
    public static Node? tappedCenter;

    /// <summary>
    /// The UI hit test: how many interface elements lie under a screen point. Null while no UI event system exists,
    /// which is the case in this player unless a host installs one.
    /// </summary>
    public static Func<Vector2, int>? UiElementsUnderPoint;

    // Instance fields, as an app template may preset them.
    public QelTargetPlatform targetPlatform = QelTargetPlatform.DESKTOP;
    public Node? debugger;
    public Node? uiBlocker;
    public StandardPointerInput? mouseInput;

    float _panThreshold = 0.05f;
    ScreenTransformGesture? _panGesture;
    TapGesture? _tapGesture;
    TapGesture? _doubleTapGesture;
    PressGesture? _pressGesture;
    ReleaseGesture? _releaseGesture;
    ScreenTransformGesture? _rotateGesture;
    GestureTouchManager? _touchManager;
    Vector2? _tapDownPosition;
    float _pressedObjectDeltaPosition;
    bool _needsToUpdateGestures;
    float _screenDistanceLimit;
    // The hover block ends at the release, but a single tap is recognised only after it (once the double tap has
    // failed); this remembers that the touch it belongs to began over UI.
    bool _touchBlockedByUi;
    bool _panTargetsSecondary, _hadSecondaryPan, _primaryPanActive, _zoomActive, _rotateActive;

    public static QelInputManager? shared => Exists(_shared) ? _shared : null;

    public static bool MouseInputEnabled { get => _mouseInputEnabled; set => _mouseInputEnabled = value; }

    public static bool isBlockedByUi => BlockedByUiTap || _blockedByUiHover;

    public static bool isBlocked => isBlockedByUi;

    public static bool blockedByUiHover => _blockedByUiHover;

    public static bool hasTouch => _hasTouch;

    public static int touchCount => _touchCount;

    public static bool hasPressedElements => _pressedObjects is { Count: > 0 };

    /// <summary>True while a Shift key is held or the right mouse button is down: pans then go to the secondary pan.</summary>
    public static bool SecondaryPanModifierKeys
    {
        get
        {
            var input = World.Current.Input;
            return input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift) || input.GetMouseButton(1);
        }
    }

    /// <summary>At least 0.1; the twist recogniser gets ten times the pan recogniser's threshold.</summary>
    public float panThreshold
    {
        get => _panThreshold;
        set
        {
            _panThreshold = MathF.Max(value, 0.1f);
            if (_panGesture != null) _panGesture.ScreenTransformThreshold = _panThreshold;
            if (_rotateGesture != null) _rotateGesture.ScreenTransformThreshold = _panThreshold * 10f;
        }
    }

    // Read by tests and tools.
    internal ScreenTransformGesture? panGesture => _panGesture;
    internal ScreenTransformGesture? rotateGesture => _rotateGesture;
    internal TapGesture? tapGesture => _tapGesture;
    internal TapGesture? doubleTapGesture => _doubleTapGesture;
    internal PressGesture? pressGesture => _pressGesture;
    internal ReleaseGesture? releaseGesture => _releaseGesture;
    internal static int raycastMaskAll => _raycastMaskAll;
    internal static int raycastMaskUi => _raycastMaskUi;

    static QelInputManager() => ClassState.Register(ResetClassState);

    internal static void ResetClassState()
    {
        _shared = null;
        _mouseInputEnabled = _blockedByUiHover = _hasTouch = false;
        _touchCount = 0;
        _raycastMaskAll = _raycastMaskUi = 0;
        _pressedObjects = null;
        BlockedByUiTap = false;
        FirstFingerPosition = Vector2.Zero;
        tappedCenterPosition = tappedCenterStartPosition = lastRotatePanDistance = Vector3.Zero;
        _hasTappedCenterStartPosition = false;
        tappedCenter = null;
        UiElementsUnderPoint = null;
        ResetEvents();
    }

    /// <summary>Creates the manager unless a manager node exists already (one placed in an engine scene takes the role).</summary>
    public static void Create()
    {
        if (shared != null) return;
        var name = nameof(QelInputManager) + "_" + QelApi.platform;
        if (Node.Find(nameof(QelInputManager)) != null || Node.Find(name) != null) return;
        Qel.Log("Create InputManager from " + name);

        var node = new Node(name, active: false);
        var manager = node.AddComponent<QelInputManager>();
        node.AddComponent<GestureTouchManager>();
        node.AddComponent<FullscreenLayer>();
        node.AddComponent<ScreenTransformGesture>();
        node.AddComponent<TapGesture>().NumberOfTapsRequired = 1;

        var inputs = new Node("Inputs");
        inputs.Transform.SetParent(node.Transform, false);
        var source = inputs.AddComponent<StandardPointerInput>();

        // Stands over the screen until the first frames have passed, so no touch of the start-up reaches the scene.
        var blocker = new Node("blocker");
        blocker.Transform.SetParent(node.Transform, false);
        blocker.Transform.LocalPosition = new Vector3(0f, 0f, 100f);
        int uiLayer = LayerMask.NameToLayer(Qel.k_UILayerName);
        if (uiLayer >= 0) blocker.Layer = uiLayer;

        manager.targetPlatform = QelApi.platform;
        manager.uiBlocker = blocker;
        manager.mouseInput = source;
        var touchManager = node.GetComponent<GestureTouchManager>()!;
        touchManager.CreateCameraLayer = false;
        touchManager.UseSendMessage = false;
        node.GetComponent<FullscreenLayer>()!.Type = FullscreenLayer.LayerType.Global;

        node.SetActive(true);
        if (Exists(manager)) manager.panThreshold = QelApi.ScreenPanThreshold;
    }

    protected override void Awake()
    {
        base.Awake();
        if (targetPlatform != QelApi.platform)
        {
            DestroyImmediate(this);
            return;
        }
        if (Node.Transform.Parent == null) World.Current.KeepAcrossLoads(Node);
        _raycastMaskAll = QelUtil.CreateExclusiveMask([LayerMask.NameToLayer(Qel.k_UILayerName), LayerMask.NameToLayer(Qel.k_OccluderLayerName)]);
        _raycastMaskUi = QelUtil.CreateInclusiveMask([LayerMask.NameToLayer(Qel.k_UILayerName)]);
        if (Exists(debugger)) debugger!.SetActive(false);
        _shared = this;
        Node.Name = nameof(QelInputManager);
        Qel.Log("QelInputManager: " + QelApi.platform);

        _touchManager = Node.GetComponent<GestureTouchManager>() ?? Node.AddComponent<GestureTouchManager>();
        if (Node.GetComponent<FullscreenLayer>() == null) Node.AddComponent<FullscreenLayer>();
        var transforms = Node.GetComponents<ScreenTransformGesture>();
        _rotateGesture = transforms.Length > 0 ? transforms[0] : null;
        if (_panGesture == null)
        {
            _panGesture = Node.AddComponent<ScreenTransformGesture>();
            _panGesture.Type = TransformType.Translation | TransformType.Scaling;
            _panGesture.ScreenTransformThreshold = _panThreshold;
        }
        _tapGesture = Node.GetComponent<TapGesture>() ?? Node.AddComponent<TapGesture>();
        _doubleTapGesture = Node.AddComponent<TapGesture>();
        _doubleTapGesture.NumberOfTapsRequired = 2;
        _doubleTapGesture.DistanceLimit = 1f;
        _doubleTapGesture.TimeLimit = 0.3f;
        _tapGesture.RequireGestureToFail = _doubleTapGesture;
        _pressGesture = Node.GetComponent<PressGesture>() ?? Node.AddComponent<PressGesture>();
        _pressGesture.AddFriendlyGesture(_tapGesture);
        _releaseGesture = Node.GetComponent<ReleaseGesture>() ?? Node.AddComponent<ReleaseGesture>();
        _rotateGesture ??= Node.AddComponent<ScreenTransformGesture>();
        _rotateGesture.Type = TransformType.Translation | TransformType.Rotation;
        _rotateGesture.ScreenTransformThreshold = _panThreshold * 100f;
        _panGesture.AddFriendlyGesture(_rotateGesture);
        _panGesture.AddFriendlyGesture(_tapGesture);
    }

    protected override void OnEnable()
    {
        if (_panGesture == null) return;
        _panGesture.Transformed += PanTransformed;
        _panGesture.Transformed += DragTransformed;
        _tapGesture!.Recognized += TapRecognized;
        _doubleTapGesture!.Recognized += DoubleTapRecognized;
        _pressGesture!.Recognized += PressRecognized;
        _releaseGesture!.Recognized += ReleaseRecognized;
        _rotateGesture!.Transformed += TwistTransformed;
        _tapGesture.StateChanged += GestureStateChanged;
        _pressGesture.StateChanged += GestureStateChanged;
        _panGesture.StateChanged += GestureStateChanged;
        _needsToUpdateGestures = true;
    }

    protected override void OnDisable()
    {
        if (_panGesture == null) return;
        _panGesture.Transformed -= PanTransformed;
        _panGesture.Transformed -= DragTransformed;
        _tapGesture!.Recognized -= TapRecognized;
        _doubleTapGesture!.Recognized -= DoubleTapRecognized;
        _pressGesture!.Recognized -= PressRecognized;
        _releaseGesture!.Recognized -= ReleaseRecognized;
        _rotateGesture!.Transformed -= TwistTransformed;
        _tapGesture.StateChanged -= GestureStateChanged;
        _pressGesture.StateChanged -= GestureStateChanged;
        _panGesture.StateChanged -= GestureStateChanged;
    }

    protected override IEnumerator? StartRoutine()
    {
        yield return null;
        _mouseInputEnabled = Exists(mouseInput) ? mouseInput!.Enabled && !QelApi.ForceTouchInput : !QelApi.ForceTouchInput;
        if (Exists(uiBlocker)) DestroyImmediate(uiBlocker!);
        uiBlocker = null;
    }

    protected override void Update()
    {
        _touchCount = _touchManager != null ? _touchManager.PointersCount : 0;
        _hasTouch = (Holds(_tapGesture) || Holds(_panGesture) || Holds(_pressGesture)) && !isBlockedByUi;
        if (!_hasTouch) _hadSecondaryPan = false;
        if (_needsToUpdateGestures)
        {
            if (_tapGesture != null) _tapGesture.DistanceLimit = TapDistanceLimitCentimetres;
            if (_rotateGesture != null) _rotateGesture.MinScreenPointsDistance = 1f;
            panThreshold = QelApi.ScreenPanThreshold;
            _needsToUpdateGestures = false;
        }
        _screenDistanceLimit = DotsPerCentimetre * k_PixelDistanceLimit;
    }

    protected override void OnApplicationPause(bool paused) => Cancel();

    /// <summary>
    /// How far a tap's finger may travel: 0.1 cm of screen times "qel.camera.tap.sensitivity". The recogniser takes
    /// centimetres; the figure in pixels is dots per centimetre x 0.1 x the factor.
    /// </summary>
    internal static float TapDistanceLimitCentimetres => k_DefaultSensitivity * QelApi.CameraTapSensitivityFactor;

    float DotsPerCentimetre => _touchManager != null ? _touchManager.DotsPerCentimetre : World.Current.Screen.DotsPerCentimetre;

    /// <summary>
    /// Turns this frame's touches into gesture events now, unless that happened already in this frame. Cameras call it
    /// at the start of their per-frame step, so a drag moves the picture of the frame it arrived in, whatever the
    /// order in which the camera and the manager were made.
    /// </summary>
    public static void ProcessTouchesNow()
    {
        var manager = shared;
        if (manager == null || !manager.IsActiveAndEnabled) return;
        var touches = manager._touchManager;
        if (touches != null && touches.IsActiveAndEnabled) touches.ProcessFrameOnce();
    }

    static bool Holds(Gesture? gesture) => gesture != null && gesture.ActivePointers.Count > 0;

    /// <summary>Adds an object that is told "OnRelease" when the touch ends; no duplicate check.</summary>
    public static void RegisterPressed(Component component) => (_pressedObjects ??= []).Add(component);

    /// <summary>Cancels the pan, tap, press and release recognisers together with the pointers they hold.</summary>
    public void Cancel()
    {
        _panGesture?.Cancel(true);
        _tapGesture?.Cancel(true);
        _pressGesture?.Cancel(true);
        _releaseGesture?.Cancel(true);
    }

    /// <summary>The same as <see cref="Cancel"/>, for binding to a UI control.</summary>
    public void UiTap() => Cancel();

    public string GetNameForGesture(Gesture gesture)
    {
        if (gesture == _panGesture) return "Pan";
        if (gesture == _rotateGesture) return "Rotate";
        if (gesture == _tapGesture) return "Tap";
        if (gesture == _pressGesture) return "Pressed";
        return gesture.GetType().Name;
    }
}
