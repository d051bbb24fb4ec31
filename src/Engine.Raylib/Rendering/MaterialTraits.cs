namespace Engine.RaylibBackend;

/// <summary>
/// What the lit program needs to know about a material, read from its shader's name and the material's properties.
/// Family words in shader names are matched without regard to case ("Backfaces", "On Top", "Occluder"...), except
/// "Unlit", which must appear as written.
/// </summary>
internal static class MaterialTraits
{
    public const int TransparentQueue = 3000;

    public static bool IsTransparent(Material m)
    {
        // The material's queue, or its shader's when the material has none of its own.
        if (m.RenderQueue >= TransparentQueue) return true;
        if (m.HasProperty("_Mode") && m.GetFloat("_Mode") is 2f or 3f) return true;
        string name = ShaderName(m);
        // Shaders that scene files name without a registered queue still say what they are.
        if (Has(name, "Cutout")) return false;
        return Has(name, "Transparent") || Has(name, "Particles/") || IsOnTop(m);
    }

    public static bool IsUnlit(Material m)
    {
        string name = ShaderName(m);
        // A lightmap-only surface takes no realtime light: its lightmap alone lights it.
        return name.Contains("Unlit", StringComparison.Ordinal) || Has(name, "Lightmap-only") || Has(name, "Particles/");
    }

    public static bool IsLightmapOnly(Material m) => Has(ShaderName(m), "Lightmap-only");

    public static bool UsesVertexColor(Material m)
    {
        string name = ShaderName(m);
        return (Has(name, "Vertex") && Has(name, "Color")) || Has(name, "Particles/")
            || name.StartsWith("Sprites/", StringComparison.Ordinal) || name.StartsWith("UI/", StringComparison.Ordinal);
    }

    public static bool IsDoubleSided(Material m)
    {
        string name = ShaderName(m);
        // "Multiply (Double)" doubles a blend, not the sides.
        return Has(name, "Backface") || (Has(name, "Double") && !Has(name, "(Double)"));
    }

    /// <summary>Drawn over everything, without a depth test, after the rest of the camera's view.</summary>
    public static bool IsOnTop(Material m)
    {
        string name = ShaderName(m);
        return Has(name, "OnTop") || Has(name, "On Top");
    }

    /// <summary>Writes depth only: hides what is drawn behind it later and shows what was drawn before.</summary>
    public static bool IsDepthOnly(Material m) => Has(ShaderName(m), "Occlude");

    public static BlendKind Blend(Material m)
    {
        string name = ShaderName(m);
        if (Has(name, "Multiply (Double)")) return BlendKind.MultiplyDouble;
        // "~Additive-Multiply" adds what its alpha lets through and dims the rest: the premultiplied blend.
        if (Has(name, "Premultiply") || Has(name, "Additive-Multiply")) return BlendKind.Premultiplied;
        if (Has(name, "Multiply")) return BlendKind.Multiply;
        if (Has(name, "Additive (Soft)")) return BlendKind.SoftAdditive;
        if (Has(name, "Additive")) return BlendKind.Additive;
        return BlendKind.Alpha;
    }

    /// <summary>The alpha below which fragments are dropped, or -1 when the material does not cut out.</summary>
    public static float AlphaCutoff(Material m)
    {
        bool cutout = Has(ShaderName(m), "Cutout")
            || (m.HasProperty("_Mode") && m.GetFloat("_Mode") == 1f)
            || m.IsKeywordEnabled("_ALPHATEST_ON");
        if (!cutout) return -1f;
        // A shader may declare "_Cutoff" without the material setting it; the usual threshold applies then.
        return m.FloatPropertyNames.Contains("_Cutoff") ? m.GetFloat("_Cutoff") : 0.5f;
    }

    /// <summary>Highlights from each light: the specular families.</summary>
    public static bool IsSpecular(Material m) => !IsUnlit(m) && Has(ShaderName(m), "Specular");

    /// <summary>Normals bent by the material's "_BumpMap": the bumped families, when the map is set.</summary>
    public static bool IsBumped(Material m) => !IsUnlit(m) && Has(ShaderName(m), "Bump") && m.GetTexture("_BumpMap") != null;

    /// <summary>A cube map seen in the mirror direction: the reflective families.</summary>
    public static bool IsReflective(Material m) => Has(ShaderName(m), "Reflect");

    public static string ShaderName(Material m) => m.Shader?.Name ?? "";

    private static bool Has(string name, string word) => name.Contains(word, StringComparison.OrdinalIgnoreCase);
}
