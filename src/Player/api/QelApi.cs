using System.Collections;
using Engine;

namespace Qelvane;

/// <summary>
/// The one API object of the player. The host addresses it by the node name "QelApi"; it lives for the whole process
/// and holds the player's class-level state. Wake-up makes it the single instance; its start-up routine selects the
/// quality level and tells the host <c>didStartPlayer</c> in the second frame and marks the player ready in the third.
/// </summary>
public partial class QelApi : Behaviour, IRoutineRunner, IQelDeserializerCallback
{
    // Class-level state.
    internal static bool _skipLayoutForNextContext;
    public const int k_QUALITY_LEVEL_DEFAULT_ID = 0;
    public static ScreenOrientation preferredOrientation = ScreenOrientation.Unknown;
    public static int renderingPath = 1;
    static readonly List<Component> _screenObjects = [];
    static List<(IEnumerator routine, EngineObject? owner)>? _backloggedRoutines;
    static QelApi? _sharedApi;
    static bool _isReady;
    static bool _unloadingScene;
    static bool _loadingScene;
    static HVScene? _mainScene;
    static Context _context = Context.None;
    static string _sceneDataPath = "";
    internal static bool _headsetEnabled;
    static bool _isStarted;
    public static bool controlIsBlocked;
    public static bool SceneEditEnabled, SceneEditAllowMove, SceneEditAllowRotate, SceneEditAllowScale;

    /// <summary>Ends the own process at once; the desktop host and tests may replace it.</summary>
    public static Action<int> ProcessTerminator { get; set; } = Environment.Exit;

    // Instance state; the fields an app template presets are public.
    public Color backgroundColor = Color.White;
    public Node? defaultLight;
    Light? _defaultLight;
    HVRenderSettings? _defaultRenderSettings;
    public Camera? _screenCamera;
    bool _isPaused;
    Camera? _cachedBackroundCamera;
    Transform? _transform;
    public Node[] rootObjects = [];
    public EngineObject[] linkedAssets = [];
    public bool hasBuiltinScene;
    public bool ImageTrackerDebug, ImageTrackerAlign, ImageTrackerSmooth = true;
    public Node? emptySceneGO;
    public Node? sceneOnImageTrackable;
    public Dictionary<string, Node>? cached3DModels;

    public static QelApi? sharedApi => Exists(_sharedApi) ? _sharedApi : null;
    public static bool isReady => _isReady;
    public static bool IsStarted => _isStarted;
    public static HVScene? mainScene { get => Exists(_mainScene) ? _mainScene : null; set => _mainScene = value; }
    public static bool hasMainScene => mainScene != null;
    public static Context context => _context;
    public static string sceneDataPath => _sceneDataPath;
    public static Camera? screenCamera => sharedApi?._screenCamera;
    public static bool hasScreenObjects => _screenObjects.Count > 0;
    public static bool loadingScene => _loadingScene;
    public static bool unloadingScene => _unloadingScene;
    public bool isPaused => _isPaused;
    public Light? DefaultLight => Exists(_defaultLight) ? _defaultLight : null;

    // The API's own class-level state sits in several of its partial files; each part has its reset beside its fields.
    static QelApi()
    {
        ClassState.Register(ResetApiState);
        ClassState.Register(ResetSettingCaches);
        ClassState.Register(ResetIndexedObjects);
        ClassState.Register(ResetViewportState);
        ClassState.Register(ResetSceneCommandState);
    }

    /// <summary>
    /// Puts the class-level state of the whole player back as at process start: every class that has been used
    /// registered its own reset (see <see cref="ClassState"/>).
    /// </summary>
    internal static void ResetClassState() => ClassState.ResetAll();

    static void ResetApiState()
    {
        _skipLayoutForNextContext = false;
        preferredOrientation = ScreenOrientation.Unknown;
        renderingPath = 1;
        _screenObjects.Clear();
        _eventListeners.Clear();
        _backloggedRoutines = null;
        _sharedApi = null;
        _isReady = _unloadingScene = _loadingScene = _isStarted = _headsetEnabled = false;
        _loadingSceneId = "";
        _loadCompletion = null;
        _mainScene = null;
        _context = Context.None;
        _sceneDataPath = "";
        _capturedSpacePath = "";
        controlIsBlocked = false;
        SceneEditEnabled = SceneEditAllowMove = SceneEditAllowRotate = SceneEditAllowScale = false;
        _manager = null;
    }

    /// <summary>Starts the routine on the API object, or keeps it until the player is ready when there is none yet.</summary>
    public static void Dispatch(IEnumerator routine, EngineObject? owner)
    {
        var api = sharedApi;
        if (api != null)
        {
            api.StartRoutine(routine);
            return;
        }
        (_backloggedRoutines ??= []).Add((routine, owner));
    }

    public void DispatchRoutine(IEnumerator routine) => DispatchRoutine(routine, null);

    public void DispatchRoutine(IEnumerator routine, Action? onFinish) => StartRoutine(RunAndReport(routine, onFinish));

