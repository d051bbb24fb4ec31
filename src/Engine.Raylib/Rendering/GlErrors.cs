using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>The GL error flags of the current context, read through the platform's GL library (rlgl only logs them).</summary>
internal static unsafe class GlErrors
{
    private static readonly delegate* unmanaged<int> GetError = Find();

    private static delegate* unmanaged<int> Find()
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        return NativeLibrary.TryLoad(library, out IntPtr handle) && NativeLibrary.TryGetExport(handle, "glGetError", out IntPtr address)
            ? (delegate* unmanaged<int>)address
            : null;
    }

    /// <summary>The first error raised since the last call (0 for none, or when GL cannot be reached), all cleared.</summary>
    public static int Take()
    {
        if (GetError == null) return 0;
        int first = GetError();
        // Each flag is returned once; a lost context keeps answering, hence the bound.
        for (int i = 0; i < 16 && first != 0 && GetError() != 0; i++) { }
        return first;
    }
}
