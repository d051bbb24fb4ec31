namespace Engine;

/// <summary>The output surface of one world. The backend reports size and orientation; the kit requests orientation.</summary>
public sealed class Screen
{
    internal Screen(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Orientation = OrientationOf(Width, Height);
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public float Dpi { get; set; } = 96f;

    /// <summary>Screen density in dots per centimetre.</summary>
    public float DotsPerCentimetre => Dpi / 2.54f;

    /// <summary>The orientation the screen has now (landscape for a desktop window unless it is taller than wide).</summary>
    public ScreenOrientation Orientation { get; private set; }

    /// <summary>What the kit asked for; a desktop window ignores it apart from reporting it.</summary>
    public ScreenOrientation RequestedOrientation { get; set; } = ScreenOrientation.AutoRotation;

    public bool AutorotateToPortrait { get; set; } = true;
    public bool AutorotateToPortraitUpsideDown { get; set; } = true;
    public bool AutorotateToLandscapeLeft { get; set; } = true;
    public bool AutorotateToLandscapeRight { get; set; } = true;

    public bool FullScreen { get; set; }

    /// <summary>Area not covered by system bars; the whole screen on the desktop.</summary>
    public Rect SafeArea => new(0, 0, Width, Height);

    public event Action<int, int>? SizeChanged;

    /// <summary>Called by the backend (or tests) when the surface size changes; sizes below 1 become 1.</summary>
    public void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        bool changed = width != Width || height != Height;
        Width = width;
        Height = height;
        Orientation = OrientationOf(width, height);
        if (changed) SizeChanged?.Invoke(width, height);
    }

    static ScreenOrientation OrientationOf(int width, int height) =>
        height > width ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;

    /// <summary>Called by the backend when the device reports another orientation.</summary>
    public void SetOrientation(ScreenOrientation actual) => Orientation = actual;
}
