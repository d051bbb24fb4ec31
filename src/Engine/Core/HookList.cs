namespace Engine;

/// <summary>
/// One per-frame hook's behaviours in activation order. Removal leaves a hole (skipped at once, compacted after
/// the pass); additions go to the end, so a pass that captured the count before starting runs them next frame.
/// </summary>
internal sealed class HookList
{
    private readonly int _kind;
    // Read through the field on every step of a pass: additions may replace the array mid-pass.
    internal Behaviour?[] Items = new Behaviour?[16];
    private int _count;
    private int _holes;
    private int _passes;

    public HookList(int kind) => _kind = kind;

    public int Count => _count;

    public Behaviour? this[int i] => Items[i];

    public void Add(Behaviour b)
    {
        if (b.HookSlots[_kind] >= 0) return;
        if (_count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        Items[_count] = b;
        b.HookSlots[_kind] = _count;
        _count++;
    }

    public void Remove(Behaviour b)
    {
        int slot = b.HookSlots[_kind];
        if (slot < 0) return;
        Items[slot] = null;
        b.HookSlots[_kind] = -1;
        _holes++;
    }

    public void BeginPass() => _passes++;

    public void EndPass()
    {
        _passes--;
        if (_passes == 0 && _holes > 0) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = Items[r];
            if (b is null) continue;
            Items[w] = b;
            b.HookSlots[_kind] = w;
            w++;
        }
        Array.Clear(Items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
