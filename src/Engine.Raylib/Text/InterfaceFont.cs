using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The one font every text of the window is drawn with (a sans-serif TrueType face shipped inside this assembly),
/// rasterised on demand at the pixel sizes asked for so that screen text stays crisp. Needs a live GL context.
/// </summary>
internal sealed unsafe class InterfaceFont : IDisposable
{
    public const int MinPixelSize = 6;
    public const int MaxPixelSize = 160;
    /// <summary>Rasterised sizes kept at once; beyond that the nearest kept one is scaled.</summary>
    private const int MaxFaces = 24;
    /// <summary>The size of the atlas text meshes in the scene are drawn from (filtered across its mipmaps).</summary>
    public const int MeshPixelSize = 64;

    private static readonly Lazy<byte[]?> FontData = new(ReadFontData);
    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly Dictionary<int, FontFace> _faces = [];
    private FontFace? _meshFace;
    private bool _failed;

    /// <summary>The face for text <paramref name="pixelSize"/> pixels high; null when the font cannot be loaded.</summary>
    public FontFace? Face(float pixelSize)
    {
        int size = Math.Clamp(float.IsFinite(pixelSize) ? (int)MathF.Round(pixelSize) : MinPixelSize, MinPixelSize, MaxPixelSize);
        if (_faces.TryGetValue(size, out FontFace? face)) return face;
        if (_faces.Count >= MaxFaces) return Nearest(size);
        face = Load(size, mipmaps: false);
        if (face != null) _faces[size] = face;
        return face;
    }

    /// <summary>The face text meshes are drawn with.</summary>
    public FontFace? MeshFace() => _meshFace ??= Load(MeshPixelSize, mipmaps: true);

    private FontFace? Nearest(int size)
    {
        FontFace? best = null;
        foreach (FontFace f in _faces.Values)
        {
            // Scaling down reads better than scaling up.
            int d = f.PixelSize >= size ? f.PixelSize - size : (size - f.PixelSize) * 4;
            if (best == null || d < (best.PixelSize >= size ? best.PixelSize - size : (size - best.PixelSize) * 4)) best = f;
        }
        return best;
    }

    private FontFace? Load(int size, bool mipmaps)
    {
        if (_failed || !Raylib.IsWindowReady()) return null;
        byte[]? data = FontData.Value;
        Raylib_cs.Font font = data == null ? default : Raylib.LoadFontFromMemory(".ttf", data, size, Codepoints, Codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount <= 0)
        {
            // Said once: the same bytes will not load next time either.
            _failed = true;
            Log.Error("The interface font could not be loaded; texts are not drawn.");
            return null;
        }
        if (mipmaps)
        {
            Raylib_cs.Texture2D t = font.Texture;
            Raylib.GenTextureMipmaps(&t);
            font.Texture = t;
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        }
        else
        {
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        return new FontFace(font, size);
    }

    private static byte[]? ReadFontData()
    {
        using Stream? s = typeof(InterfaceFont).Assembly.GetManifestResourceStream("interface-sans.ttf");
        if (s == null) return null;
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    // Latin with its accents, and the punctuation and symbols interface texts use.
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        // Capital J with circumflex rises above the line and is left out (it asks the rasteriser for a taller cell).
        for (int c = 160; c <= 383; c++) if (c != 0x134) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2030, 0x2039, 0x203A,
            0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x00D7]);
        return list.Distinct().ToArray();
    }

    public void Dispose()
    {
        foreach (FontFace f in _faces.Values) f.Dispose();
        _faces.Clear();
        _meshFace?.Dispose();
        _meshFace = null;
    }
}
