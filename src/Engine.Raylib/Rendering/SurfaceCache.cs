using System.Numerics;

namespace Engine.RaylibBackend;

/// <summary>What one material asks of the lit program, read once per material version instead of once per draw.</summary>
internal sealed class Surface
{
    public int Version = -1;
    public Shader? Shader;
    public int ShaderQueue;
    public bool Transparent;
    public bool Lit;
    /// <summary>Multiplied by the renderer's lightmap: lit surfaces and lightmap-only ones.</summary>
    public bool TakesLightmap;
    public bool VertexColor;
    public bool DoubleSided;
    public bool OnTop;
    public bool DepthOnly;
    public BlendKind Blend;
    public float AlphaCutoff;
    public Vector4 Color;
    public Vector4 UvScaleOffset;
    public Texture? MainTexture;
}

/// <summary>Surfaces of live materials; an entry is refreshed when its material's version, shader or shader queue changes.</summary>
internal sealed class SurfaceCache
{
    private readonly Dictionary<Material, Surface> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Material> _dead = [];

    public Surface Get(Material m)
    {
        if (!_entries.TryGetValue(m, out Surface? s))
        {
            s = new Surface();
            _entries[m] = s;
        }
        Shader shader = m.Shader;
        if (s.Version != m.Version || !ReferenceEquals(s.Shader, shader) || s.ShaderQueue != shader.RenderQueue)
        {
            s.Version = m.Version;
            s.Shader = shader;
            s.ShaderQueue = shader.RenderQueue;
            s.Transparent = MaterialTraits.IsTransparent(m);
            s.Lit = !MaterialTraits.IsUnlit(m);
            s.TakesLightmap = s.Lit || MaterialTraits.IsLightmapOnly(m);
            s.VertexColor = MaterialTraits.UsesVertexColor(m);
            s.DoubleSided = MaterialTraits.IsDoubleSided(m);
            s.OnTop = MaterialTraits.IsOnTop(m);
            s.DepthOnly = MaterialTraits.IsDepthOnly(m);
            s.Blend = MaterialTraits.Blend(m);
            s.AlphaCutoff = MaterialTraits.AlphaCutoff(m);
            Color c = m.Color;
            s.Color = new Vector4(c.R, c.G, c.B, c.A);
            Vector2 scale = m.MainTextureScale, offset = m.MainTextureOffset;
            s.UvScaleOffset = new Vector4(scale.X, scale.Y, offset.X, offset.Y);
            s.MainTexture = m.MainTexture;
        }
        return s;
    }

    public void Sweep()
    {
        foreach (var (material, _) in _entries)
            if (!EngineObject.Exists(material)) _dead.Add(material);
        foreach (Material material in _dead) _entries.Remove(material);
        _dead.Clear();
    }
}
