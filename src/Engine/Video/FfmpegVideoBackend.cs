namespace Engine;

/// <summary>
/// Decodes videos with the ffmpeg program: ffprobe reads the picture size and rate, ffmpeg writes raw RGBA
/// frames to its standard output. Both are started with argument lists, never through a shell.
/// </summary>
public sealed class FfmpegVideoBackend : IVideoBackend
{
    public FfmpegVideoBackend(string ffmpegPath, string? ffprobePath = null)
    {
        if (string.IsNullOrWhiteSpace(ffmpegPath)) throw new ArgumentException("ffmpeg path is empty", nameof(ffmpegPath));
        FfmpegPath = ffmpegPath;
        FfprobePath = ffprobePath ?? LocateProbe(ffmpegPath);
    }

    public string FfmpegPath { get; }

    /// <summary>Null when no ffprobe was found; every decode then fails with a clear text.</summary>
    public string? FfprobePath { get; }

    public IVideoDecoder Open(string path, bool loop) => new FfmpegVideoDecoder(this, path, loop);

    /// <summary>
    /// The ffmpeg program: <paramref name="configuredPath"/> when given (null when that file is missing), else the
    /// first "ffmpeg" on the program search path.
    /// </summary>
    public static string? Locate(string? configuredPath)
    {
        if (!string.IsNullOrWhiteSpace(configuredPath))
            return File.Exists(configuredPath) ? Path.GetFullPath(configuredPath) : null;
        return FindOnSearchPath("ffmpeg");
    }

    private static string? LocateProbe(string ffmpegPath)
    {
        var dir = Path.GetDirectoryName(ffmpegPath);
        if (!string.IsNullOrEmpty(dir))
        {
            foreach (var name in ProgramNames("ffprobe"))
            {
                var beside = Path.Combine(dir, name);
                if (File.Exists(beside)) return beside;
            }
        }
        return FindOnSearchPath("ffprobe");
    }

    private static string? FindOnSearchPath(string program)
    {
        var search = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(search)) return null;
        foreach (var dir in search.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var name in ProgramNames(program))
            {
                string candidate;
                try
                {
                    candidate = Path.Combine(dir, name);
                }
                catch (ArgumentException)
                {
                    continue;
                }
                if (File.Exists(candidate)) return candidate;
            }
        }
        return null;
    }

    private static IEnumerable<string> ProgramNames(string program) =>
        OperatingSystem.IsWindows() ? [program + ".exe", program] : [program];
}
