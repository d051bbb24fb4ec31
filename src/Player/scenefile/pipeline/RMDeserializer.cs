using System.Collections;
using Engine;
using ruvamo.runtime.threading;

namespace ruvamo.serializer;

/// <summary>
/// Turns a scene file with its side files into nodes, components and assets over several frames, on routines
/// of a runner behaviour; meshes decode on worker threads. One load runs at a time; its state lives in one
/// object per load, so the jobs of an abandoned load can never reach the state of the next one.
/// </summary>
public abstract partial class RMDeserializer : RMBaseSerializer
{
    /// <summary>Answers false for a node record that must not be built.</summary>
    public delegate bool RMNodeHandler(RMSerializedNode record);

    /// <summary>Called with the root node once nodes, components and assets are done.</summary>
    public delegate void DeserializedCallack(Node? root);

    public const int k_Percentile_Nodes = 10;

    private static int _kPercentileAssets;

    /// <summary>Node records that make the node step pause on a slow device, resp. on other devices, when exceeded.</summary>
    public const int k_SlowDevicePauseNodes = 25;
    public const int k_PauseNodes = 50;

    /// <summary>Attempts to open the mesh side file, one second apart.</summary>
    public static int MeshFileTries { get; set; } = 30;

    public static float MeshFileRetrySeconds { get; set; } = 1f;

    /// <summary>
    /// Bytes one load may make the player allocate for pixels and mesh blobs together; an asset that would
    /// pass it fails by itself, before anything is allocated for it.
    /// </summary>
    public static long MaxLoadBytes { get; set; } = 3L << 30;

    /// <summary>Above 0: at most this many worker threads decode a load's meshes (below the stored setting's bound).</summary>
    public static int MaxWorkers { get; set; }

    /// <summary>Largest image side and cube-map face accepted, checked before allocation.</summary>
    public static int MaxTextureSize { get; set; } = 8192;

    private static LoadState? _load;
    private static LoadState? _lastLoad;
    // Earlier loads whose meshes still decode while a prop load runs beside them.
    private static readonly List<LoadState> _earlierThreaded = new();
    private static List<EngineObject>? _loadedAssets;
    private static Dictionary<string, Material>? _loadedMaterials;

    public static int k_Percentile_Assets
    {
        get
        {
            if (_kPercentileAssets == 0) _kPercentileAssets = 10;
            return _kPercentileAssets;
        }
        set => _kPercentileAssets = value;
    }

    // ---- switches the readers consult ----

    public static bool SkipTextures { get; set; }

    public static bool SkipLightmaps { get; set; }

    public static bool SkipMipmaps => RMHost.IsSlowDevice();

    public static bool disableLights { get; set; }

    public static float LightIntensityFactor { get; set; }

    /// <summary>Seen by tests and the fuzz run: a failure inside the pipeline that is not a damaged-data error.</summary>
    internal static Action<Exception>? UnexpectedFailure { get; set; }

    /// <summary>The container being loaded; none outside a load.</summary>
    public static RMSerializedScene? currentScene => _load?.scene;

    /// <summary>A load is running (from its start until its cleanup).</summary>
    public static bool IsLoading => _load is not null;

    /// <summary>The threaded part (mesh jobs) of the latest load has not ended.</summary>
    public static bool IsProcessingAssets => _lastLoad?.isProcessingAssets == true || EarlierThreaded() is not null;

    /// <summary>
    /// The job schedule of the latest load, or while that one does not run, of an earlier load whose meshes still
    /// decode beside a prop load; none before the latest load's asset step.
    /// </summary>
    public static RMJobSchedule? CurrentJobSchedule =>
        _lastLoad?.jobSchedule is { IsRunning: true } latest ? latest : EarlierThreaded()?.jobSchedule ?? _lastLoad?.jobSchedule;

    private static LoadState? EarlierThreaded()
    {
        _earlierThreaded.RemoveAll(l => !l.isProcessingAssets);
        return _earlierThreaded.Count > 0 ? _earlierThreaded[^1] : null;
    }

    public static Dictionary<string, Material>? LoadedMaterials => _loadedMaterials;

    public static IReadOnlyList<EngineObject> LoadedAssets => (IReadOnlyList<EngineObject>?)_loadedAssets ?? Array.Empty<EngineObject>();

