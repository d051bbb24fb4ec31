namespace Engine;

/// <summary>
/// The world's waiting routines. Two list pairs are swapped per pass so that routines filed during a pass wait
/// for the next one and nothing is allocated per frame.
/// </summary>
internal sealed class RoutineScheduler
{
    private List<RoutineHandle> _polled = new();
    private List<RoutineHandle> _polledSpare = new();
    private List<RoutineHandle> _endOfFrame = new();
    private List<RoutineHandle> _endOfFrameSpare = new();

    public int WaitingCount => _polled.Count + _endOfFrame.Count;

    public void AddPolled(RoutineHandle r) => _polled.Add(r);

    public void AddEndOfFrame(RoutineHandle r) => _endOfFrame.Add(r);

    /// <summary>Resumes routines waiting for the next frame, seconds or a condition, in the order they were filed.</summary>
    public void RunPolled(Time time)
    {
        var current = _polled;
        _polled = _polledSpare;
        for (int i = 0; i < current.Count; i++)
        {
            var r = current[i];
            if (!r.IsRunning || r.Kind is RoutineHandle.WaitKind.None or RoutineHandle.WaitKind.EndOfFrame or RoutineHandle.WaitKind.Routine) continue;
            if (!r.Owner.IsAlive) continue; // its owner is being destroyed: it never resumes
            if (r.IsDue(time)) r.Advance();
            else if (r.IsRunning) _polled.Add(r);
        }
        current.Clear();
        _polledSpare = current;
    }

    public void RunEndOfFrame()
    {
        var current = _endOfFrame;
        _endOfFrame = _endOfFrameSpare;
        for (int i = 0; i < current.Count; i++)
        {
            var r = current[i];
            if (r.IsRunning && r.Kind == RoutineHandle.WaitKind.EndOfFrame && r.Owner.IsAlive) r.Advance();
        }
        current.Clear();
        _endOfFrameSpare = current;
    }
}