    IEnumerator RunAndReport(IEnumerator routine, Action? onFinish)
    {
        yield return StartRoutine(routine);
        onFinish?.Invoke();
    }

    public static void RegisterOnScreen(Component component) => _screenObjects.Add(component);

    public static void UnregisterFromScreen(Component component) => _screenObjects.Remove(component);

    Camera _backgroundCamera
    {
        get
        {
            if (Exists(_cachedBackroundCamera)) return _cachedBackroundCamera!;
            _cachedBackroundCamera = Node.GetComponent<Camera>();
            if (_cachedBackroundCamera == null)
            {
                _cachedBackroundCamera = Node.AddComponent<Camera>();
                _cachedBackroundCamera.ClearFlags = CameraClearFlags.SolidColor;
                _cachedBackroundCamera.BackgroundColor = Color.White;
            }
            return _cachedBackroundCamera;
        }
    }

    protected override void Awake()
    {
        if (Exists(_screenCamera)) _screenCamera!.StereoTargetEye = StereoTargetEye.None;
        if (sharedApi != null && sharedApi != this)
        {
            Engine.Log.Error("Api already exists, destroying this instance...", this);
            DestroyImmediate(Node);
            return;
        }
        _sharedApi = this;
        _transform = Transform;
        Node.Name = nameof(QelApi);
        _ = _backgroundCamera;

        if (!Exists(defaultLight))
        {
            defaultLight = new Node("Directional Light");
            defaultLight.AddComponent<Light>();
            defaultLight.Transform.Rotation = QuaternionUtil.Euler(45f, 0f, 0f) * QuaternionUtil.Euler(0f, 45f, 0f);
        }
        _defaultLight = defaultLight!.GetComponent<Light>() ?? defaultLight.AddComponent<Light>();
        _defaultLight.Type = LightType.Directional;
        _defaultLight.Intensity = 0f;
        _defaultLight.Enabled = true;

        _defaultRenderSettings = Node.AddComponent<HVRenderSettings>();
        _defaultRenderSettings.LoadFromScene();
        HVRenderSettings.Default = _defaultRenderSettings;

        var world = World.Current;
        world.KeepAcrossLoads(Node);
        foreach (var root in rootObjects)
        {
            if (Exists(root)) world.KeepAcrossLoads(root);
        }

        QelInputManager.Create();
        // The scene-file library reads its worker count ("qel.load.threads") from the player's stored settings.
        ruvamo.runtime.threading.RMJobSchedule.Settings ??= (key, fallback) => World.Current.Prefs.GetInt(key, fallback);
    }

    protected override IEnumerator? StartRoutine()
    {
        yield return null;

        QelTrigger.Initialize();
        var level = k_QUALITY_LEVEL_DEFAULT_ID;
        if (IsSlowDevice) level = k_QUALITY_LEVEL_SLOW_ID;
        else if (IsFastDevice) level = k_QUALITY_LEVEL_FAST_ID;
        var quality = World.Current.Quality;
        if (quality.Level != level) quality.SetLevel(level, true);
        var current = quality.Level;
        var name = current >= 0 && current < quality.Names.Length ? quality.Names[current] : "";
        Engine.Log.Info("Active Quality Level [" + current + "]: " + name);
        var prefs = World.Current.Prefs;
        prefs.SetString("qel.quality", name);
        prefs.SetInt("EngineGraphicsQuality", level);
        _isStarted = true;
        if (!QelBaseCamera.HasCameraWithId(QelAbstractTouchCamera.ID))
        {
            var touchCamera = QelAbstractTouchCamera.Create();
            if (touchCamera != null) World.Current.KeepAcrossLoads(touchCamera.Node.Transform.Root.Node);
        }
        didStartPlayer();
        yield return null;

        _isReady = true;
        while (_backloggedRoutines is { Count: > 0 })
        {
            var (routine, owner) = _backloggedRoutines[0];
            if (Exists(owner)) StartRoutine(routine);
            else Engine.Log.Info("routine cancelled, its object vanished");
            _backloggedRoutines.RemoveAt(0);
        }
    }

    // Host commands of the life cycle.

    public void hidePlayer() => StartRoutine(hidePlayerRoutine());

    IEnumerator hidePlayerRoutine()
    {
        Engine.Log.Info("hiding...");
        yield return null;
        NotifyWillHidePlayer();
        HVRenderSettings.UnloadScene();
        UnloadScene(cancelLoad: true, nameof(hidePlayer));
        while (_unloadingScene) yield return null;
        World.Current.Renderer?.ClearColorBuffer(Color.Clear);
        preferredOrientation = ScreenOrientation.Unknown;
        QelAbstractLiveCamera.Reset();
        DidPausePlayer();
        _isPaused = true;
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (!_isReady) return;
        DropVisibilityCache();
        if (!IsVisible)
        {
            Engine.Log.Info("Api: " + (pause ? "didDisappear" : "didAppear"));
            if (pause) clearNavigationStack();
            return;
        }
        Engine.Log.Info("Api: paused=" + (pause ? "True" : "False"));
        if (pause) return;
        if (_isPaused)
        {
            didResumePlayer();
            if (hasBuiltinScene && hasMainScene) DidLoadScene(mainScene!.Node.Name, true);
            _isPaused = false;
        }
        if (hasMainScene) changeContextIfNeccessary();
    }

