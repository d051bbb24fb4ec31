using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// Base of every hotspot kind: a component on a scene node that shows a button, reacts to taps, presses and gaze and,
/// when activated, switches the viewer somewhere (each kind decides where). Holds the class-level state that all
/// hotspots share: the registry by node path, the selection, the kinds the host enables, the selective set left by the
/// last activation and the hotspot at which the camera stands.
/// </summary>
public abstract partial class QelTrigger : HVBaseBehaviour, IQelDeserializerCallback, IQelMetaObject
{
    public enum Type
    {
        UNKNOWN = 0, EVENT = 1, EGO = 2, PIVOT = 3, INTERACTION = 4, ANNOTATION = 5, ISO = 6, EXPLODE = 7, ANIMATION = 8,
        BUILDING_FLOOR = 101, CUSTOM = 8000,
    }

    public const float k_LineWidth = 0.02f;
    public const float k_GazeActivationTime = 1.0f;
    public const string k_LineShaderName = "Qelvane/Mobile/Transparent/Unlit";
    public const string k_ButtonShaderName = "Qelvane/Mobile/Transparent/Unlit (backfaces)";
    public const string k_ColorProperty = "_Color";

    // ---- authored fields ----

    public string? description;
    public bool enableScreenButton = true;
    public bool fixScreenButton;
    /// <summary>Kept from the file; the player does not act on it.</summary>
    public bool putScreenButtonOnCollider;
    public bool pulseTransformScale;
    public bool pulseColorOfRenderer;
    public bool colliderRespondsToClicks;
    public bool overrideStyle;
    public Color customColor = Color.Yellow;
    public float buttonSize = 1f;
    public float buttonAlpha = 1f;
    public bool buttonHasLine = true;
    public float triggerLineWidth = k_LineWidth;
    public Vector3 buttonOffset;
    public Texture? customButtonTexture;
    public Material? material;
    public HVLinkedTour? tour;
    /// <summary>Neighbours in the tour; the player does not read them.</summary>
    public QelTrigger? previousTrigger, nextTrigger;
    public Transition?[]? enablesTriggers;
    public bool changeColorWhenPressed;
    public Color pressedColor = Color.Yellow;
    public HVBillboard.Axis billboardAxis = HVBillboard.Axis.up;

    // ---- run-time state ----

    /// <summary>The scene root the hotspot belongs to; set by <see cref="Setup"/> or found on activation.</summary>
    public HVScene? scene;
    protected Collider? _collider;
    protected Renderer? _renderer;
    protected Node? _billboard;
    protected Transform? _billboardTransform;
    protected HVBillboard? _billboardComponent;
    protected Material? _billboardMaterial;
    protected MeshRenderer? _billboardRenderer;
    protected LineRenderer? _lineRenderer;
    protected Material? _lineMaterial;
    protected Color _currentBillboardColor;
    protected Renderer?[] _renderers = [];
    protected float _time, _lerped;
    protected bool _tweenBackward;
    protected float _scale = 1f, _cameraZoom = 1f, _fadeInScale, _fadeOutScale, _hoverScale;
    protected bool _hover, _hasGaze, _enabled, _clicked, _isSetup, _shouldEnable, _hasBillboard, _overlay;
    protected float _gazeTime;
    protected Vector3 _originalScale = Vector3.One;
    protected Material? _pulseMaterial;
    protected Color _pulseSourceColor;
    protected string? _objectPath;
    protected RoutineHandle? _updateHandle;
    protected QelTriggeredAction[]? _triggeredActions;

    // ---- class-level state ----

    static Dictionary<string, QelTrigger>? _allTriggers;
    static bool _areTriggersEnabled;
    static Dictionary<Type, bool>? _triggerTypeEnabled;
    static List<Type>? _triggerTypes;
    static QelTrigger? _selectedTrigger;
    static QelTrigger? _triggerWithActions;
    static QelTrigger? _currentCameraTrigger;
    /// <summary>Gaze activation is on; the gaze detector sets it every frame while it runs.</summary>
    public static bool activatedByGaze;
    static QelTrigger?[]? _selectiveTriggers;
    static Transition?[]? _selectiveTriggerSetups;
    static bool _hasSelectiveTriggers;
    static bool _gazeBlockedByPreviousInteraction;
    static Texture2D? _defaultButtonTexture, _defaultDecalTexture, _defaultLineTexture;
    static readonly Color _defaultColor = new(1f, 0f, 0f, 1f);
    static readonly Vector3 _billboardOriginalScale = new(0.5f, 0.5f, 0.5f);

    static QelTrigger() => ClassState.Register(ResetClassState);

