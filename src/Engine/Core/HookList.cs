namespace Engine;

/// <summary>
/// One per-frame hook's behaviours in activation order. Removal leaves a hole (skipped at once, compacted after
/// the pass); additions go to the end, so a pass that captured the count before starting runs them next frame.
/// A pass reads the array it captured at its start; when an addition grows the list mid-pass, removals are
/// written to that captured array too, so it never calls a removed behaviour.
/// </summary>
internal sealed class HookList
{
    private readonly int _kind;
    private Behaviour?[] _items = new Behaviour?[16];
    private Behaviour?[]? _passItems;
    private int _count;
    private int _holes;
    private int _passes;

    public HookList(int kind) => _kind = kind;

    public int Count => _count;

    public void Add(Behaviour b)
    {
        if (b.HookSlots[_kind] >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = b;
        b.HookSlots[_kind] = _count;
        _count++;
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

    /// <summary>Starts a pass; returns the array to read (valid for the slots below the count taken now).</summary>
    public Behaviour?[] BeginPass()
    {
        if (_passes++ == 0) _passItems = _items;
        return _passItems!;
    }

    public void EndPass()
    {
        _passes--;
        if (_passes > 0) return;
        _passItems = null;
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
            b.HookSlots[_kind] = w;
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