    public void tryClearMemory()
    {
        GC.Collect();
        World.Current.Resources.UnloadUnusedAssets();
    }

    public void quitApplication()
    {
        Engine.Log.Info("Requested to Quit Application");
        ProcessTerminator(0);
    }

    public void changeToOnTable() => requestContext((int)Context.OnTable);

    public void loadEmptyScene()
    {
        UnloadScene(cancelLoad: true, nameof(loadEmptyScene));
        // The unload asks for an engine scene change that replaces every root at the end of the frame: the empty
        // scene is made once that has happened, or it would go with it.
        if (World.Current.Scenes.IsLoading)
        {
            _emptySceneWaiting = true;
            StartRoutine(AfterSceneChange(MakeEmptyScene));
            return;
        }
        MakeEmptyScene();
    }

    bool _emptySceneWaiting;

    System.Collections.IEnumerator AfterSceneChange(Action then)
    {
        while (World.Current.Scenes.IsLoading) yield return null;
        then();
    }

    void MakeEmptyScene()
    {
        _emptySceneWaiting = false;
        var instance = QelUtil.InstantiateFromResource("EmptyScene");
        if (instance == null) return;
        instance.Name = "EmptyScene";
        instance.Transform.SetParent(null, false);
        instance.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        instance.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        instance.Transform.LocalScale = System.Numerics.Vector3.One;
        emptySceneGO = instance;
    }

    public void endARBrowser()
    {
        Attempt("ARBrowser: Could not destroy cached Objects: ", () =>
        {
            if (cached3DModels != null)
            {
                foreach (var model in cached3DModels.Values)
                {
                    if (Exists(model)) Destroy(model);
                }
            }
            cached3DModels = null;
        });
        Attempt("ARBrowser: Could not destroy sceneOnImageTrackable: ", () => { if (Exists(sceneOnImageTrackable)) Destroy(sceneOnImageTrackable!); });
        Attempt("ARBrowser: Could not destroy emptySceneGO: ", () => { if (Exists(emptySceneGO)) Destroy(emptySceneGO!); });
        Attempt("ARBrowser: Could not run System.GC.Collect():", GC.Collect);
        Attempt("ARBrowser: Could not run Resources.UnloadUnusedAssets():", World.Current.Resources.UnloadUnusedAssets);
        DidTriggerEvent(Event.TRACKABLE_AR_BROWSER_EVENT, "endARBrowser");
    }

    void Attempt(string prefix, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Engine.Log.Error(prefix + e.Message, this);
        }
    }

    public void fixCameraClipping(string? farClip)
    {
        if (!float.TryParse(farClip, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var value))
            return;
        Engine.Log.Info("setting Clipping planes: " + farClip);
        CameraFarClip = value;
        var touch = QelAbstractTouchCamera.shared;
        if (touch != null)
        {
            touch.maxClip = -1f;
            touch.minClip = 0f;
        }
    }

    /// <summary>
    /// Unloads unused engine assets and forces a collection. The engine's unload is itself a forced collection, so a
    /// second one straight after it would find nothing new and only cost a full pass over the heap.
    /// </summary>
    static void ReleaseUnusedMemory() => World.Current.Resources.UnloadUnusedAssets();

    /// <summary>Sets the intensity of the default light when it exists.</summary>
    public static void SetLight(float intensity)
    {
        var light = sharedApi?.DefaultLight;
        if (light != null) light.Intensity = intensity;
    }

    /// <summary>Host command: unloads the main scene; a load under way is cancelled first and reported as failed.</summary>
    public void unloadScene() => UnloadScene(cancelLoad: true, nameof(unloadScene));

    void UnloadScene(bool cancelLoad, string by = "")
    {
        if (cancelLoad && _loadingScene) CancelSceneLoad("the load was cancelled by " + by);
        SetLight(0f);
        if (!hasMainScene)
        {
            // The app's own scene may not have taken over yet: unloaded now, it must not come up afterwards.
            if (HVScene.DropScenesWaitingForPlayer("an unload") == 0) Qel.LogError("could not unload, no scene loaded");
            return;
        }
        _unloadingScene = true;
        QelBaseCamera.ActiveCamera?.OnSceneUnload();
        mainScene!.Destroy(true);
        HVCrossSectionManager.Shared?.Hide();
        QelTrigger.Initialize();
        ruvamo.serializer.RMDeserializer.Purge();
        purgeContext();
    }

    public void didFinishDeserialization() => DidCompleteSceneLoad();
}
