using Engine;

namespace Qelvane.Gestures;

/// <summary>
/// The standard pointer source: the engine's touches, one pointer per finger. On the desktop the window backend turns
/// the mouse and keyboard into those same touches, so mouse input arrives here as fingers too.
/// </summary>
public sealed class StandardPointerInput : Behaviour
{
    static readonly List<StandardPointerInput> _enabled = [];

    // A world thrown away without disabling its behaviours would otherwise stay reachable from here, whole.
    static StandardPointerInput() => ClassState.Register(ResetClassState);

    internal static void ResetClassState() => _enabled.Clear();

    /// <summary>The first enabled source of the world, if any.</summary>
    internal static StandardPointerInput? FirstIn(World world)
    {
        _enabled.RemoveAll(s => !Exists(s));
        foreach (var s in _enabled)
            if (s.Node.World == world && s.IsActiveAndEnabled) return s;
        return null;
    }

    protected override void OnEnable()
    {
        if (!_enabled.Contains(this)) _enabled.Add(this);
    }

    protected override void OnDisable() => _enabled.Remove(this);

    /// <summary>Engine touches of this frame; the touch manager asks for them once per frame.</summary>
    internal Touch[] Read() => Node.World.Input.Touches;
}