    /// <summary>
    /// Starts loading a scene on <paramref name="runner"/>; the first step runs before this returns.
    /// <paramref name="onFailure"/> hears once, with the reason, of a load that ends without building its scene
    /// (a file that cannot be opened or read, a refused version, no top-level node, a load replaced by a new one);
    /// then neither callback is called.
    /// </summary>
    public static void SceneFromFile(string path, Behaviour runner, RMNodeHandler? nodeHandler, DeserializedCallack? onFinish,
        Action? onLoadComplete, Action<string>? onFailure = null) =>
        Start(path, runner, nodeHandler, onFinish, onLoadComplete, onFailure, interactive: true, deactivateQelScene: false,
            skipLights: false, deactivateRenderSettings: false);

    /// <summary>A prop load: the same road, not interactive, with an inventory that frees its assets with the prop.</summary>
    public static void PropFromFile(string path, Behaviour runner, RMNodeHandler? nodeHandler, DeserializedCallack? onFinish,
        Action? onLoadComplete, bool deactivateQelScene, bool skipLights, bool deactivateRenderSettings,
        Action<string>? onFailure = null) =>
        Start(path, runner, nodeHandler, onFinish, onLoadComplete, onFailure, interactive: false, deactivateQelScene,
            skipLights, deactivateRenderSettings);

    private static void Start(string path, Behaviour runner, RMNodeHandler? nodeHandler, DeserializedCallack? onFinish,
        Action? onLoadComplete, Action<string>? onFailure, bool interactive, bool deactivateQelScene, bool skipLights,
        bool deactivateRenderSettings)
    {
        ArgumentNullException.ThrowIfNull(runner);
        // A load still marked running has been overtaken: its routine may have ended with its runner's node.
        if (_load is { } running) Abandon(running, "scene load replaced by a new load", dropRegistries: false);
        // A prop joins the scene already shown, whose meshes go on decoding and whose load still reports its
        // completion once; a new scene replaces it, so the mesh jobs of what it replaces must not complete.
        if (_lastLoad is { isProcessingAssets: true } previous && !_earlierThreaded.Contains(previous)) _earlierThreaded.Add(previous);
        if (interactive)
        {
            foreach (var earlier in _earlierThreaded) CancelThreadedPart(earlier);
            _earlierThreaded.Clear();
        }
        _earlierThreaded.RemoveAll(l => !l.isProcessingAssets);
        reset();
        var load = new LoadState
        {
            path = path ?? "",
            runner = runner,
            nodeHandler = nodeHandler,
            onFinish = onFinish,
            onLoadComplete = onLoadComplete,
            onFailure = onFailure,
            interactive = interactive,
            deactivateQelScene = deactivateQelScene,
            skipLights = skipLights,
            deactivateRenderSettings = deactivateRenderSettings,
        };
        _load = load;
        _lastLoad = load;
        load.routine = runner.StartRoutine(Guarded(load, _objectFromFile(load)));
        // A runner that cannot run routines ends the load at once rather than leave it marked running.
        if (!load.ended && load.routine is { IsRunning: false }) Abandon(load, "scene load could not start its routine", dropRegistries: true);
    }

    private static void reset()
    {
        RMDeserializeMeshThreaded.Reset();
    }

    /// <summary>Queues an action to run after every component of the load exists.</summary>
    public static void FinalizeComponent(Action action) => Require("FinalizeComponent").finalizeComponentActions.Add(action);

    /// <summary>Queues an action at the head of those that run after every component of the load exists.</summary>
    public static void FinalizeComponentFirst(Action action) => Require("FinalizeComponentFirst").finalizeComponentActions.Insert(0, action);

    /// <summary>Queues an action for the load's completion (after the last mesh is applied).</summary>
    public static void OnLoadComplete(Action action) => Require("OnLoadComplete").onLoadCompleteActions.Add(action);

    private static LoadState Require(string what) =>
        _load ?? throw new InvalidOperationException(what + " outside a scene load");

    /// <summary>Parses a payload: the callback reads from a reader over the bytes; reading past the end fails.</summary>
    public static void ReadBinary(byte[]? bytes, Action<RMDataReader> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        read(new RMDataReader(bytes ?? Array.Empty<byte>()));
    }

