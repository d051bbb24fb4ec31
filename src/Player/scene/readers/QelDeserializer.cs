using System.Collections;
using Engine;
using ruvamo.serializer;

namespace Qelvane;

/// <summary>
/// The kit scene loader: points the scene-file library at the kit's logger and settings, registers the kit's
/// component readers, starts scene and prop loads with the device filter, and tells its listeners when a load has
/// built its nodes and components. Class-level state only; one load at a time.
/// </summary>
public static partial class QelDeserializer
{
    static string _sceneContentPath = "";
    static bool _isDeserializing;
    static HVScene? _sceneBeingLoaded;
    static List<IQelDeserializerCallback>? _callbacks;
    static int _loadNumber;
    static RoutineHandle? _pendingSceneStart;
    static (RMBaseSerializer.LogDelegate info, RMBaseSerializer.LogDelegate warning, RMBaseSerializer.LogDelegate error, string? caption)? s_libraryLogging;

    /// <summary>Folder of the file being (or last) loaded.</summary>
    public static string sceneContentPath => _sceneContentPath;

    public static bool isDeserializing => _isDeserializing;

    public static bool SkipAdvancedShaders { get; set; }

    /// <summary>The scene root made by the scene record of the running load; null outside one.</summary>
    public static HVScene? sceneBeingLoaded
    {
        get => EngineObject.Exists(_sceneBeingLoaded) ? _sceneBeingLoaded : null;
        set => _sceneBeingLoaded = value;
    }

    /// <summary>The listeners of the current (or last) load, in registration order.</summary>
    public static IReadOnlyList<IQelDeserializerCallback> callbacks =>
        (IReadOnlyList<IQelDeserializerCallback>?)_callbacks ?? Array.Empty<IQelDeserializerCallback>();

    /// <summary>Loads a binary scene file as the main scene's content; the read runs over frames on the API object.</summary>
    public static void SceneFromFile(string path, RMDeserializer.DeserializedCallack? callback) =>
        _pendingSceneStart = AfterSceneChange(() =>
        {
            _pendingSceneStart = null;
            StartSceneLoad(path ?? "", callback);
        });

    /// <summary>
    /// Stops the scene load that runs or still waits to start: nothing of it stays, and it reports nothing (the API
    /// object tells the host why it ended).
    /// </summary>
    public static void CancelSceneLoad()
    {
        if (_pendingSceneStart is { IsRunning: true } pending && EngineObject.Exists(pending.Owner)) pending.Owner.StopRoutine(pending);
        _pendingSceneStart = null;
        if (!RMDeserializer.CancelSceneLoad()) return;
        RMBaseSerializer.EndLog("");
        ForgetRunningLoad();
    }

    /// <summary>The loader's state of a load that ends without its end (abandoned or cancelled).</summary>
    static void ForgetRunningLoad()
    {
        RMMeshIO.End();
        _isDeserializing = false;
        _sceneBeingLoaded = null;
    }

    /// <summary>
    /// An engine scene change asked for in this frame (the unload before a load asks for one) replaces every root node
    /// at the end of the frame, nodes that a load has just built included: a load starts once the change has happened.
    /// </summary>
    static RoutineHandle? AfterSceneChange(Action start)
    {
        if (World.Current is { Scenes.IsLoading: true } && QelApi.sharedApi is { } api) return api.StartRoutine(WaitForSceneChange(start));
        start();
        return null;
    }

    static IEnumerator WaitForSceneChange(Action start)
    {
        while (World.Current.Scenes.IsLoading) yield return null;
        start();
    }

    static void StartSceneLoad(string path, RMDeserializer.DeserializedCallack? callback)
    {
        Begin(true);
        _sceneContentPath = DirectoryOf(path);
        RMBaseSerializer.ErrorChannel = LogErrorWithPopup;
        var runner = QelApi.sharedApi;
        if (runner == null)
        {
            Abandon(_loadNumber, path, "no API object to run the scene load");
            return;
        }
        // A file whose root carries no scene root still becomes a scene: it gets a plain one, so that it is
        // announced, enters the context and goes with the next unload like any other scene.
        HVScene? plainRoot = null;
        var load = _loadNumber;
        RMDeserializer.SceneFromFile(path, runner, nodeForDeviceHandler,
            root =>
            {
                if (sceneBeingLoaded == null && EngineObject.Exists(root)) plainRoot = AddPlainSceneRoot(root!);
                End();
                callback?.Invoke(root);
            },
            () =>
            {
                if (EngineObject.Exists(plainRoot)) plainRoot!.CalculateBounds(true, true, false);
                QelApi.sharedApi?.didFinishBuildingScene();
            },
            reason => Abandon(load, path, reason));
    }

