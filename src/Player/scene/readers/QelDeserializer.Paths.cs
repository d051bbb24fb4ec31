using Engine;
namespace Qelvane;

// Names that scene files and commands give for files and templates are kept inside the folder or store they name.
public static partial class QelDeserializer
{
    /// <summary>
    /// A relative name as scene files and commands give them: not empty, not rooted, no drive or stream colon, no
    /// "." or ".." segment and no control characters. Both "/" and "\" count as separators.
    /// </summary>
    public static bool IsRelativeName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return false;
        if (Path.IsPathRooted(name) || name[0] is '/' or '\\') return false;
        foreach (var c in name)
        {
            if (c < ' ' || c == ':') return false;
        }
        foreach (var segment in name.Split('/', '\\'))
        {
            if (segment is "." or ".." || segment.Length == 0) return false;
        }
        return true;
    }

    /// <summary>
    /// The full path of a file named relative to <paramref name="folder"/>; null when the name is not a plain relative
    /// name or would resolve outside the folder, also through a symbolic link inside it.
    /// </summary>
    public static string? ResolveInFolder(string? folder, string? relativeName)
    {
        if (string.IsNullOrEmpty(folder) || !IsRelativeName(relativeName)) return null;
        try
        {
            var root = Path.GetFullPath(folder);
            var full = Path.GetFullPath(Path.Combine(root, relativeName!));
            return Engine.ContainedPath.IsInside(root, full) ? full : null;
        }
        catch (Exception e) when (Failures.IsBadPath(e))
        {
            return null;
        }
    }

    /// <summary>A file that the scene being loaded names, inside the folder of its scene file; null when it would leave it.</summary>
    public static string? ResolveContentFile(string? relativeName) => ResolveInFolder(sceneContentPath, relativeName);
}
