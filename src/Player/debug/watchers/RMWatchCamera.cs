/*
 * Registers with RMWatcherHud while enabled, and the overlay's LateUpdate then asks
 * WatchedProperty for a fresh line each frame; outside development builds Awake destroys the
 * component.
 */
using Engine;

namespace ruvamo.debug;

/// <summary>Shows its camera's name, pose and vertical field of view in the watcher overlay (development builds only).</summary>
public class RMWatchCamera : Behaviour, IRMWatchable, IRMDebugOnlyComponent
{
    Transform? _transform;
    Camera? _camera;

    protected override void Awake()
    {
        if (!BuildFlags.DevelopmentBuild)
        {
            DestroyImmediate(this);
            return;
        }
        _transform = Transform;
        _camera = GetComponent<Camera>();
    }

    protected override void OnEnable() => RMWatcherHud.Register(this);

    protected override void OnDisable() => RMWatcherHud.Unregister(this);

    public string WatchedProperty()
    {
        // Looked up again when the cached camera is gone, so a replacement is picked up; without
        // one the line ends in "fov=none".
        if (!EngineObject.Exists(_camera)) _camera = GetComponent<Camera>();
        string fov = _camera is not null ? RMWatchFormat.Number(_camera.FieldOfView) : "none";
        return RMWatchFormat.Pose(_transform ?? Transform) + ", fov=" + fov;
    }
}
