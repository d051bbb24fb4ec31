using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.RaylibBackend;

/// <summary>
/// Geometry the renderer makes itself: line ribbons, rebuilt for every camera that draws them (they face it), and
/// text, laid out again only when something about it changes. GPU buffers are kept and rewritten in place.
/// Needs a live GL context.
/// </summary>
internal sealed class GeneratedGeometry(InterfaceFont font) : IDisposable
{
    private sealed class TextEntry
    {
        public TextKey Key;
        public bool Built;
        public bool HasQuads;
        public readonly DynamicQuadMesh Mesh = new();
        public RlMesh Drawn;
        // The plate behind the text, made when first asked for.
        public DynamicQuadMesh? Plate;
        public RlMesh PlateDrawn;
        public bool PlateBuilt, HasPlate;
    }

    // Everything the layout reads; the text is laid out again when any of it differs from last time.
    private readonly record struct TextKey(
        string Text, float CharacterSize, int FontSize, int FontOwnSize, float LineSpacing, float OffsetZ,
        TextAnchor Anchor, TextAlignment Alignment, float TabSize, bool RichText, FontStyle Style, Color Color);

    private readonly List<LineRenderer> _lines = [];
    private readonly List<RlMesh> _plates = [];
    private readonly List<DynamicQuadMesh> _linePool = [];
    private readonly QuadBuffer _scratch = new();
    private readonly RibbonBuilder _ribbons = new();
    private readonly Dictionary<TextMesh, TextEntry> _texts = new(ReferenceEqualityComparer.Instance);
    private readonly List<TextMesh> _dead = [];
    private readonly TextLayout _layout = new();
    private GlyphTable? _glyphs;
    private RlTexture _fontTexture;

    /// <summary>What text draws with when its renderer has no material: white, alpha-blended.</summary>
    public Surface PlainTextSurface { get; } = new()
    {
        Transparent = true,
        Color = System.Numerics.Vector4.One,
        UvScaleOffset = new System.Numerics.Vector4(1, 1, 0, 0),
        AlphaCutoff = -1f,
    };

    /// <summary>The glyph atlas text is drawn with.</summary>
    public RlTexture FontTexture => _fontTexture;

    /// <summary>Forgets last frame's lines; called before gathering.</summary>
    public void BeginFrame()
    {
        _lines.Clear();
        _plates.Clear();
    }

    /// <summary>Takes a line for this frame; the slot to draw it by.</summary>
    public int AddLine(LineRenderer line)
    {
        _lines.Add(line);
        return _lines.Count - 1;
    }

    /// <summary>Builds line <paramref name="slot"/>'s ribbon as <paramref name="viewer"/> sees it, in world space.</summary>
    public bool TryPrepareLine(int slot, in RibbonBuilder.Viewer viewer, out RlMesh mesh)
    {
        mesh = default;
        if ((uint)slot >= (uint)_lines.Count) return false;
        LineRenderer line = _lines[slot];
        if (!EngineObject.Exists(line)) return false;
        _scratch.Clear();
        Matrix4 l2w = line.UseWorldSpace ? Matrix4.Identity : line.Transform.LocalToWorldMatrix;
        if (_ribbons.Build(line, l2w, viewer, _scratch) == 0) return false;
        while (_linePool.Count <= slot) _linePool.Add(new DynamicQuadMesh());
        return _linePool[slot].TryUpdate(_scratch, out mesh);
    }

