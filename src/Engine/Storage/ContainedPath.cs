namespace Engine;

/// <summary>
/// Whether a path stays inside a folder once every link on the way is followed: a name that looks inside but passes
/// through a symbolic link to elsewhere (or is one, even a dangling one) is outside.
/// </summary>
public static class ContainedPath
{
    const int k_MaxLinks = 40;

    static StringComparison Comparison => OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>True when <paramref name="path"/> lies strictly below <paramref name="folder"/>, both with their links followed.</summary>
    public static bool IsInside(string? folder, string? path)
    {
        if (string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(path)) return false;
        var realFolder = RealPath(folder);
        var realPath = RealPath(path);
        if (realFolder == null || realPath == null) return false;
        var prefix = Path.EndsInDirectorySeparator(realFolder) ? realFolder : realFolder + Path.DirectorySeparatorChar;
        return realPath.Length > prefix.Length && realPath.StartsWith(prefix, Comparison);
    }

    /// <summary>
    /// The full path with every link among its existing parts followed, and "." and ".." taken as they fall after that;
    /// parts that do not exist are kept as named. Null for a path that cannot be read or that loops through links.
    /// </summary>
    public static string? RealPath(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var root = Path.GetPathRoot(full) ?? "";
            var pending = new List<string>(Split(full[root.Length..]));
            var current = root;
            var links = 0;
            while (pending.Count > 0)
            {
                var part = pending[0];
                pending.RemoveAt(0);
                if (part == ".") continue;
                if (part == "..")
                {
                    current = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(current)) ?? root;
                    if (current.Length < root.Length) current = root;
                    continue;
                }
                var next = Path.Join(current, part);
                var target = LinkTarget(next);
                if (target == null)
                {
                    current = next;
                    continue;
                }
                if (++links > k_MaxLinks) return null;
                // The link's text stands in for its part; a rooted target starts again from its root.
                if (Path.IsPathRooted(target))
                {
                    root = Path.GetPathRoot(target) ?? root;
                    current = root;
                    target = target[root.Length..];
                }
                pending.InsertRange(0, Split(target));
            }
            return current;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    static string[] Split(string path) => path.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The text of the link at that path, or null when nothing or no link is there.</summary>
    static string? LinkTarget(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is { } fileTarget) return fileTarget;
        return Directory.Exists(path) ? new DirectoryInfo(path).LinkTarget : null;
    }
}
