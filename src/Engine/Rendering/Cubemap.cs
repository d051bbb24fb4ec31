namespace Engine;

/// <summary>
/// A cube map with six square faces (order +X, -X, +Y, -Y, +Z, -Z) and optional mip levels, kept on the CPU.
/// Pixels are float colours, row 0 first as for <see cref="Texture2D"/>.
/// </summary>
public class Cubemap : Texture
{
    private readonly Color[][][] _faces; // [face][mip][pixel]

    /// <summary>The smallest and largest edge a cube map is drawn at when the edge comes from data.</summary>
    public const int MinUsableEdge = 16, MaxUsableEdge = 2048;

    /// <summary>The power of two at or below <paramref name="edge"/>, kept within 16 to 2048.</summary>
    public static int UsableEdge(int edge)
    {
        int clamped = Math.Clamp(edge, MinUsableEdge, MaxUsableEdge);
        return (int)(System.Numerics.BitOperations.RoundUpToPowerOf2((uint)clamped + 1) / 2);
    }

    public Cubemap(int size, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        if (size <= 0 || (long)size * size > Array.MaxLength)
            throw new ArgumentOutOfRangeException(nameof(size), $"a cube map of edge {size} cannot be made");
        Size = size;
        Format = format;
        MipChain = mipChain;
        MipmapCount = Engine.MipChain.LevelCount(size, size, mipChain);
        _faces = new Color[6][][];
        for (int f = 0; f < 6; f++)
        {
            _faces[f] = new Color[MipmapCount][];
            for (int m = 0; m < MipmapCount; m++)
            {
                int s = Engine.MipChain.LevelSize(size, m);
                _faces[f][m] = new Color[s * s];
            }
        }
        Name = "";
    }

    public int Size { get; }

    public override int Width => Size;

    public override int Height => Size;

    public TextureFormat Format { get; }

    public bool MipChain { get; }

    public int MipmapCount { get; }

    public bool IsReadable { get; private set; } = true;

    private Color[]? Level(CubemapFace face, int mip, string what)
    {
        if (face is < CubemapFace.PositiveX or > CubemapFace.NegativeZ || (uint)mip >= (uint)MipmapCount)
        {
            Log.Error($"{what}: face {face} / mip level {mip} does not exist (levels: {MipmapCount})", this);
            return null;
        }
        return _faces[(int)face][mip];
    }

    /// <summary>A copy of one face's pixels at a mip level (edge max(1, size >> level)).</summary>
    public Color[] GetPixels(CubemapFace face, int mipLevel = 0) => (Color[]?)Level(face, mipLevel, "GetPixels")?.Clone() ?? Array.Empty<Color>();

    public void SetPixels(Color[] pixels, CubemapFace face, int mipLevel = 0)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        var level = Level(face, mipLevel, "SetPixels");
        if (level is null) return;
        if (pixels.Length != level.Length)
        {
            Log.Error($"SetPixels: {pixels.Length} pixels given for a face level of {level.Length}", this);
            return;
        }
        Array.Copy(pixels, level, pixels.Length);
    }

    public Color GetPixel(CubemapFace face, int x, int y)
    {
        var level = Level(face, 0, "GetPixel");
        if (level is null) return Color.Clear;
        x = Math.Clamp(x, 0, Size - 1);
        y = Math.Clamp(y, 0, Size - 1);
        return level[y * Size + x];
    }

    public void SetPixel(CubemapFace face, int x, int y, Color c)
    {
        var level = Level(face, 0, "SetPixel");
        if (level is null || (uint)x >= (uint)Size || (uint)y >= (uint)Size) return;
        level[y * Size + x] = c;
    }

    /// <summary>Publishes the pixels; with <paramref name="updateMipmaps"/> the levels above 0 are rebuilt from level 0.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        if (updateMipmaps)
        {
            for (int f = 0; f < 6; f++)
            {
                for (int m = 1; m < MipmapCount; m++)
                {
                    int ps = Engine.MipChain.LevelSize(Size, m - 1), s = Engine.MipChain.LevelSize(Size, m);
                    _faces[f][m] = Engine.MipChain.Reduce(_faces[f][m - 1], ps, ps, s, s, Engine.MipChain.Average);
                }
            }
        }
        Version++;
        if (makeNoLongerReadable) IsReadable = false;
    }
}
