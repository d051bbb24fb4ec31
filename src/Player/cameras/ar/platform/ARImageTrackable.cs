using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// An image trackable below an image tracker: while its tracker runs, it reports each target that comes into view
/// (its node is placed on the marker, which stands at the world origin) and each that goes out of view.
/// </summary>
public sealed class ARImageTrackable : Behaviour
{
    /// <summary>The target names it answers to; "*" for every target of the collection.</summary>
    public string targetPattern = "*";

    public event Action<string>? ImageRecognized;
    public event Action<string>? ImageLost;
    public event Action<ARError>? LoadError;
    public event Action<ARError>? TargetsLoadError;

    [NonSerialized] readonly HashSet<string> _seen = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> seenTargets => _seen;

    bool Matches(string name) => targetPattern == "*" || targetPattern == name;

    protected override void Update()
    {
        var tracker = Node.GetComponentInParent<ARImageTracker>(true);
        var running = tracker != null && tracker.Enabled && tracker.Node.ActiveInHierarchy;
        foreach (var name in _seen.ToArray())
        {
            if (running && ARSimulation.IsImageVisible(name)) continue;
            _seen.Remove(name);
            ImageLost?.Invoke(name);
        }
        if (!running) return;
        foreach (var name in ARSimulation.visibleImages.ToArray())
        {
            if (!Matches(name) || !tracker!.Knows(name) || !_seen.Add(name)) continue;
            Transform.Position = Vector3.Zero;
            Transform.Rotation = Quaternion.Identity;
            ImageRecognized?.Invoke(name);
        }
    }

    internal void ReportLoadError(ARError error) => LoadError?.Invoke(error);

    internal void ReportTargetsLoadError(ARError error) => TargetsLoadError?.Invoke(error);
}
