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
    /// <summary>Cut by a plane: the far side from <see cref="ClipNormal"/> through <see cref="ClipPoint"/> is not drawn.</summary>
    public bool Clip;
    public Vector3 ClipNormal;
    public Vector3 ClipPoint;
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
            if (shader.ClipPlane is { } plane)
            {
                Vector4 n = m.GetVector(plane.NormalProperty), point = m.GetVector(plane.PointProperty);
                s.ClipNormal = new Vector3(n.X, n.Y, n.Z);
                s.ClipPoint = new Vector3(point.X, point.Y, point.Z);
                // A plane without a normal cuts nothing rather than everything.
                s.Clip = s.ClipNormal.LengthSquared() > 0f && float.IsFinite(s.ClipNormal.LengthSquared()) &&
                         float.IsFinite(s.ClipPoint.X + s.ClipPoint.Y + s.ClipPoint.Z);
            }
            else
            {
                s.Clip = false;
            }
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
