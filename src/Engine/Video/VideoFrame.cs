namespace Engine;

/// <summary>One decoded picture: <see cref="Pixels"/> hold Width x Height colours, bottom row first like textures.</summary>
public sealed class VideoFrame
{
    public VideoFrame(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new Color32[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    public Color32[] Pixels { get; }

    /// <summary>Position in the decoded sequence, 0 first; keeps counting across loops.</summary>
    public long Index { get; internal set; }
}
