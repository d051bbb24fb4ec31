using Engine;

namespace Qelvane;

/// <summary>
/// Puts every shader of <see cref="QelBuiltinAssets.BUILTIN_SHADERS"/> in the engine's shader store, so that a
/// material naming one finds it: the renderer draws each family from the name, no shader code travels with a file.
/// A name the engine already knows keeps the engine's shader.
/// </summary>
internal static class QelBuiltinShaders
{
    public static void RegisterMissing()
    {
        foreach (string name in QelBuiltinAssets.BUILTIN_SHADERS)
        {
            if (Shader.Find(name) != null) continue;
            ShaderRegistry.Register(new Shader(name, QueueOf(name), PropertiesOf(name)));
        }
    }

    /// <summary>The queue a material of the shader takes when it sets none: sky first, occluders before the
    /// surfaces they hide, cut-outs after the opaque ones, blended families last.</summary>
    internal static int QueueOf(string name)
    {
        if (name.StartsWith("Skybox/", StringComparison.Ordinal) || name == "Mobile/Skybox") return 1000;
        if (Has(name, "Occlude")) return 1990;
        if (Has(name, "Cutout")) return 2450;
        if (Has(name, "Transparent") || name.StartsWith("Particles/", StringComparison.Ordinal) || name.Contains("/Particles/", StringComparison.Ordinal)
            || name.StartsWith("UI/", StringComparison.Ordinal) || name.StartsWith("FX/", StringComparison.Ordinal) || name == "Qelvane/Alpha")
            return 3000;
        return 2000;
    }

    // The properties the families read, besides the colour and main texture every shader has.
    static string[] PropertiesOf(string name)
    {
        var p = new List<string>();
        if (Has(name, "Bump")) p.Add("_BumpMap");
        if (Has(name, "Specular")) p.AddRange(["_SpecColor", "_Shininess"]);
        if (Has(name, "Reflect")) p.AddRange(["_Cube", "_ReflectColor", "_ReflectionMap"]);
        if (Has(name, "Cutout")) p.Add("_Cutoff");
        if (Has(name, "Parallax")) p.AddRange(["_Parallax", "_ParallaxMap"]);
        if (Has(name, "Self-Illumin")) p.Add("_Illum");
        if (Has(name, "Detail")) p.Add("_Detail");
        if (Has(name, "Particles/")) p.Add("_TintColor");
        if (name.StartsWith("Skybox/6 Sided", StringComparison.Ordinal))
            p.AddRange(["_Tint", "_Exposure", "_Rotation", "_FrontTex", "_BackTex", "_LeftTex", "_RightTex", "_UpTex", "_DownTex"]);
        return p.ToArray();
    }

    static bool Has(string name, string word) => name.Contains(word, StringComparison.OrdinalIgnoreCase);
}
