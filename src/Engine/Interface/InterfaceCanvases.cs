using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>The live interface canvases of a world, in the order they are drawn: by sorting order, then by the order
/// in which they became live.</summary>
public sealed class InterfaceCanvases
{
    private static readonly ConditionalWeakTable<World, InterfaceCanvases> ByWorld = new();
    private readonly List<InterfaceCanvas> _canvases = [];

    public static InterfaceCanvases For(World world) => ByWorld.GetValue(world, _ => new InterfaceCanvases());

    public IReadOnlyList<InterfaceCanvas> All
    {
        get
        {
            // Orders may change at any time; an insertion sort keeps equal ones in the order they became live.
            for (int i = 1; i < _canvases.Count; i++)
            {
                InterfaceCanvas c = _canvases[i];
                int j = i - 1;
                while (j >= 0 && _canvases[j].SortingOrder > c.SortingOrder)
                {
                    _canvases[j + 1] = _canvases[j];
                    j--;
                }
                _canvases[j + 1] = c;
            }
            return _canvases;
        }
    }

    internal void Add(InterfaceCanvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        _canvases.Add(canvas);
    }

    internal void Remove(InterfaceCanvas canvas) => _canvases.Remove(canvas);
}
