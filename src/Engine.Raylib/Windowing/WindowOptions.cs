namespace Engine.RaylibBackend;

/// <summary>How <see cref="RaylibWindow"/> opens its window.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Player";
    public bool Resizable { get; init; } = true;
    /// <summary>Frames per second the loop is held to; 0 runs as fast as the driver allows.</summary>
    public int TargetFps { get; init; } = 60;
    public bool VSync { get; init; }
    /// <summary>4x anti-aliasing: the cameras draw into a multisampled picture that is resolved into the window each
    /// frame before the overlay (on by default: edges without it stair-step). Off, they draw straight into the window.</summary>
    public bool Msaa { get; init; } = true;
    /// <summary>raylib's own console log (off by default: the engine log is the one to read).</summary>
    public bool RaylibLog { get; init; }
    /// <summary>Redraw only frames in which something drawn changed (the world still steps every frame); an unchanged
    /// picture is left standing and the frame rests instead. Off draws every frame.</summary>
    public bool DrawOnDemand { get; init; }
    /// <summary>With <see cref="DrawOnDemand"/>, the longest a picture stands undrawn (what no change is seen for,
    /// such as a window uncovered, is drawn by then).</summary>
    public double RedrawSeconds { get; init; } = 0.5;
}
