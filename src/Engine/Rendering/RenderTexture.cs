namespace Engine;

/// <summary>
/// An off-screen colour target. The backend draws cameras into it and leaves the result in <see cref="Pixels"/>
/// (bottom row first), which <see cref="Texture2D.ReadPixels"/> reads while it is <see cref="Active"/>.
/// </summary>
public class RenderTexture : Texture
{
    private static readonly List<RenderTexture> Pool = new();
    [ThreadStatic] private static RenderTexture? _active;

    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0 || (long)width * height > Array.MaxLength)
            throw new ArgumentOutOfRangeException(nameof(width), $"a render texture of {width}x{height} pixels cannot be made");
        W = width;
        H = height;
        Depth = depth;
        Pixels = new Color32[width * height];
        Name = "";
    }

    private int W { get; }
    private int H { get; }

    public override int Width => W;

    public override int Height => H;

    public int Depth { get; }

    /// <summary>The drawn pixels (bottom row first); the backend writes them.</summary>
    public Color32[] Pixels { get; }

    /// <summary>Marks new pixels (the backend calls this after drawing). Drawing a target is no change to what the
    /// window shows by itself: it follows from changes already counted, so it does not ask for another frame.</summary>
    public void MarkDrawn() => NewPixelsQuietly();

    /// <summary>The target that screen reads come from; none means the screen.</summary>
    public static RenderTexture? Active
    {
        get => _active is { } a && Exists(a) ? a : null;
        set => _active = value;
    }

    public static RenderTexture GetTemporary(int width, int height, int depth = 24)
    {
        lock (Pool)
        {
            for (int i = 0; i < Pool.Count; i++)
            {
                var r = Pool[i];
                if (r.Width == width && r.Height == height && r.Depth == depth && Exists(r))
                {
                    Pool.RemoveAt(i);
                    return r;
                }
            }
        }
        return new RenderTexture(width, height, depth);
    }

    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt is null || !Exists(rt)) return;
        if (ReferenceEquals(_active, rt)) _active = null;
        lock (Pool) if (!Pool.Contains(rt)) Pool.Add(rt);
    }
}
