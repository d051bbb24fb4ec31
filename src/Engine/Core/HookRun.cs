namespace Engine;

/// <summary>
/// Two or more consecutive slots of a hook list whose behaviours' type has a direct runner: from
/// <see cref="Start"/> below <see cref="End"/>. Holes stay inside their run (the runner skips them), so removing a
/// behaviour changes no run. Slots outside every run get the virtual call.
/// </summary>
internal struct HookRun
{
    public int Start;
    public int End;
    public HookRunner Runner;
}
