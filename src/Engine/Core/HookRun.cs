namespace Engine;

/// <summary>
/// Consecutive slots of a hook list that share a runner: from the previous run's end up to <see cref="End"/>.
/// Holes stay inside their run (the runner skips them), so removing a behaviour changes no run.
/// </summary>
internal struct HookRun
{
    public HookRunner Runner;
    public int End;
}