    /// <summary>The text's quads in its node's local space, laid out again only when it changed; with
    /// <paramref name="plate"/>, <paramref name="plateSlot"/> names this frame's plate behind them (else -1).</summary>
    public bool TryGetText(TextMesh text, bool plate, out RlMesh mesh, out int plateSlot)
    {
        mesh = default;
        plateSlot = -1;
        GlyphTable? glyphs = Glyphs();
        if (glyphs == null) return false;
        if (!_texts.TryGetValue(text, out TextEntry? entry))
        {
            entry = new TextEntry();
            _texts[text] = entry;
        }
        var key = new TextKey(text.Text ?? "", text.CharacterSize, text.FontSize,
            text.Font is { } f && EngineObject.Exists(f) ? f.FontSize : 0, text.LineSpacing, text.OffsetZ,
            text.Anchor, text.Alignment, text.TabSize, text.RichText, text.FontStyle, text.Color);
        if (!entry.Built || !entry.Key.Equals(key))
        {
            entry.Key = key;
            entry.Built = true;
            entry.PlateBuilt = false;
            _scratch.Clear();
            entry.HasQuads = _layout.Build(text, glyphs, _scratch) > 0 && entry.Mesh.TryUpdate(_scratch, out entry.Drawn);
        }
        mesh = entry.Drawn;
        if (!entry.HasQuads) return false;
        if (plate)
        {
            if (!entry.PlateBuilt) BuildPlate(entry, text, glyphs);
            if (entry.HasPlate)
            {
                plateSlot = _plates.Count;
                _plates.Add(entry.PlateDrawn);
            }
        }
        return true;
    }

    /// <summary>Plate <paramref name="slot"/> of this frame, in its text's node space.</summary>
    public bool TryGetPlate(int slot, out RlMesh mesh)
    {
        mesh = default;
        if ((uint)slot >= (uint)_plates.Count) return false;
        mesh = _plates[slot];
        return true;
    }

    // One quad over the text's lines, a quarter of a line wider on each side, in the glyphs' plane. Its bottom is
    // the lines' own: a label anchored at its lower edge keeps clear of what it stands on.
    private void BuildPlate(TextEntry entry, TextMesh text, GlyphTable glyphs)
    {
        entry.PlateBuilt = true;
        _scratch.Clear();
        if (_layout.Build(text, glyphs, _scratch) == 0)
        {
            entry.HasPlate = false;
            return;
        }
        float z = _scratch.Positions[0].Z;
        float margin = _layout.LineHeight * 0.25f;
        var min = new Vector3(_layout.BlockMin.X - margin, _layout.BlockMin.Y, z);
        var max = new Vector3(_layout.BlockMax.X + margin, _layout.BlockMax.Y, z);
        _scratch.Clear();
        var white = new Color32(255, 255, 255, 255);
        var normal = new Vector3(0, 0, -1);
        _scratch.Add(new Vector3(min.X, max.Y, min.Z), new Vector3(min.X, min.Y, min.Z), new Vector3(max.X, max.Y, min.Z), new Vector3(max.X, min.Y, min.Z),
            Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, white, white, normal, normal);
        entry.Plate ??= new DynamicQuadMesh();
        entry.HasPlate = entry.Plate.TryUpdate(_scratch, out entry.PlateDrawn);
    }

    // The interface font's mesh atlas, read once into a table of its glyphs.
    private GlyphTable? Glyphs()
    {
        if (_glyphs != null) return _glyphs;
        if (font.MeshFace() is not { } face) return null;
        _fontTexture = face.Texture;
        return _glyphs = face.ToGlyphTable();
    }

    /// <summary>Frees the buffers of text meshes that no longer exist.</summary>
    public void Sweep()
    {
        foreach (var (text, _) in _texts)
            if (!EngineObject.Exists(text)) _dead.Add(text);
        foreach (TextMesh text in _dead)
        {
            _texts[text].Mesh.Dispose();
            _texts[text].Plate?.Dispose();
            _texts.Remove(text);
        }
        _dead.Clear();
    }

    public void Dispose()
    {
        foreach (DynamicQuadMesh m in _linePool) m.Dispose();
        _linePool.Clear();
        foreach (TextEntry e in _texts.Values)
        {
            e.Mesh.Dispose();
            e.Plate?.Dispose();
        }
        _texts.Clear();
        _lines.Clear();
    }
}
