using Engine;

namespace Qelvane.Gestures;

/// <summary>
/// Input layer covering the whole screen. Of the global kind, it hands every pointer to every enabled recogniser of its
/// world, whatever lies under the pointer; without an enabled layer the touch manager feeds no recogniser.
/// </summary>
public sealed class FullscreenLayer : Behaviour
{
    public enum LayerType
    {
        Global = 0,
        Camera = 1,
    }

    static readonly List<FullscreenLayer> _enabled = [];

    // A world thrown away without disabling its behaviours would otherwise stay reachable from here, whole.
    static FullscreenLayer() => ClassState.Register(ResetClassState);

    internal static void ResetClassState() => _enabled.Clear();

    public LayerType Type = LayerType.Global;

    /// <summary>Whether an enabled global layer exists in the world.</summary>
    internal static bool AnyGlobalIn(World world)
    {
        _enabled.RemoveAll(l => !Exists(l));
        foreach (var l in _enabled)
            if (l.Node.World == world && l.IsActiveAndEnabled && l.Type == LayerType.Global) return true;
        return false;
    }

    protected override void OnEnable()
    {
        if (!_enabled.Contains(this)) _enabled.Add(this);
    }

    protected override void OnDisable() => _enabled.Remove(this);
}
