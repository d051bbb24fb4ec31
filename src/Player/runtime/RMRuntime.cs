/*
 * Groups stateless value helpers: rounding a vector, converting colours, and reporting on the
 * device. The report is built in two steps: GetSystemInfo reads the engine's SystemInfo into an
 * ordered dictionary, and GetSystemInfoString flattens that dictionary into one text. The order of
 * the entries in the dictionary initializer is therefore also the order of the text. Nothing is
 * cached, so each call reads the values again.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;

namespace ruvamo.runtime;

/// <summary>Small value conversions and a description of the device.</summary>
public static class RMRuntime
{
    /// <summary>Each component rounded to the nearest integer, halves to the even neighbour.</summary>
    public static Vector3 MakeInt(Vector3 v) =>
        new(MathF.Round(v.X, MidpointRounding.ToEven), MathF.Round(v.Y, MidpointRounding.ToEven), MathF.Round(v.Z, MidpointRounding.ToEven));

    public static Color OpaqueColor(Color c) => new(c.R, c.G, c.B, 1f);

    /// <summary>A colour from hue (0..1), saturation and brightness.</summary>
    public static Color HSBToColor(float h, float s, float b, float a = 1f)
    {
        // Without saturation the hue has no effect, so this returns a grey before hue is looked
        // at, even for a hue outside 0..1.
        if (s <= 0f) return new Color(b, b, b, a);
        float hue = h * 360f;
        float c = s * b;
        // m is the level of the weakest channel and b that of the strongest; the third channel
        // moves between them within each 60 degree sector. For h 0.25, s 0.5, b 0.8: hue is 90, c
        // and m are 0.4, giving r 0.6, g 0.8, bl 0.4.
        float m = b - c;
        float r, g, bl;
        // Each test relies on the earlier ones having failed, so the order matters. The last
        // sector includes 360, so h = 1 gives the same red as h = 0; a larger hue ends up black.
        if (hue < 60f) { r = b; g = m + hue * c / 60f; bl = m; }
        else if (hue < 120f) { r = m + (hue - 120f) * c / -60f; g = b; bl = m; }
        else if (hue < 180f) { r = m; g = b; bl = m + (hue - 120f) * c / 60f; }
        else if (hue < 240f) { r = m; g = m + (hue - 240f) * c / -60f; bl = b; }
        else if (hue < 300f) { r = m + (hue - 240f) * c / 60f; g = m; bl = b; }
        else if (hue <= 360f) { r = b; g = m; bl = m + (hue - 360f) * c / -60f; }
        else { r = 0f; g = 0f; bl = 0f; }
        // Only the colour channels are clamped; alpha passes through as given.
        return new Color(Math.Clamp(r, 0f, 1f), Math.Clamp(g, 0f, 1f), Math.Clamp(bl, 0f, 1f), a);
    }

    /// <summary>The device described as text entries, in a fixed key order.</summary>
    public static OrderedDictionary<string, string> GetSystemInfo()
    {
        // The initializer calls Add for each entry, so a repeated key would throw. The capacity
        // matches the number of entries and only avoids regrowth.
        var d = new OrderedDictionary<string, string>(31)
        {
            { "deviceModel", SystemInfo.DeviceModel },
            { "deviceName", SystemInfo.DeviceName },
            { "deviceType", SystemInfo.DeviceType.ToString() },
            { "deviceUniqueIdentifier", SystemInfo.DeviceUniqueIdentifier },
            { "graphicsDeviceID", Number(SystemInfo.GraphicsDeviceID) },
            { "graphicsDeviceName", SystemInfo.GraphicsDeviceName },
            { "graphicsDeviceVendor", SystemInfo.GraphicsDeviceVendor },
            { "graphicsDeviceVendorID", Number(SystemInfo.GraphicsDeviceVendorID) },
            { "graphicsDeviceVersion", SystemInfo.GraphicsDeviceVersion },
            { "graphicsMemorySize", Number(SystemInfo.GraphicsMemorySize) },
            { "graphicsPixelFillrate", Number(SystemInfo.GraphicsPixelFillrate) },
            { "graphicsShaderLevel", Number(SystemInfo.GraphicsShaderLevel) },
            { "maxTextureSize", Number(SystemInfo.MaxTextureSize) },
            { "npotSupport", SystemInfo.NpotSupport.ToString() },
            { "operatingSystem", SystemInfo.OperatingSystem },
            { "processorCount", Number(SystemInfo.ProcessorCount) },
            { "processorType", SystemInfo.ProcessorType },
            { "systemMemorySize", Number(SystemInfo.SystemMemorySize) },
            { "supportedRenderTargetCount", Number(SystemInfo.SupportedRenderTargetCount) },
            { "supports3DTextures", Flag(SystemInfo.Supports3DTextures) },
            { "supportsAccelerometer", Flag(SystemInfo.SupportsAccelerometer) },
            { "supportsComputeShaders", Flag(SystemInfo.SupportsComputeShaders) },
            { "supportsGyroscope", Flag(SystemInfo.SupportsGyroscope) },
            { "supportsImageEffects", Flag(SystemInfo.SupportsImageEffects) },
            { "supportsInstancing", Flag(SystemInfo.SupportsInstancing) },
            { "supportsLocationService", Flag(SystemInfo.SupportsLocationService) },
            { "supportsRenderTextures", Flag(SystemInfo.SupportsRenderTextures) },
            { "supportsShadows", Flag(SystemInfo.SupportsShadows) },
            { "supportsStencil", Number(SystemInfo.SupportsStencil) },
            { "supportsVertexPrograms", Flag(SystemInfo.SupportsVertexPrograms) },
            { "supportsVibration", Flag(SystemInfo.SupportsVibration) },
        };
        return d;
    }

    /// <summary>
    /// The invariant culture keeps the text, such as the minus sign, the same whatever the device's
    /// regional settings.
    /// </summary>
    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    static string Flag(bool b) => b ? "True" : "False";

    /// <summary>Every entry as "key: value", joined by the separator.</summary>
    public static string GetSystemInfoString(string separator)
    {
        // A null separator counts as empty, since its Length is read below.
        separator ??= "";
        var sb = new StringBuilder();
        foreach (var (key, value) in GetSystemInfo())
            sb.Append(key).Append(": ").Append(value).Append(separator);
        // The loop also writes a separator after the last entry, which is cut off here. The check
        // keeps the length from going negative if nothing was written.
        if (sb.Length >= separator.Length) sb.Length -= separator.Length;
        return sb.ToString();
    }
}
