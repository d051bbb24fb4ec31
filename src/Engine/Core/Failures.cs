namespace Engine;

/// <summary>
/// The exception kinds that file and path work may raise for reasons outside the program: a bad name from a user or a
/// file, a missing folder, a locked or forbidden file. Filters use these so that each caller catches the same set and
/// a programming error still surfaces.
/// </summary>
public static class Failures
{
    /// <summary>A text that cannot name a path here: bad characters, an unsupported form, too long.</summary>
    public static bool IsBadPath(Exception e) => e is ArgumentException or NotSupportedException or PathTooLongException;

    /// <summary>A file or folder that could not be reached, read or written, or a name that cannot be a path.</summary>
    public static bool IsFileAccess(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;
}
