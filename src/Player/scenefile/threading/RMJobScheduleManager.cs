/*
 * Holds one shared job schedule: reading Instance builds its node when none exists, Awake starts
 * the schedule and OnDestroy stops it.
 */
using Engine;

namespace ruvamo.runtime.threading;

/// <summary>A process-wide schedule on a node kept across scene changes. Nothing on the load road uses it.</summary>
public sealed class RMJobScheduleManager : Behaviour
{
    private static RMJobScheduleManager? _instance;

    public RMJobSchedule? Schedule { get; private set; }

    public static RMJobScheduleManager Instance
    {
        get
        {
            if (!EngineObject.Exists(_instance))
            {
                var node = new Engine.Node("RMJobScheduleManager");
                _instance = node.AddComponent<RMJobScheduleManager>();
            }
            return _instance!;
        }
    }

    protected override void Awake()
    {
        _instance = this;
        Node.World.KeepAcrossLoads(Node);
        // Finishing every job does not stop this schedule, so it can take more later.
        Schedule = RMJobScheduleRunner.Create(this, autostart: true, stopWhenJobsDone: false, onStop: null);
    }

    protected override void OnDestroy()
    {
        Schedule?.Stop();
        // Destroying an older instance must not unregister the one that replaced it.
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
