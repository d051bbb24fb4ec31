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
        if (running)
        {
            foreach (var name in ARSimulation.visibleImages.ToArray())
            {
                if (!Matches(name) || !tracker!.Knows(name) || !_seen.Add(name)) continue;
                Transform.Position = Vector3.Zero;
                Transform.Rotation = Quaternion.Identity;
                ImageRecognized?.Invoke(name);
            }
        }
        ShowContent(_seen.Count > 0);
    }

    // What the tracker's own handler does on a device: what stands on the target is drawn only while the target is in
    // view. The renderers it switched off are remembered, so that one switched off by someone else stays off.
    [NonSerialized] readonly List<Renderer> _hidden = [];

    void ShowContent(bool visible)
    {
        if (visible)
        {
            foreach (var renderer in _hidden)
                if (Exists(renderer)) renderer.Enabled = true;
            _hidden.Clear();
            return;
        }
        foreach (var renderer in Node.GetComponentsInChildren<Renderer>(true))
        {
            if (!renderer.Enabled) continue;
            renderer.Enabled = false;
            _hidden.Add(renderer);
        }
    }

    internal void ReportLoadError(ARError error) => LoadError?.Invoke(error);

    internal void ReportTargetsLoadError(ARError error) => TargetsLoadError?.Invoke(error);
}