    /// <summary>
    /// Loads a file into the current scene as a prop (a product or room of a feature). The scene-root and
    /// render-settings records can be skipped; event 1001 is sent at completion only when asked.
    /// </summary>
    public static void PropFromFile(string path, RMDeserializer.DeserializedCallack? callback, bool deactivateQelScene, bool skipLights,
        bool deactivateRenderSettings, bool triggerdidFinishBuildingSceneEvent) =>
        AfterSceneChange(() => StartPropLoad(path ?? "", callback, deactivateQelScene, skipLights, deactivateRenderSettings,
            triggerdidFinishBuildingSceneEvent));

    static void StartPropLoad(string path, RMDeserializer.DeserializedCallack? callback, bool deactivateQelScene, bool skipLights,
        bool deactivateRenderSettings, bool triggerdidFinishBuildingSceneEvent)
    {
        Begin(true);
        _sceneContentPath = DirectoryOf(path);
        RMBaseSerializer.ErrorChannel = LogErrorWithPopup;
        var runner = QelApi.sharedApi;
        if (runner == null)
        {
            Abandon(_loadNumber, path, "no API object to run the prop load");
            return;
        }
        var load = _loadNumber;
        RMDeserializer.PropFromFile(path, runner, nodeForDeviceHandler,
            root =>
            {
                End();
                callback?.Invoke(root);
            },
            () =>
            {
                if (triggerdidFinishBuildingSceneEvent) QelApi.sharedApi?.didFinishBuildingScene();
            },
            deactivateQelScene, skipLights, deactivateRenderSettings,
            reason => Abandon(load, path, reason));
    }

    /// <summary>Appends a listener for the current load.</summary>
    public static void RegisterCallback(IQelDeserializerCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        (_callbacks ??= new List<IQelDeserializerCallback>()).Add(callback);
    }

    /// <summary>Finishes deserialization: the listeners hear of it in the order they registered, the API object first.</summary>
    public static void End()
    {
        RMMeshIO.End();
        RMBaseSerializer.EndLog("");
        _isDeserializing = false;
        foreach (var listener in callbacks.ToArray())
        {
            // One failing listener must not keep the others (or the API object's end of the load) from hearing.
            try
            {
                if (listener is EngineObject o && !EngineObject.Exists(o)) continue;
                listener.didFinishDeserialization();
            }
            catch (Exception e)
            {
                Qel.LogError("deserialization listener failed: " + e.Message);
            }
        }
        _sceneBeingLoaded = null;
    }

    /// <summary>The library's error function during loads: the host shows the message and the kit's error log keeps it.</summary>
    public static void LogErrorWithPopup(object message, EngineObject? context)
    {
        var text = message?.ToString() ?? "";
        QelApi.showError(text);
        Qel.LogError(text, context);
    }

    /// <summary>
    /// A load the library gave up on ends here: the API clears its loading flag and reports the failure. The loader's
    /// own state is cleared only when no newer load has begun meanwhile (a new load replaces a running one).
    /// </summary>
    static void Abandon(int load, string path, string reason)
    {
        if (load == _loadNumber) ForgetRunningLoad();
        QelApi.DidAbandonSceneLoad(path, reason);
    }

    static HVScene AddPlainSceneRoot(Node root)
    {
        Qel.LogWarning("scene file has no scene root; '" + root.Name + "' gets a plain one");
        return root.AddComponent<HVScene>();
    }

    static string DirectoryOf(string path)
    {
        try
        {
            return Path.GetDirectoryName(path) ?? "";
        }
        catch (ArgumentException)
        {
            return "";
        }
    }

    static QelDeserializer() => ClassState.Register(ResetClassState);

    /// <summary>Forgets the loader's class-level state (tests, process reset).</summary>
    internal static void ResetClassState()
    {
        // The library's logging goes back to what it was before the first load pointed it at the kit.
        if (s_libraryLogging is var (info, warning, error, caption))
        {
            RMBaseSerializer.InfoChannel = info;
            RMBaseSerializer.WarningChannel = warning;
            RMBaseSerializer.ErrorChannel = error;
            RMBaseSerializer.Caption = caption;
            RMBaseSerializer.Verbose = false;
            s_libraryLogging = null;
        }
        // Writers share the codec's switches, so they go back to the codec's initial ones.
        RMMeshIO.Begin(false, false, false, false, false, false, false);
        _sceneContentPath = "";
        _isDeserializing = false;
        _sceneBeingLoaded = null;
        _callbacks = null;
        _pendingSceneStart = null;
        SkipAdvancedShaders = false;
        s_stylesShownDuringLoad.Clear();
        s_styleReplayLoad = -1;
    }
}
