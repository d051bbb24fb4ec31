namespace Engine.RaylibBackend;

/// <summary>What the lit program needs to know about a material, read from its shader name and properties.</summary>
internal static class MaterialTraits
{
    public const int TransparentQueue = 3000;

    public static bool IsTransparent(Material m)
    {
        // The material's queue, or its shader's when the material has none of its own.
        if (m.RenderQueue >= TransparentQueue) return true;
        if (m.HasProperty("_Mode"))
        {
            float mode = m.GetFloat("_Mode");
            return mode is 2f or 3f;
        }
        return false;
    }

    public static bool IsUnlit(Material m) => ShaderName(m).Contains("Unlit", StringComparison.Ordinal);

    public static bool UsesVertexColor(Material m)
    {
        string name = ShaderName(m);
        return name.Contains("Vertex", StringComparison.Ordinal) || name.Contains("Particle", StringComparison.Ordinal)
            || name.StartsWith("Sprites/", StringComparison.Ordinal);
    }

    public static bool IsDoubleSided(Material m)
    {
        string name = ShaderName(m);
        return name.Contains("Backface", StringComparison.Ordinal) || name.Contains("Double", StringComparison.Ordinal);
    }

    /// <summary>The alpha below which fragments are dropped, or -1 when the material does not cut out.</summary>
    public static float AlphaCutoff(Material m)
    {
        bool cutout = ShaderName(m).Contains("Cutout", StringComparison.Ordinal)
            || (m.HasProperty("_Mode") && m.GetFloat("_Mode") == 1f)
            || m.IsKeywordEnabled("_ALPHATEST_ON");
        if (!cutout) return -1f;
        // A shader may declare "_Cutoff" without the material setting it; the usual threshold applies then.
        return m.FloatPropertyNames.Contains("_Cutoff") ? m.GetFloat("_Cutoff") : 0.5f;
    }

    public static string ShaderName(Material m) => m.Shader?.Name ?? "";
}
