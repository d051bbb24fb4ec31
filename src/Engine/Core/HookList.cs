namespace Engine;

/// <summary>
/// One per-frame hook's behaviours in activation order, each with its type's runner in a parallel array, and the
/// runs of two or more slots sharing a direct runner, which are what a pass reads besides the behaviours: it touches
/// next to nothing else, whether a few runs cover thousands of slots or the types take turns and there is no run.
/// Removal
/// leaves a hole (skipped at once, compacted after the pass); additions go to the end, so a pass that captured the
/// count before starting runs them next frame. A pass reads the arrays it captured at its start; when an addition
/// grows the list mid-pass, removals are written to that captured array too, so it never calls a removed behaviour.
/// Before a pass, behaviours whose type's direct runner became ready since the last one are moved over to it.
/// </summary>
internal sealed class HookList
{
    private readonly int _kind;
    private Behaviour?[] _items = new Behaviour?[16];
    private HookRunner?[] _runners = new HookRunner?[16];
    private Behaviour?[]? _passItems;
    private HookRunner?[]? _passRunners;
    private HookRun[] _runs = new HookRun[4];
    private HookRun[]? _passRuns;
    private int _runCount;
    private int _passRunCount;
    private int _count;
    private int _holes;
    private int _passes;
    private int _runnersVersion;

    public HookList(int kind) => _kind = kind;

    public int Count => _count;

    public void Add(Behaviour b, HookRunner runner)
    {
        if (b.HookSlots[_kind] >= 0) return;
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
            Array.Resize(ref _runners, _items.Length);
        }
        _items[_count] = b;
        _runners[_count] = runner;
        b.HookSlots[_kind] = _count;
        _count++;
        // A pass that captured the runs reads no further than the count it took, so growing the last run is safe;
        // a run begun now is not among those it captured, and it calls the slot before with the virtual call.
        int slot = _count - 1;
        if (runner.Target is null) return;
        if (_runCount > 0 && _runs[_runCount - 1].End == slot && _runs[_runCount - 1].Runner == runner) _runs[_runCount - 1].End = _count;
        else if (slot > 0 && _runners[slot - 1] == runner) AppendRun(slot - 1, _count, runner);
    }

    private void AppendRun(int start, int end, HookRunner runner)
    {
        if (_runCount == _runs.Length) Array.Resize(ref _runs, _runs.Length * 2);
        _runs[_runCount++] = new HookRun { Start = start, End = end, Runner = runner };
    }

    private void RebuildRuns()
    {
        Array.Clear(_runs, 0, _runCount);
        _runCount = 0;
        for (int i = 0; i < _count;)
        {
            var r = _runners[i]!;
            int end = i + 1;
            while (end < _count && _runners[end] == r) end++;
            if (end - i >= 2 && r.Target is not null) AppendRun(i, end, r);
            i = end;
        }
    }

    public void Remove(Behaviour b)
    {
        int slot = b.HookSlots[_kind];
        if (slot < 0) return;
        _items[slot] = null;
        if (_passItems is { } p && slot < p.Length) p[slot] = null;
        b.HookSlots[_kind] = -1;
        _holes++;
    }

    /// <summary>Starts a pass; gives the arrays to read (valid for the slots below the count taken now).</summary>
    public void BeginPass(out Behaviour?[] items, out HookRunner?[] runners)
    {
        BeginPass(out items, out HookRun[] _, out int _);
        runners = _passRunners!;
    }

    /// <summary>Starts a pass; gives the slots and the runs over them (valid for the slots below the count taken now).</summary>
    public void BeginPass(out Behaviour?[] items, out HookRun[] runs, out int runCount)
    {
        if (_passes++ == 0)
        {
            int version = HookRunner.Version;
            if (version != _runnersVersion)
            {
                _runnersVersion = version;
                HookRunner.Upgrade(_items, _runners, _count, _kind);
                RebuildRuns();
            }
            _passItems = _items;
            _passRunners = _runners;
            _passRuns = _runs;
            _passRunCount = _runCount;
        }
        items = _passItems!;
        runs = _passRuns!;
        runCount = _passRunCount;
    }

    public void EndPass()
    {
        _passes--;
        if (_passes > 0) return;
        _passItems = null;
        _passRunners = null;
        _passRuns = null;
        if (_holes > 0) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b is null) continue;
            _items[w] = b;
            _runners[w] = _runners[r];
            b.HookSlots[_kind] = w;
            w++;
        }
        Array.Clear(_items, w, _count - w);
        Array.Clear(_runners, w, _count - w);
        _count = w;
        _holes = 0;
        RebuildRuns();
    }
}
