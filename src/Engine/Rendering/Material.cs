/*
 * Holds a shader and its property values, with one dictionary per value type and case-sensitive
 * names. Setters store the value and end in Touch, which raises this material's Version and the
 * shared DrawChanges counter, so a backend and an on-demand window can both notice the edit.
 * Getters accept missing names: some try a related type's dictionary first, then they return a
 * default. Color, MainTexture and the main offset and scale are shortcuts into the same storage
 * under fixed names.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A shader plus named properties. Unknown property names are stored and kept (the backend uses the ones it knows).
/// "_Color" is <see cref="Color"/>, "_MainTex" is <see cref="MainTexture"/>.
/// </summary>
public class Material : EngineObject
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> _offsets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> _scales = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _tags = new(StringComparer.Ordinal);
    private Shader _shader;
    /// <summary>
    /// Either -1, meaning the shader's queue applies, or an explicit queue of 0 or more.
    /// </summary>
    private int _renderQueue = -1;

    public Material(Shader? shader)
    {
        _shader = shader ?? ShaderRegistry.Standard;
        Name = "";
        _colors["_Color"] = Color.White;
    }

    public Material(Material copy)
    {
        ArgumentNullException.ThrowIfNull(copy);
        _shader = copy._shader;
        Name = copy.Name;
        // Clears and refills the property dictionaries and keywords, but leaves out shader, queue
        // and tags, which this constructor therefore copies itself. Textures are shared by
        // reference, not duplicated.
        CopyPropertiesFrom(copy);
        _renderQueue = copy._renderQueue;
        foreach (var (k, v) in copy._tags) _tags[k] = v;
    }

    /// <summary>Bumped on every change, so a backend knows when to re-read.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Any new method that changes stored state must call this, or the change can go unseen by code
    /// that compares versions.
    /// </summary>
    private void Touch()
    {
        Version++;
        DrawChanges.Bump();
    }

    public Shader Shader
    {
        get => _shader;
        set { _shader = value ?? ShaderRegistry.Standard; Touch(); }
    }

    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public Texture? MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset("_MainTex");
        set => SetTextureOffset("_MainTex", value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale("_MainTex");
        set => SetTextureScale("_MainTex", value);
    }

    /// <summary>The queue this material draws in; -1 (set) means the shader's.</summary>
    public int RenderQueue
    {
        // Resolved on each read, so without an override a later shader swap also changes the
        // queue.
        get => _renderQueue >= 0 ? _renderQueue : _shader.RenderQueue;
        set { _renderQueue = value < 0 ? -1 : value; Touch(); }
    }

    /// <summary>
    /// A texture name set to null still counts, since its key stays. A name that has only an offset
    /// or scale does not count.
    /// </summary>
    public bool HasProperty(string name) =>
        _shader.HasProperty(name) || _colors.ContainsKey(name) || _floats.ContainsKey(name) || _ints.ContainsKey(name) ||
        _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetColor(string name, Color c) { _colors[name] = c; Touch(); }

    /// <summary>
    /// A colour wins over a vector of the same name, whichever was set last; GetVector prefers the
    /// other way round.
    /// </summary>
    public Color GetColor(string name) =>
        _colors.TryGetValue(name, out var c) ? c : _vectors.TryGetValue(name, out var v) ? (Color)v : default;

    public void SetFloat(string name, float v) { _floats[name] = v; Touch(); }

    /// <summary>
    /// Floats and ints are stored apart: after SetFloat to 1 and SetInt to 2 under one name, this
    /// returns 1 and GetInt returns 2.
    /// </summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : _ints.TryGetValue(name, out var i) ? i : 0f;

    public void SetInt(string name, int v) { _ints[name] = v; Touch(); }

    /// <summary>
    /// The fallback cast cuts toward zero, so a stored float of 2.9 reads as 2 and -2.9 as -2.
    /// </summary>
    public int GetInt(string name) => _ints.TryGetValue(name, out var i) ? i : _floats.TryGetValue(name, out var f) ? (int)f : 0;

    public void SetVector(string name, Vector4 v) { _vectors[name] = v; Touch(); }

    public Vector4 GetVector(string name) =>
        _vectors.TryGetValue(name, out var v) ? v : _colors.TryGetValue(name, out var c) ? (Vector4)c : default;

    public void SetTexture(string name, Texture? t) { _textures[name] = t; Touch(); }

    /// <summary>The texture under that name; none when unset or destroyed.</summary>
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) && Exists(t) ? t : null;

    public void SetTextureOffset(string name, Vector2 offset) { _offsets[name] = offset; Touch(); }

    public Vector2 GetTextureOffset(string name) => _offsets.TryGetValue(name, out var o) ? o : Vector2.Zero;

    public void SetTextureScale(string name, Vector2 scale) { _scales[name] = scale; Touch(); }

    /// <summary>
    /// An unset scale is one, not zero, so the texture keeps its normal tiling.
    /// </summary>
    public Vector2 GetTextureScale(string name) => _scales.TryGetValue(name, out var s) ? s : Vector2.One;

    /// <summary>
    /// A live view of the keys, including names set to null; adding a texture name while
    /// enumerating it throws.
    /// </summary>
    public IEnumerable<string> TexturePropertyNames => _textures.Keys;

    public IEnumerable<string> ColorPropertyNames => _colors.Keys;

    public IEnumerable<string> FloatPropertyNames => _floats.Keys;

    /// <summary>
    /// Only a real change to the set bumps the version, so enabling the same keyword every frame
    /// forces no redraw.
    /// </summary>
    public void EnableKeyword(string keyword) { if (_keywords.Add(keyword)) Touch(); }

    public void DisableKeyword(string keyword) { if (_keywords.Remove(keyword)) Touch(); }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public string[] ShaderKeywords
    {
        get => _keywords.ToArray();
        // Replaces the whole set; null clears it and duplicates collapse. Unlike the
        // single-keyword methods, this bumps the version even when nothing differs.
        set
        {
            _keywords.Clear();
            foreach (var k in value ?? Array.Empty<string>()) _keywords.Add(k);
            Touch();
        }
    }

    public void SetOverrideTag(string tag, string value) { _tags[tag] = value; Touch(); }

    public string GetTag(string tag, bool searchFallbacks = false, string defaultValue = "") =>
        _tags.TryGetValue(tag, out var v) ? v : defaultValue;

    /// <summary>Copies every property and keyword of <paramref name="other"/> (not the shader).</summary>
    public void CopyPropertiesFrom(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Copy(other._colors, _colors);
        Copy(other._floats, _floats);
        Copy(other._ints, _ints);
        Copy(other._vectors, _vectors);
        Copy(other._textures, _textures);
        Copy(other._offsets, _offsets);
        Copy(other._scales, _scales);
        _keywords.Clear();
        foreach (var k in other._keywords) _keywords.Add(k);
        // One bump covers the whole copy, after all the dictionaries are filled.
        Touch();
    }

    private static void Copy<T>(Dictionary<string, T> from, Dictionary<string, T> to)
    {
        // Clearing first removes names the source lacks, so the result matches the source instead
        // of merging with it.
        to.Clear();
        foreach (var (k, v) in from) to[k] = v;
    }

    public override string ToString() => $"{Name} (Material, {_shader.Name})";
}
