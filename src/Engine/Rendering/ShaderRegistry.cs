namespace Engine;

/// <summary>Process-wide shader table. "Standard" and a few common stand-ins are there from the start.</summary>
public static class ShaderRegistry
{
    private static readonly Dictionary<string, Shader> Shaders = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    static ShaderRegistry()
    {
        string[] standard = { "_Glossiness", "_Metallic", "_BumpMap", "_BumpScale", "_EmissionColor", "_EmissionMap", "_OcclusionMap", "_Cutoff", "_Mode", "_SrcBlend", "_DstBlend", "_ZWrite", "_MetallicGlossMap", "_DetailAlbedoMap", "_DetailNormalMap", "_Parallax", "_ParallaxMap", "_SpecColor", "_SpecGlossMap" };
        Add(new Shader("Standard", 2000, standard));
        Add(new Shader("Standard (Specular setup)", 2000, standard));
        Add(new Shader("Unlit/Color", 2000));
        Add(new Shader("Unlit/Texture", 2000));
        Add(new Shader("Unlit/Transparent", 3000));
        Add(new Shader("Unlit/Transparent Cutout", 2450, "_Cutoff"));
        Add(new Shader("Legacy Shaders/Diffuse", 2000));
        Add(new Shader("Legacy Shaders/Transparent/Diffuse", 3000));
        Add(new Shader("Mobile/Diffuse", 2000));
        Add(new Shader("Sprites/Default", 3000));
        Add(new Shader("Skybox/Cubemap", 1000, "_Tex", "_Tint", "_Exposure", "_Rotation"));
        Add(new Shader("Skybox/Procedural", 1000, "_SunSize", "_AtmosphereThickness", "_SkyTint", "_GroundColor", "_Exposure"));
        Add(new Shader("Hidden/InternalErrorShader", 2000));
    }

    private static void Add(Shader s) => Shaders[s.Name] = s;

    private const string LegacyPrefix = "Legacy Shaders/";

    /// <summary>
    /// The shader of that name, or none. Names with and without the "Legacy Shaders/" prefix find the same
    /// shader; aliases (for example "Standard (Roughness setup)") find their stand-in.
    /// </summary>
    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (Gate)
        {
            if (Shaders.TryGetValue(name, out var s)) return s;
            if (Aliases.TryGetValue(name, out var alias) && Shaders.TryGetValue(alias, out s)) return s;
            string other = name.StartsWith(LegacyPrefix, StringComparison.Ordinal) ? name[LegacyPrefix.Length..] : LegacyPrefix + name;
            if (Shaders.TryGetValue(other, out s)) return s;
            return null;
        }
    }

    private static readonly Dictionary<string, string> Aliases = new(StringComparer.Ordinal)
    {
        ["Standard (Roughness setup)"] = "Standard",
    };

    /// <summary>Makes <paramref name="alias"/> find the shader registered as <paramref name="target"/>.</summary>
    public static void RegisterAlias(string alias, string target)
    {
        lock (Gate) Aliases[alias] = target;
    }

    /// <summary>Adds or replaces a shader under its name.</summary>
    public static void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        lock (Gate) Shaders[shader.Name] = shader;
    }

    public static IReadOnlyCollection<string> Names
    {
        get { lock (Gate) return Shaders.Keys.ToArray(); }
    }

    /// <summary>The shader every new material gets when none is given.</summary>
    public static Shader Standard => Find("Standard")!;
}
