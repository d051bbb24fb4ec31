using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>Tells <see cref="SystemInfo"/> which GL device the window got (name, vendor, version, limits).</summary>
internal static partial class GraphicsDeviceInfo
{
    private const uint GlVendor = 0x1F00, GlRenderer = 0x1F01, GlVersion = 0x1F02, GlMaxTextureSize = 0x0D33;

    /// <summary>Needs the window's GL context to be current. Where the GL library cannot be reached the defaults stay.</summary>
    public static void Publish()
    {
        try
        {
            string vendor = Text(GlVendor), renderer = Text(GlRenderer), version = Text(GlVersion);
            int maxTexture = 0;
            glGetIntegerv(GlMaxTextureSize, ref maxTexture);
            SystemInfo.SetGraphicsDevice(renderer, vendor, "OpenGL " + version, ShaderLevel(version), maxTexture > 0 ? maxTexture : 8192);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another platform's GL library name: the engine's defaults describe the device.
        }
    }

    /// <summary>Shader level in the usual tens: 45 for GL 4.5 and up, 35 for GL 3.3, 30 below.</summary>
    internal static int ShaderLevel(string version)
    {
        int space = version.IndexOf(' ');
        string number = space > 0 ? version[..space] : version;
        string[] parts = number.Split('.');
        if (parts.Length < 2 || !int.TryParse(parts[0], out int major) || !int.TryParse(parts[1], out int minor)) return 30;
        int v = major * 10 + Math.Min(minor, 9);
        return v >= 45 ? 45 : v >= 33 ? 35 : 30;
    }

    private static string Text(uint name) => Marshal.PtrToStringUTF8(glGetString(name)) ?? "";

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glGetString(uint name);

    [LibraryImport("libGL.so.1")]
    private static partial void glGetIntegerv(uint name, ref int value);
}
