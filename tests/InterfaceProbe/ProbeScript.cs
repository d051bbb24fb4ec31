using Engine;

namespace InterfaceProbe;

/// <summary>Runs the probe's steps at the frames they are due, counted from its first frame.</summary>
internal sealed class ProbeScript : Behaviour
{
    readonly List<(int Frame, Action Step)> _steps = [];
    int _frame;

    public ProbeScript At(int frame, Action step)
    {
        _steps.Add((frame, step));
        return this;
    }

    protected override void Update()
    {
        foreach (var (frame, step) in _steps)
            if (frame == _frame) step();
        _frame++;
    }
}
