/*
 * Answers questions about the host from three sources: the .NET runtime and environment, fixed
 * capability constants, and graphics properties that a rendering backend fills in. The graphics
 * properties start at headless defaults and change only through SetGraphicsDevice, so code that
 * reads them before that call sees the defaults. They are static, so all worlds in the process
 * share one set of values.
 */
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>
/// What the machine is. Desktop values: no accelerometer, gyroscope, vibration or location. The graphics entries
/// describe the headless defaults until a backend sets them through <see cref="SetGraphicsDevice"/>.
/// </summary>
public static class SystemInfo
{
    /// <summary>
    /// Computed on the first read and then kept for the life of the process.
    /// </summary>
    private static readonly Lazy<string> UniqueId = new(() =>
    {
        // The separator keeps different pairs apart: "ab" with "c" hashes "ab|c", while "a" with
        // "bc" hashes "a|bc". Renaming the machine or the user changes the result, which is 20
        // hash bytes written as 40 hex digits.
        var bytes = SHA1.HashData(Encoding.UTF8.GetBytes(Environment.MachineName + "|" + Environment.UserName));
        return Convert.ToHexString(bytes).ToLowerInvariant();
    });

    public static string DeviceModel => RuntimeInformation.OSArchitecture + " " + RuntimeInformation.OSDescription;
    public static string DeviceName => Environment.MachineName;
    public static DeviceType DeviceType => DeviceType.Desktop;

    /// <summary>Stable per machine and user (a hash, so nothing personal leaves the process).</summary>
    public static string DeviceUniqueIdentifier => UniqueId.Value;

    public static int GraphicsDeviceID { get; private set; }
    public static string GraphicsDeviceName { get; private set; } = "Null Device";
    public static string GraphicsDeviceVendor { get; private set; } = "Unknown";
    public static int GraphicsDeviceVendorID { get; private set; }
    public static string GraphicsDeviceVersion { get; private set; } = "Null";
    public static int GraphicsMemorySize { get; private set; } = 256;
    public static int GraphicsPixelFillrate => -1;
    public static int GraphicsShaderLevel { get; private set; } = 30;
    public static int MaxTextureSize { get; private set; } = 8192;
    public static NpotSupport NpotSupport => NpotSupport.Full;

    /// <summary>The version text of this engine (major.minor.build).</summary>
    public static string EngineVersion => typeof(SystemInfo).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    public static string OperatingSystem => RuntimeInformation.OSDescription;
    public static int ProcessorCount => Environment.ProcessorCount;
    /// <summary>
    /// The architecture of this process, which can differ from the OS one in DeviceModel, as when
    /// an x64 process is emulated on Arm64.
    /// </summary>
    public static string ProcessorType => RuntimeInformation.ProcessArchitecture.ToString();
    /// <summary>
    /// Whole mebibytes, rounded down: 8589934592 bytes give 8192. The value is capped while still a
    /// long, so the cast cannot overflow. The garbage collector's figure may be a container limit
    /// below the physical memory.
    /// </summary>
    public static int SystemMemorySize => (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    public static int SupportedRenderTargetCount => 8;
    public static bool Supports3DTextures => true;
    public static bool SupportsAccelerometer => false;
    public static bool SupportsComputeShaders => false;
    public static bool SupportsGyroscope => false;
    public static bool SupportsImageEffects => true;
    public static bool SupportsInstancing => true;
    public static bool SupportsLocationService => false;
    public static bool SupportsRenderTextures => true;
    public static bool SupportsShadows => true;
    public static int SupportsStencil => 1;
    public static bool SupportsVertexPrograms => true;
    public static bool SupportsVibration => false;

    /// <summary>Called by a rendering backend once it knows its device.</summary>
    public static void SetGraphicsDevice(string name, string vendor, string version, int shaderLevel = 30, int maxTextureSize = 8192, int memoryMb = 256, int deviceId = 0, int vendorId = 0)
    {
        // A null text is stored as "", so readers never get null.
        GraphicsDeviceName = name ?? "";
        GraphicsDeviceVendor = vendor ?? "";
        GraphicsDeviceVersion = version ?? "";
        // Each call replaces the whole set: an argument left out goes back to its default, not to
        // the value set before.
        GraphicsShaderLevel = shaderLevel;
        MaxTextureSize = maxTextureSize;
        GraphicsMemorySize = memoryMb;
        GraphicsDeviceID = deviceId;
        GraphicsDeviceVendorID = vendorId;
    }
}
