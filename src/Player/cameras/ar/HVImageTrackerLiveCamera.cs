using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// A live AR camera on the image tracker's instant tracking. It only makes its containers and writes the tracker's
/// loading and error reports to the log; the player never creates it for a context.
/// </summary>
public class HVImageTrackerLiveCamera : QelAbstractLiveCamera
{
    public Node? InstantTrackerTemplate;
    // The instant tracker's nodes as a template binds them; nothing in the player sets them.
    public Node? instantTrackerNode;
    public Component? instantTracker;
    public Component? instantTrackable;
    [NonSerialized] bool _madeContainers;

    protected override void DidUpdate()
    {
        if (!_madeContainers)
        {
            _madeContainers = true;
            if (!Exists(trackerContainer)) trackerContainer = EmptyRoot("TrackerContainer");
            if (!Exists(contentContainer)) contentContainer = EmptyRoot("ContentContainer");
            contentContainer!.Node.SetActive(false);
        }
        base.DidUpdate();
    }

    static Transform EmptyRoot(string name)
    {
        var node = new Node(name);
        node.Transform.LocalPosition = Vector3.Zero;
        node.Transform.LocalScale = Vector3.One;
        return node.Transform;
    }

    public void OnSceneRecognized(string target) { }
    public void OnSceneLost(string target) { }
    public void OnStateChanged(int state) { }
    public void SetSceneActive(bool active) { }

    public void OnError(int code, string? message) =>
        Engine.Log.Info("InstantTracker OnError with errorCode: " + code + " and errorMessage: " + message, this);

    public void OnFinishLoading() => Engine.Log.Info("URL Resource loaded successfully.", this);

    public void OnErrorLoading(int code, string? message) =>
        Engine.Log.Error("Error loading URL Resource!\nErrorCode: " + code + "\nErrorMessage: " + message, this);

    public void OnTargetsLoaded() => Engine.Log.Info("Targets loaded successfully.", this);

    public void OnErrorLoadingTargets(int code, string? message) =>
        Engine.Log.Error("Error loading targets!\nErrorCode: " + code + "\nErrorMessage: " + message, this);
}