    /// <summary>
    /// Stops the running scene load (a prop load goes on) without reporting it: its built nodes and mesh jobs go, and
    /// its callbacks never run. False when no scene load runs.
    /// </summary>
    public static bool CancelSceneLoad()
    {
        if (_load is not { interactive: true, ended: false } load) return false;
        Abandon(load, "scene load cancelled", dropRegistries: true, report: false);
        return true;
    }

    /// <summary>Destroys every asset the readers created since the last purge.</summary>
    public static void Purge()
    {
        _loadedMaterials = null;
        if (_loadedAssets is { } assets)
            foreach (var asset in assets)
                if (EngineObject.Exists(asset)) EngineObject.DestroyImmediate(asset);
        _loadedAssets = null;
    }

    public static void FinalizeThread()
    {
        if (_load is { } load) load.assetLoadThreads--;
    }

    static RMDeserializer() => ClassState.Register(ResetClassState);

    /// <summary>Stops any load and its mesh jobs and forgets the class-level state (tests, process reset).</summary>
    internal static void ResetClassState()
    {
        if (_load is { } load) Abandon(load, "scene load reset", dropRegistries: true, report: false);
        if (_lastLoad is { } last) CancelThreadedPart(last);
        foreach (var earlier in _earlierThreaded) CancelThreadedPart(earlier);
        _earlierThreaded.Clear();
        _load = null;
        _lastLoad = null;
        _loadedAssets = null;
        _loadedMaterials = null;
        dropRegistries();
        SkipTextures = false;
        SkipLightmaps = false;
        disableLights = false;
        LightIntensityFactor = 0f;
        UnexpectedFailure = null;
        MeshFileTries = 30;
        MeshFileRetrySeconds = 1f;
        MaxLoadBytes = 3L << 30;
        MaxTextureSize = 8192;
        MaxWorkers = 0;
        _defaultMaterial = null;
        standardAssets = null;
        _lightmapBrightness = 1f;
        RMBlobIO.CleanUp();
    }

    /// <summary>Runs a load routine, turning anything it throws into the load's failure so the load always ends.</summary>
    private static IEnumerator Guarded(LoadState load, IEnumerator inner)
    {
        while (true)
        {
            object? current;
            try
            {
                if (load.ended || !inner.MoveNext()) yield break;
                current = inner.Current;
            }
            catch (Exception e)
            {
                UnexpectedFailure?.Invoke(e);
                Abandon(load, "scene load failed: " + e.Message, dropRegistries: true);
                yield break;
            }
            yield return current;
        }
    }

    /// <summary>Ends a load that will not build its scene: cleans up and tells the caller once.</summary>
    private static void Abandon(LoadState load, string reason, bool dropRegistries, bool report = true)
    {
        if (load.ended) return;
        load.ended = true;
        load.aborted = true;
        if (load.routine is { IsRunning: true } routine && EngineObject.Exists(routine.Owner)) routine.Owner.StopRoutine(routine);
        CancelThreadedPart(load);
        DestroyBuiltNodes(load);
        CloseSideFiles();
        cleanup(load, dropRegistries);
        if (!report) return;
        LogError(reason);
        var onFailure = load.onFailure;
        load.onFailure = null;
        try
        {
            onFailure?.Invoke(reason);
        }
        catch (Exception e)
        {
            UnexpectedFailure?.Invoke(e);
            LogError("load failure callback failed: " + e.Message);
        }
    }

    /// <summary>Stops a load's mesh jobs; their completions never run and the load never reports completion.</summary>
    private static void CancelThreadedPart(LoadState load)
    {
        load.threadedCancelled = true;
        load.onLoadComplete = null;
        load.onLoadCompleteActions.Clear();
        load.jobSchedule?.Stop();
        load.isProcessingAssets = false;
    }

    private static void DestroyBuiltNodes(LoadState load)
    {
        if (load.nodesBuilt is null) return;
        foreach (var node in load.nodesBuilt)
            if (EngineObject.Exists(node) && node.Transform.Parent is null) EngineObject.DestroyImmediate(node);
        load.nodesBuilt = null;
    }

    private static void CloseSideFiles()
    {
        foreach (var id in new[] { RMBlobIO.MeshId, RMBlobIO.TextureId })
            if (RMBlobIO.IsReading(id))
                RMBlobIO.EndReadingBlob(id);
        RMBlobIO.CleanUp();
    }
}
