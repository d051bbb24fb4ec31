/*
 * Subscribes four handlers to the ARImageTrackable on its own node in Awake and drops them again
 * in OnDestroy. A recognised or lost image is logged, reported to QelApi as a content change and
 * as an event with the target's name, and then passed to the on-table camera, which uses it to
 * start or stop its scale updates. Load errors go to the log alone.
 */
using Engine;

namespace Qelvane;

/// <summary>Passes the target events of the image trackable on its node to the host and to the on-table camera.</summary>
public sealed class HVImageTrackable : Behaviour
{
    [NonSerialized] ARImageTrackable? _bound;

    protected override void Awake()
    {
        _bound = Node.GetComponent<ARImageTrackable>();
        // Without a trackable nothing is subscribed, and the null field lets OnDestroy return
        // early as well.
        if (_bound == null) return;
        _bound.ImageRecognized += OnImageRecognized;
        _bound.ImageLost += OnImageLost;
        _bound.LoadError += OnErrorLoading;
        _bound.TargetsLoadError += OnErrorLoadingTargets;
    }

    protected override void OnDestroy()
    {
        if (_bound == null) return;
        _bound.ImageRecognized -= OnImageRecognized;
        _bound.ImageLost -= OnImageLost;
        _bound.LoadError -= OnErrorLoading;
        _bound.TargetsLoadError -= OnErrorLoadingTargets;
        _bound = null;
    }

    public void OnImageRecognized(string name)
    {
        Engine.Log.Info("Found Trackable: " + name, this);
        QelApi.didShowARContent();
        QelApi.DidTriggerEvent(QelApi.Event.TRACKABLE_FOUND, name);
        HVImageTrackerOnTableCamera.shared?.DidShowARContent();
    }

    public void OnImageLost(string name)
    {
        Engine.Log.Info("Lost Trackable: " + name, this);
        QelApi.didHideARContent();
        QelApi.DidTriggerEvent(QelApi.Event.TRACKABLE_LOST, name);
        HVImageTrackerOnTableCamera.shared?.DidHideARContent();
    }

    public void OnErrorLoading(ARError error) => Report("Error loading URL Resource: ", error);

    public void OnErrorLoadingTargets(ARError error) => Report("Error loading targets: ", error);

    void Report(string prefix, ARError error)
    {
        Engine.Log.Error(prefix + error.message, this);
        // This second entry is written even when there is no underlying error, and then holds the
        // prefix alone.
        Engine.Log.Error(prefix + (error.underlying ?? ""), this);
    }
}
