namespace Qelvane;

/// <summary>
/// Where a panorama image path of a description points. A rooted path is the host's own and is taken as it is; a
/// relative one is read inside the scene data folder and may not climb out of it.
/// </summary>
internal static class PanoramaFiles
{
    /// <summary>The full path to read, or none; a refusal text when the path is unsafe (none when merely absent).</summary>
    public static string? Resolve(string? path, out string? refusal)
    {
        refusal = null;
        if (string.IsNullOrEmpty(path)) return null;
        if (path.IndexOf('\0') >= 0 || path.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
        {
            refusal = "the path holds characters no file name may hold";
            return null;
        }
        if (path.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) path = path["file://".Length..];
        else if (path.Contains("://", StringComparison.Ordinal))
        {
            refusal = "only files can be read: '" + path + "'";
            return null;
        }
        try
        {
            if (Path.IsPathRooted(path)) return Path.GetFullPath(path);
            var folder = QelApi.sceneDataPath;
            var root = Path.GetFullPath(string.IsNullOrEmpty(folder) ? Directory.GetCurrentDirectory() : folder);
            var full = Path.GetFullPath(Path.Combine(root, path));
            if (!Engine.ContainedPath.IsInside(root, full))
            {
                refusal = "the path leaves its folder: '" + path + "'";
                return null;
            }
            return full;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or IOException or System.Security.SecurityException)
        {
            refusal = "the path cannot be used: " + e.Message;
            return null;
        }
    }
}
