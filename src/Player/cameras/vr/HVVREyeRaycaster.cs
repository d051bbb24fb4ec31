using Engine;

namespace Qelvane;

/// <summary>Casts the viewer's eye ray every frame and tells the gaze targets it meets when the gaze enters and leaves them.</summary>
public class HVVREyeRaycaster : Behaviour
{
    /// <summary>Length of the debug ray only; the cast itself is unlimited.</summary>
    public float raycastDistance = 20f;

    IHVVRRaycastHit? _lastHit;

    public IHVVRRaycastHit? lastHit => Alive(_lastHit) ? _lastHit : null;

    static bool Alive(IHVVRRaycastHit? hit) => hit != null && (hit is not EngineObject o || Exists(o));

    protected override void Update()
    {
        var origin = Transform.Position;
        var forward = Transform.Forward;
        if (Node.World.Physics.Raycast(origin, forward, out var hit, float.PositiveInfinity, Physics.DefaultRaycastLayers))
        {
            var target = hit.Transform?.Node.GetComponent<IHVVRRaycastHit>();
            if (target == null || ReferenceEquals(target, _lastHit)) return;
            ExitLast();
            _lastHit = target;
            target.OnGazeEnter();
            return;
        }
        ExitLast();
    }

    void ExitLast()
    {
        var last = _lastHit;
        _lastHit = null;
        if (!Alive(last)) return;
        // A target that fails while the gaze leaves it must not stop the ray.
        try { last!.OnGazeExit(); }
        catch (Exception) { }
    }
}
