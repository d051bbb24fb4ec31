using Engine;

namespace ruvamo.runtime.threading;

/// <summary>Makes schedules whose routine runs on a behaviour of the scene.</summary>
public static class RMJobScheduleRunner
{
    /// <summary>
    /// A schedule driven by a routine on <paramref name="runner"/>; its workers are named "thread-" and the
    /// runner's node name. Without a runner the caller steps the schedule itself.
    /// </summary>
    public static RMJobSchedule Create(Behaviour? runner, bool autostart, bool stopWhenJobsDone, Action? onStop, int maxThreads = 0) =>
        new(runner is null ? null : runner.Node.Name, runner is null ? null : r => runner.StartRoutine(r), autostart,
            stopWhenJobsDone, onStop, maxThreads);
}
