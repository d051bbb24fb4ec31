namespace Engine;

/// <summary>Named quality levels; the kit picks one from the device class.</summary>
public sealed class Quality
{
    private string[] _names = { "Legacy", "Slow", "Fast", "Desktop" };

    public Quality() => Level = _names.Length - 1;

    public string[] Names
    {
        get => (string[])_names.Clone();
        set
        {
            if (value is null || value.Length == 0) throw new ArgumentException("at least one quality level is needed", nameof(value));
            _names = (string[])value.Clone();
            Level = Math.Clamp(Level, 0, _names.Length - 1);
        }
    }

    public int Level { get; private set; }

    public string LevelName => _names[Level];

    public event Action<int>? LevelChanged;

    /// <summary>Sets the level (clamped to the table).</summary>
    public void SetLevel(int level, bool applyExpensiveChanges)
    {
        int l = Math.Clamp(level, 0, _names.Length - 1);
        if (l != level) Log.Warning($"Quality level {level} out of range; using {l}");
        ApplyExpensiveChanges = applyExpensiveChanges;
        Level = l;
        LevelChanged?.Invoke(l);
    }

    /// <summary>Whether the last change asked for expensive changes (anti-aliasing etc.); the backend reads it.</summary>
    public bool ApplyExpensiveChanges { get; private set; }

    // Per-level settings the backend may honour.
    public int AntiAliasing { get; set; }
    public float ShadowDistance { get; set; } = 50f;
    public int PixelLightCount { get; set; } = 4;
    public int VSyncCount { get; set; } = 1;
    public float LodBias { get; set; } = 1f;
}
