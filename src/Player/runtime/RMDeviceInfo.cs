/*
 * Builds an ordered table of device properties, every value held as text, from a fixed list of
 * names and a parallel list of values. The two lists are joined by position alone, so they have to
 * stay the same length and in the same order. Operating system, processor, memory and identity
 * values are read from the runtime on each call, while the graphics and capability entries are
 * constants. Nothing is cached, so each call returns a new dictionary that the caller may change
 * freely.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace ruvamo.runtime;

/// <summary>
/// The device description behind <see cref="RMRuntime.GetSystemInfo"/>. The engine has no device information of its
/// own yet, so the desktop's values come from the runtime; graphics entries stay at their unknown values.
/// </summary>
static class RMDeviceInfo
{
    /// <summary>
    /// The order here is also the order of the resulting dictionary. A name added, removed or moved
    /// needs the same change at the same index of the value array in Describe. The field is
    /// readonly, but its elements can still be overwritten by code that reaches the array.
    /// </summary>
    public static readonly string[] Keys =
    [
        "deviceModel", "deviceName", "deviceType", "deviceUniqueIdentifier", "graphicsDeviceID", "graphicsDeviceName",
        "graphicsDeviceVendor", "graphicsDeviceVendorID", "graphicsDeviceVersion", "graphicsMemorySize",
        "graphicsPixelFillrate", "graphicsShaderLevel", "maxTextureSize", "npotSupport", "operatingSystem",
        "processorCount", "processorType", "systemMemorySize", "supportedRenderTargetCount", "supports3DTextures",
        "supportsAccelerometer", "supportsComputeShaders", "supportsGyroscope", "supportsImageEffects",
        "supportsInstancing", "supportsLocationService", "supportsRenderTextures", "supportsShadows", "supportsStencil",
        "supportsVertexPrograms", "supportsVibration",
    ];

    public static OrderedDictionary<string, string> Describe()
    {
        // Invariant formatting keeps the numbers independent of the user's culture, such as the
        // minus sign of the -1 entry.
        var inv = CultureInfo.InvariantCulture;
        // This is the memory the garbage collector may use, so a container or heap limit can make
        // it smaller than the installed memory. The division drops the remainder: 8589934592 bytes
        // give 8192.
        long memoryMb = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);
        var values = new string[]
        {
            RuntimeInformation.OSDescription,           // deviceModel
            Environment.MachineName,                    // deviceName
            "Desktop",                                  // deviceType
            DeviceId(),                                 // deviceUniqueIdentifier
            0.ToString(inv),                            // graphicsDeviceID
            "",                                         // graphicsDeviceName
            "",                                         // graphicsDeviceVendor
            0.ToString(inv),                            // graphicsDeviceVendorID
            "",                                         // graphicsDeviceVersion
            0.ToString(inv),                            // graphicsMemorySize
            (-1).ToString(inv),                         // graphicsPixelFillrate
            0.ToString(inv),                            // graphicsShaderLevel
            16384.ToString(inv),                        // maxTextureSize
            "Full",                                     // npotSupport
            RuntimeInformation.OSDescription,           // operatingSystem
            Environment.ProcessorCount.ToString(inv),   // processorCount
            RuntimeInformation.ProcessArchitecture.ToString(), // processorType
            memoryMb.ToString(inv),                     // systemMemorySize
            1.ToString(inv),                            // supportedRenderTargetCount
            Flag(true),                                 // supports3DTextures
            Flag(false),                                // supportsAccelerometer
            Flag(false),                                // supportsComputeShaders
            Flag(false),                                // supportsGyroscope
            Flag(true),                                 // supportsImageEffects
            Flag(false),                                // supportsInstancing
            Flag(false),                                // supportsLocationService
            Flag(true),                                 // supportsRenderTextures
            Flag(true),                                 // supportsShadows
            1.ToString(inv),                            // supportsStencil
            Flag(true),                                 // supportsVertexPrograms
            Flag(false),                                // supportsVibration
        };
        var d = new OrderedDictionary<string, string>(Keys.Length);
        // Index 10, for example, pairs graphicsPixelFillrate with "-1". A value list that is too
        // short throws here, surplus values are silently ignored, and a repeated key makes Add
        // throw.
        for (int i = 0; i < Keys.Length; i++) d.Add(Keys[i], values[i]);
        return d;
    }

    static string Flag(bool b) => b ? "True" : "False";

    // Stable for one machine and user, without reading any hardware serials.
    static string DeviceId()
    {
        // Renaming the machine or the user changes the identifier, as does any edit to this
        // format.
        var text = Environment.MachineName + "/" + Environment.UserName;
        var hash = System.Security.Cryptography.SHA1.HashData(System.Text.Encoding.UTF8.GetBytes(text));
        // The 20 hash bytes become 40 lowercase hex digits.
        return Convert.ToHexStringLower(hash);
    }
}
