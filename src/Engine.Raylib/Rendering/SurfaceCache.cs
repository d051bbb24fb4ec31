using System.Numerics;

namespace Engine.RaylibBackend;

/// <summary>What one material asks of the lit program, read once per material version instead of once per draw.</summary>
internal sealed class Surface
{
    private static int _next;

    /// <summary>Orders draws by material.</summary>
    public readonly int Id = Interlocked.Increment(ref _next);

    public int Version = -1;
    public Shader? Shader;
    public int ShaderQueue;
    public bool Transparent;
    public bool Lit;
    /// <summary>Lit by the renderer's lightmap: lit surfaces (with the realtime lights added) and lightmap-only ones.</summary>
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
    /// <summary>The program features the material asks for; the draw adds the lightmap and fog.</summary>
    public ShaderFeatures Features;
    /// <summary>Linear highlight colour and exponent.</summary>
    public Vector3 SpecColor;
    public float SpecPower;
    public Texture? BumpMap;
    public Vector4 BumpScaleOffset;
    /// <summary>The material's own cube map ("_Cube", else "_ReflectionMap"); without one the renderer's probe or the
    /// scene's reflection is seen.</summary>
    public Texture? ReflectMap;
    /// <summary>Linear colour the reflection is multiplied by.</summary>
    public Vector3 ReflectColor;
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
            ReadFamilies(m, s);
        }
        return s;
    }

    private static void ReadFamilies(Material m, Surface s)
    {
        ShaderFeatures f = ShaderFeatures.None;
        if (s.Lit) f |= ShaderFeatures.Lit;
        if (s.VertexColor) f |= ShaderFeatures.VertexColor;
        if (s.AlphaCutoff >= 0f) f |= ShaderFeatures.Cutout;
        if (s.Clip) f |= ShaderFeatures.Clip;
        if (MaterialTraits.IsSpecular(m))
        {
            f |= ShaderFeatures.Specular;
            Color spec = m.ColorPropertyNames.Contains("_SpecColor") ? m.GetColor("_SpecColor") : new Color(0.5f, 0.5f, 0.5f, 1f);
            s.SpecColor = Linear(spec);
            float shininess = m.FloatPropertyNames.Contains("_Shininess") ? m.GetFloat("_Shininess") : 0.078125f;
            // The families' shininess runs 0.03..1 and scales an exponent of 128.
            s.SpecPower = Math.Clamp(float.IsFinite(shininess) ? shininess : 0.078125f, 0.03f, 1f) * 128f;
        }
        s.BumpMap = null;
        if (MaterialTraits.IsBumped(m))
        {
            f |= ShaderFeatures.NormalMap;
            s.BumpMap = m.GetTexture("_BumpMap");
            Vector2 scale = m.GetTextureScale("_BumpMap"), offset = m.GetTextureOffset("_BumpMap");
            s.BumpScaleOffset = new Vector4(scale.X, scale.Y, offset.X, offset.Y);
        }
        s.ReflectMap = null;
        if (MaterialTraits.IsReflective(m))
        {
            f |= ShaderFeatures.Reflect;
            s.ReflectMap = m.GetTexture("_Cube") as Cubemap ?? m.GetTexture("_ReflectionMap") as Cubemap;
            s.ReflectColor = Linear(m.ColorPropertyNames.Contains("_ReflectColor") ? m.GetColor("_ReflectColor") : Color.White);
        }
        s.Features = f;
    }

    /// <summary>A display colour in linear light, with the programs' gamma of 2.</summary>
    internal static Vector3 Linear(Color c) => new(Linear(c.R), Linear(c.G), Linear(c.B));

    private static float Linear(float v) => float.IsFinite(v) && v > 0f ? v * v : 0f;

    public void Sweep()
    {
        foreach (var (material, _) in _entries)
            if (!EngineObject.Exists(material)) _dead.Add(material);
        foreach (Material material in _dead) _entries.Remove(material);
        _dead.Clear();
    }
}
