using Engine;

namespace ruvamo.serializer;

// Shader replacement by name, the built-in renames and the RGBM colour conversion of lightmaps.
public abstract partial class RMDeserializer
{
    /// <summary>Adjusts a material whose shader was replaced.</summary>
    public delegate void ReplacedShaderProcessor(Material material);

    public const string k_LegacyShadersPrefix = "Legacy Shaders/";

    private static Dictionary<string, (Shader? shader, ReplacedShaderProcessor? processor)>? _shaderReplacements;

    private static readonly Dictionary<string, string> BuiltinRenames = new(StringComparer.Ordinal)
    {
        ["Qelvane/Diffuse"] = "Legacy Shaders/Diffuse",
        ["Qelvane/Specular"] = "Legacy Shaders/Specular",
        ["Qelvane/Bumped Specular"] = "Legacy Shaders/Bumped Specular",
        ["Qelvane/Reflective Specular"] = "Legacy Shaders/Reflective/Specular",
        ["Qelvane/Reflective Bumped Specular"] = "Legacy Shaders/Reflective/Bumped Specular",
        ["Qelvane/Transparent/Diffuse"] = "Legacy Shaders/Transparent/Diffuse",
        ["Qelvane/Transparent/Bumped Specular"] = "Legacy Shaders/Transparent/Bumped Specular",
    };

    /// <summary>Shader names without the built-in prefixes that count as supported; the application gives its own.</summary>
    public static IReadOnlyCollection<string> BuiltinShaderNames { get; set; } = [];

    /// <summary>Registers a replacement shader for a shader name; the first registration of a name wins.</summary>
    public static void RegisterShaderReplacement(string shaderName, Shader? replacement, ReplacedShaderProcessor? processor)
    {
        ArgumentNullException.ThrowIfNull(shaderName);
        var table = _shaderReplacements ??= new Dictionary<string, (Shader?, ReplacedShaderProcessor?)>();
        table.TryAdd(shaderName, (replacement, processor));
    }

    /// <summary>The shader a material naming <paramref name="shaderName"/> gets, with the processor of a replacement.</summary>
    public static Shader? GetReplacedShader(string shaderName, out ReplacedShaderProcessor? processor)
    {
        shaderName ??= "";
        if (shaderName == "Standard (Roughness setup)") shaderName = "Standard";
        if (_shaderReplacements is not null && _shaderReplacements.TryGetValue(shaderName, out var replacement))
        {
            processor = replacement.processor;
            return replacement.shader;
        }
        processor = null;
        return Shader.Find(GetReplacedShaderByName(shaderName));
    }

    public static string GetReplacedShaderByName(string shaderName) =>
        BuiltinRenames.TryGetValue(shaderName ?? "", out var renamed) ? renamed : shaderName ?? "";

    public static bool IsShaderSupported(string? shaderName) =>
        shaderName is not null && (shaderName.StartsWith("Qelvane/", StringComparison.Ordinal) || shaderName.StartsWith("Halvern/", StringComparison.Ordinal) ||
        shaderName.StartsWith(k_LegacyShadersPrefix, StringComparison.Ordinal) || (BuiltinShaderNames?.Contains(shaderName) ?? false));

    /// <summary>Encodes an 8-bit colour as RGBM with the given range and multiplier.</summary>
    public static Color32 ByteToRgbm(byte red, byte green, byte blue, float range, int multiplier)
    {
        double r = Math.Max(0.0, red / 255.0), g = Math.Max(0.0, green / 255.0), b = Math.Max(0.0, blue / 255.0);
        double m = multiplier;
        double a = Math.Min(Math.Max(m * r, Math.Max(m * g, m * b)) / range, 1.0);
        if (a <= 0.0) return new Color32(0, 0, 0, 0);
        double s = 1.0 / (range * a);
        return new Color32(ToByte(m * r * s * 255.0), ToByte(m * g * s * 255.0), ToByte(m * b * s * 255.0), ToByte(a * 255.0));
    }

    private static byte ToByte(double v) => (byte)Math.Clamp((int)v, 0, 255);

    public static int getMultiplierFromPlatformAndLMSource() => 2;

    public static bool k_ConvertToRGBM => !IsMobilePlatform;

    public static bool k_NORMAL_MAP_RG => !IsMobilePlatform;

    /// <summary>The desktop player is never a mobile platform.</summary>
    public static bool IsMobilePlatform => false;
}
