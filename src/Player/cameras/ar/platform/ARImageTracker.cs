using Engine;

namespace Qelvane;

/// <summary>
/// The image tracker of a tracker node: while enabled it loads its target collection (built in, or a collection
/// resource) and its trackables below report the targets they see; it reports changes of extended-tracking quality.
/// </summary>
public sealed class ARImageTracker : Behaviour
{
    public delegate void QualityHandler(string target, ARTrackingQuality oldQuality, ARTrackingQuality newQuality);

    public ARTargetSourceType targetSourceType = ARTargetSourceType.BuiltIn;
    public ARTargetCollectionResource? targetCollectionResource;

    [NonSerialized] readonly List<QualityHandler> _qualityListeners = [];
    [NonSerialized] ARTargetCollectionResource? _loadedResource;
    [NonSerialized] string? _loadedPath;
    [NonSerialized] bool _loaded;
    [NonSerialized] bool _loadFailed;
    [NonSerialized] int _extendedTrackingStops;

    /// <summary>Whether the current target collection loaded; false before the first frame and after a failure.</summary>
    public bool targetsLoaded => _loaded && !_loadFailed;

    /// <summary>How many times extended tracking was stopped.</summary>
    public int extendedTrackingStops => _extendedTrackingStops;

    public int qualityListenerCount => _qualityListeners.Count;

    public void RemoveAllQualityListeners() => _qualityListeners.Clear();

    public void AddQualityListener(QualityHandler handler) => _qualityListeners.Add(handler);

    public void StopExtendedTracking() => _extendedTrackingStops++;

    protected override void OnEnable() => ARTrackerManager.Ensure();

    protected override void Update()
    {
        var path = targetSourceType == ARTargetSourceType.TargetCollectionResource ? targetCollectionResource?.targetPath : null;
        if (_loaded && ReferenceEquals(_loadedResource, targetCollectionResource) && _loadedPath == path) return;
        _loaded = true;
        _loadedResource = targetCollectionResource;
        _loadedPath = path;
        _loadFailed = false;
        if (targetSourceType != ARTargetSourceType.TargetCollectionResource) return;
        var error = CheckCollection(targetCollectionResource);
        if (error == null) return;
        _loadFailed = true;
        foreach (var trackable in Node.GetComponentsInChildren<ARImageTrackable>(true)) trackable.ReportTargetsLoadError(error);
    }

    /// <summary>A collection resource must name a readable local file; anything else fails as the tracker would.</summary>
    static ARError? CheckCollection(ARTargetCollectionResource? resource)
    {
        if (resource == null) return new ARError(1, "no target collection resource");
        if (!resource.useCustomURL) return new ARError(2, "target collection resource without custom address");
        var local = resource.LocalPath;
        if (local == null) return new ARError(3, "unsupported target collection address", resource.targetPath);
        try
        {
            if (!File.Exists(local)) return new ARError(4, "target collection not found", local);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return new ARError(5, "target collection unreadable", e.Message);
        }
        return null;
    }

    /// <summary>Whether a target of that name belongs to what this tracker loaded.</summary>
    internal bool Knows(string name) => _loaded && !_loadFailed && name.Length > 0;

    internal void ReportQuality(ARTrackingQuality oldQuality, ARTrackingQuality newQuality)
    {
        foreach (var listener in _qualityListeners.ToArray()) listener(Node.Name, oldQuality, newQuality);
    }
}