    /// <summary>Puts the class-level state back to its initial values without asking the host.</summary>
    internal static void ResetClassState()
    {
        _allTriggers = null;
        _areTriggersEnabled = false;
        _triggerTypeEnabled = null;
        _triggerTypes = null;
        _selectedTrigger = _triggerWithActions = _currentCameraTrigger = null;
        activatedByGaze = false;
        _selectiveTriggers = null;
        _selectiveTriggerSetups = null;
        _hasSelectiveTriggers = false;
        _gazeBlockedByPreviousInteraction = false;
        _defaultButtonTexture = _defaultDecalTexture = _defaultLineTexture = null;
        HVLinkedTour.Initialize();
    }

    // ---- class-level operations ----

    /// <summary>The hotspots of the loaded scene by node path.</summary>
    public static Dictionary<string, QelTrigger> allTriggers => _allTriggers ??= new Dictionary<string, QelTrigger>();

    public static QelTrigger? selectedTrigger => Exists(_selectedTrigger) ? _selectedTrigger : null;

    public static QelTrigger? currentCameraTrigger => Exists(_currentCameraTrigger) ? _currentCameraTrigger : null;

    public static QelTrigger? triggerWithActions => Exists(_triggerWithActions) ? _triggerWithActions : null;

    public static bool areTriggersEnabled => _areTriggersEnabled;

    public static bool gazeBlockedByPreviousInteraction => _gazeBlockedByPreviousInteraction;

    /// <summary>The per-kind flag; a kind without an answer yet counts as disabled.</summary>
    public static bool IsTriggerTypeEnabled(Type type) => _triggerTypeEnabled != null && _triggerTypeEnabled.TryGetValue(type, out var on) && on;

    /// <summary>Clears the registry, asks the host again which kinds are enabled, lifts the selective set and drops the tours.</summary>
    public static void Initialize()
    {
        _allTriggers?.Clear();
        UpdateEnabledState();
        selectiveTriggerSetups = null;
        HVLinkedTour.Initialize();
    }

    /// <summary>
    /// Takes the host's answer whether hotspots are enabled at all and, from the second call on, its answer for each
    /// kind; the first call enables every kind without asking.
    /// </summary>
    public static void UpdateEnabledState()
    {
        _areTriggersEnabled = QelApi.areTriggersEnabled();
        _triggerTypes ??= Enum.GetValues<Type>().OrderBy(t => (int)t).ToList();
        if (_triggerTypeEnabled == null)
        {
            _triggerTypeEnabled = new Dictionary<Type, bool>();
            foreach (var type in _triggerTypes) _triggerTypeEnabled[type] = true;
            return;
        }
        foreach (var type in _triggerTypes) _triggerTypeEnabled[type] = QelApi.isTriggerTypeEnabled((int)type);
    }

    /// <summary>The registry key of a hotspot name: absolute paths under the main scene stay, others go below it.</summary>
    public static string PathForTriggerWithName(string name)
    {
        var sceneName = QelApi.mainScene?.Node.Name ?? "";
        if (name.StartsWith("/" + sceneName, StringComparison.Ordinal)) return name;
        return "/" + sceneName + "/" + name;
    }

    public static bool HasTrigger(string? name)
    {
        if (name == null) return false;
        var key = PathForTriggerWithName(name);
        return Registered(key) != null || Registered("/" + key) != null;
    }

    static QelTrigger? Registered(string key) =>
        _allTriggers != null && _allTriggers.TryGetValue(key, out var t) && Exists(t) ? t : null;

    /// <summary>Activates the hotspot of that name by script. Callers check <see cref="HasTrigger"/> first.</summary>
    public static void SelectWithName(string name)
    {
        Unselect();
        var key = PathForTriggerWithName(name);
        var trigger = Registered(key) ?? Registered("/" + key);
        if (trigger == null)
        {
            Qel.LogError("no hotspot registered as " + key);
            return;
        }
        trigger.OnSelect();
        trigger.TriggerAction(false);
    }

    public static void Unselect()
    {
        var selected = _selectedTrigger;
        if (selected is null) return;
        _selectedTrigger = null;
        if (Exists(selected)) selected.OnUnselect();
    }

    public static void Unselect(QelTrigger? trigger)
    {
        if (trigger != null && _selectedTrigger == trigger) Unselect();
    }

    public static void Unselect(HVCameraPivot? pivot)
    {
        if (pivot != null && _selectedTrigger is HVPivotTrigger p && p.cameraPivot == pivot) Unselect();
    }

