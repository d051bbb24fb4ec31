namespace Engine;

public sealed class WorldOptions
{
    /// <summary>Frame clock; a fixed 1/60 s step unless given.</summary>
    public IClock Clock { get; set; } = new FixedClock(1f / 60f);

    /// <summary>Folder of the key-value store file "prefs.json"; null keeps the store in memory only.</summary>
    public string? DataFolder { get; set; }

    /// <summary>Full path of the key-value store file; when null, "prefs.json" in <see cref="DataFolder"/>.</summary>
    public string? PrefsFile { get; set; }

    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;
}
