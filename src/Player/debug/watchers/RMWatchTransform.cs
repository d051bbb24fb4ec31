using Engine;

namespace ruvamo.debug;

/// <summary>Shows its node's name, position, rotation and scale in the watcher overlay (development builds only).</summary>
public class RMWatchTransform : Behaviour, IRMWatchable, IRMDebugOnlyComponent
{
    Transform? _transform;

    protected override void Awake()
    {
        if (!BuildFlags.DevelopmentBuild)
        {
            DestroyImmediate(this);
            return;
        }
        _transform = Transform;
    }

    protected override void OnEnable() => RMWatcherHud.Register(this);

    protected override void OnDisable() => RMWatcherHud.Unregister(this);

    public virtual string WatchedProperty() => RMWatchFormat.Pose(_transform ?? Transform);
}