    /// <summary>The connections of the last activation; the connected hotspots form the selective set.</summary>
    public static Transition?[]? selectiveTriggerSetups
    {
        get => _selectiveTriggerSetups;
        set
        {
            _selectiveTriggerSetups = value;
            _hasSelectiveTriggers = value is { Length: > 0 };
            _selectiveTriggers = _hasSelectiveTriggers ? value!.Select(t => t?.trigger).ToArray() : null;
        }
    }

    public static bool hasSelectiveTriggers => _hasSelectiveTriggers;

    public static IReadOnlyList<QelTrigger?>? selectiveTriggers => _selectiveTriggers;

    public static void ForceCameraExit()
    {
        var current = currentCameraTrigger;
        current?.OnCameraExit();
    }

    public static Texture2D? defaultButtonTexture => DefaultTexture(ref _defaultButtonTexture, "poi");

    public static Texture2D? defaultDecalTexture => DefaultTexture(ref _defaultDecalTexture, "poi-decal");

    public static Texture2D? defaultLineTexture => DefaultTexture(ref _defaultLineTexture, "line");

    static Texture2D? DefaultTexture(ref Texture2D? cache, string name)
    {
        if (!Exists(cache)) cache = World.Current.Resources.Load<Texture2D>(name);
        return Exists(cache) ? cache : null;
    }

    // ---- style resolution ----

    bool HasScene => Exists(scene);

    public Color color => overrideStyle ? customColor : HasScene ? scene!.triggerButtonColor : _defaultColor;

    public float alpha => !HasScene || overrideStyle ? buttonAlpha : scene!.triggerButtonAlpha;

    public float size => !HasScene || overrideStyle ? buttonSize : scene!.triggerButtonSize;

    public float lineWidth => !HasScene || overrideStyle ? triggerLineWidth : scene!.triggerLineWidth;

    public bool animate => HasScene && !overrideStyle && scene!.triggerButtonAnimation;

    public bool hasLine => (!HasScene || scene!.triggerLines) && buttonHasLine;

    public Texture? buttonTexture
    {
        get
        {
            if (!HasScene || overrideStyle) return Exists(customButtonTexture) ? customButtonTexture : defaultButtonTexture;
            return Exists(scene!.triggerButtonTexture) ? scene.triggerButtonTexture : defaultButtonTexture;
        }
    }

    public HVBillboard? billboard => Exists(_billboardComponent) ? _billboardComponent : null;

    /// <summary>The button node, or none.</summary>
    public Node? billboardNode => Exists(_billboard) ? _billboard : null;

    public bool isSetup => _isSetup;

    public bool isPressed => _hover;

    public bool hasGaze => _hasGaze;

    /// <summary>The registry key under which <see cref="Setup"/> entered the hotspot.</summary>
    public string? objectPath => _objectPath;

    // ---- virtual operations, in slot order ----

    public virtual Type triggerType => Type.UNKNOWN;

    public virtual Vector3 resolvedButtonOffset => buttonOffset;

    public virtual string? targetLayout => null;

    public virtual bool isTriggerEnabled => _areTriggersEnabled && IsTriggerTypeEnabled(triggerType) && _enabled;

    public virtual QelTrigger? forwardsToTrigger => null;

    public virtual HVCameraPivot? cameraPivot => null;

    public virtual Vector3 initialRotation => Transform.EulerAngles;

    public virtual bool resolvedColliderRespondsToClicks => colliderRespondsToClicks;

    public virtual bool resolvedEnableScreenButton => QelApi.ForceTriggerScreenButtons || enableScreenButton;

    public virtual bool additionalInteractions => false;

    public virtual Vector3 triggerPosition => Transform.Position;

    /// <summary>Runs at the end of the creation step.</summary>
    protected virtual void DidAwake() { }

    public virtual void OnCameraEnter() => _currentCameraTrigger = this;

    public virtual void OnCameraExit()
    {
        if (_currentCameraTrigger == this) _currentCameraTrigger = null;
    }

    // ---- life cycle ----

    protected override void DidCreate()
    {
        base.DidCreate();
        _originalScale = Transform.LocalScale;
        _renderer = Node.GetComponent<Renderer>();
        _collider = Node.GetComponent<Collider>();
        DidAwake();
        if (Node.Tag == Qel.k_Untagged) Node.Tag = Qel.k_TriggerTag;
    }

    protected override System.Collections.IEnumerator? StartRoutine() => FirstFrame();

    /// <summary>The first frame: the triggered actions are collected, then the button is made once a scene is known.</summary>
    protected virtual System.Collections.IEnumerator FirstFrame()
    {
        _triggeredActions = Node.GetComponents<QelTriggeredAction>();
        while (!HasScene) yield return null;
        setupWithProperties(false);
    }

    public void didFinishDeserialization() => setupWithProperties(true);

