using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// The AR session component of a session node: enabled while the session runs (disabled is paused). The plane finding
/// mode of its configuration takes effect when the node is activated, as a restarted session reads it.
/// </summary>
public sealed class ARSession : Behaviour
{
    static ARSession? _current;

    /// <summary>The configured surfaces to look for; read again on each activation.</summary>
    public ARPlaneFindingMode planeFindingMode = ARPlaneFindingMode.Horizontal;

    [NonSerialized] ARPlaneFindingMode _runningMode = ARPlaneFindingMode.Disabled;

    /// <summary>The running session, or none.</summary>
    public static ARSession? current => Exists(_current) && _current!.Enabled && _current.Node.ActiveInHierarchy ? _current : null;

    /// <summary>The mode the session runs with since its node was last activated.</summary>
    public ARPlaneFindingMode runningPlaneFindingMode => _runningMode;

    /// <summary>The camera that shows the device picture: the first one on the session node or below it.</summary>
    public Camera? arCamera => Node.GetComponentInChildren<Camera>(true);

    protected override void OnEnable()
    {
        _runningMode = planeFindingMode;
        _current = this;
    }

    protected override void OnDisable()
    {
        if (_current == this) _current = null;
    }

    /// <summary>Casts from a screen point (pixels) through the session's camera against the detected surfaces.</summary>
    public bool Raycast(float x, float y, out ARHit hit)
    {
        hit = default;
        var camera = arCamera;
        if (camera == null || !Enabled || !Node.ActiveInHierarchy) return false;
        var ray = camera.ScreenPointToRay(new Vector3(x, y, 0f));
        return ARSimulation.Raycast(ray, _runningMode, out hit);
    }

    static ARSession() => ClassState.Register(ResetClassState);

    internal static void ResetClassState() => _current = null;
}
