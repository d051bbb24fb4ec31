namespace Engine;

/// <summary>A 32-bit set of layers (bit n = layer n) and the current world's layer table.</summary>
public struct LayerMask
{
    public int Value;

    public LayerMask(int value) => Value = value;

    public static implicit operator int(LayerMask m) => m.Value;

    public static implicit operator LayerMask(int v) => new(v);

    /// <summary>The layer number of a name, -1 when the table lacks it.</summary>
    public static int NameToLayer(string name) => World.Current.LayerNumber(name);

    public static string LayerToName(int layer) => World.Current.LayerName(layer);

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int m = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) m |= 1 << l;
        }
        return m;
    }

    /// <summary>Bit (n AND 31) for each layer number.</summary>
    public static int FromLayers(params int[] layers)
    {
        int m = 0;
        foreach (var l in layers) m |= 1 << (l & 31);
        return m;
    }
}