    protected void setupWithProperties(bool fromSerializer)
    {
        try
        {
            if (resolvedEnableScreenButton && !_hasBillboard && !createBillboard()) return;
            CacheNode();
            if (fromSerializer && Node.ActiveInHierarchy) startUpdate();
        }
        catch (Exception e)
        {
            // The hotspot stays as far as it got.
            Qel.LogError(Node.Name + ": set-up failed: " + e.Message, this);
        }
    }

    protected void CacheNode()
    {
        _node = Node;
        _transform = Transform;
    }

    /// <summary>
    /// Starts the update routine when the hotspot has anything to show or answer. A routine that is still running is
    /// replaced, so that a hotspot never runs two (a file's hotspot comes here twice during its load).
    /// </summary>
    protected void startUpdate()
    {
        if (!(pulseTransformScale || resolvedEnableScreenButton || resolvedColliderRespondsToClicks)) return;
        if (!IsActiveAndEnabled) return;
        _enabled = true;
        if (_updateHandle is { IsRunning: true }) StopRoutine(_updateHandle);
        _updateHandle = StartRoutine(UpdateRoutine());
    }

    /// <summary>Called by the scene root once its file is read: registers the hotspot under its node path.</summary>
    public virtual void Setup(HVScene s)
    {
        scene = s;
        CacheNode();
        _objectPath = QelUtil.GetNodePath(this);
        allTriggers.TryAdd(_objectPath, this);
        if (Exists(tour)) HVLinkedTour.Register(tour!);
        if (pulseColorOfRenderer) getPulseMaterial();
        _isSetup = true;
        if (_shouldEnable)
        {
            _shouldEnable = false;
            OnEnable();
        }
    }

    /// <summary>Looks for the scene root above the hotspot, nearest first, or else any scene root.</summary>
    public void FindScene()
    {
        if (HasScene) return;
        scene = Node.GetComponentInParent<HVScene>(true) ?? World.Current.FindObjectOfType<HVScene>();
    }

    // ---- non-virtual operations ----

    public new void SetActive(bool state) => Node.SetActive(state);

    public void SetHidden(bool hidden)
    {
        foreach (var r in _renderers)
        {
            if (Exists(r)) r!.Enabled = !hidden;
        }
    }

    public Dictionary<string, string> GetMetaProperties() => new()
    {
        ["name"] = Node.Name,
        ["path"] = QelUtil.GetNodePath(this),
        ["type"] = triggerType.ToString(),
        ["description"] = description ?? "",
    };

    public bool IsTriggerConnected(QelTrigger trigger) => GetTriggerConnection(trigger) != null;

    public Transition? GetTriggerConnection(QelTrigger trigger)
    {
        if (enablesTriggers == null) return null;
        foreach (var connection in enablesTriggers)
        {
            if (connection == null) continue;
            connection.parent = this;
            if (connection.trigger == trigger) return connection;
        }
        return null;
    }

    public void ConnectTrigger(QelTrigger trigger)
    {
        var connection = new Transition { parent = this, trigger = trigger };
        enablesTriggers = [.. enablesTriggers ?? [], connection];
    }

    public int GetIndexOfTrigger(QelTrigger trigger)
    {
        if (enablesTriggers == null) return -1;
        for (var i = enablesTriggers.Length - 1; i >= 0; i--)
        {
            if (enablesTriggers[i]?.trigger == trigger) return i;
        }
        return -1;
    }

    public void UnconnectTrigger(QelTrigger trigger)
    {
        var index = GetIndexOfTrigger(trigger);
        if (index < 0) return;
        var last = enablesTriggers!.Length - 1;
        enablesTriggers[index] = enablesTriggers[last];
        enablesTriggers = enablesTriggers[..last];
    }

    // Authoring-side helpers; the player does not call them.
    public bool EnablesScreenButton() => enableScreenButton;

    public bool ShowStyleProperties() => overrideStyle;

    public bool ShowPressedProperties() => changeColorWhenPressed;

    public void AppylColorProperty()
    {
        var shared = _renderer?.SharedMaterial;
        if (shared == null) return;
        if (shared.HasProperty("_Emission")) shared.SetColor("_Emission", customColor);
        shared.Color = new Color(customColor.R, customColor.G, customColor.B, 0.5f);
    }

    /// <summary>Whether the mouse lies in a rectangle given in screen coordinates with y counted from the top.</summary>
    public static bool RectContainsMousePosition(Rect rect)
    {
        var world = World.Current;
        var mouse = world.Input.MousePosition;
        return rect.Contains(new Vector2(mouse.X, world.Screen.Height - mouse.Y));
    }
}
