namespace Engine;

/// <summary>
/// The process-wide video back end. Unless a host installs one, the first use looks for ffmpeg: the configured
/// path when set, else the program search path.
/// </summary>
public static class VideoSystem
{
    private static readonly object Gate = new();
    private static IVideoBackend? _backend;
    private static bool _searched;
    private static string? _ffmpegPath;

    /// <summary>The installed back end, or the ffmpeg one when ffmpeg can be found; null when there is none.</summary>
    public static IVideoBackend? Backend
    {
        get
        {
            lock (Gate)
            {
                if (_backend is null && !_searched)
                {
                    _searched = true;
                    var exe = FfmpegVideoBackend.Locate(_ffmpegPath);
                    if (exe is not null) _backend = new FfmpegVideoBackend(exe);
                }
                return _backend;
            }
        }
        set
        {
            lock (Gate)
            {
                _backend = value;
                _searched = value is not null;
            }
        }
    }

    /// <summary>Path of the ffmpeg program to use instead of the one on the search path; takes effect at the next search.</summary>
    public static string? FfmpegPath
    {
        get { lock (Gate) return _ffmpegPath; }
        set
        {
            lock (Gate)
            {
                _ffmpegPath = string.IsNullOrWhiteSpace(value) ? null : value;
                if (_backend is FfmpegVideoBackend || _backend is null)
                {
                    _backend = null;
                    _searched = false;
                }
            }
        }
    }

    /// <summary>Forgets the installed back end and the configured path (tests).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _backend = null;
            _searched = false;
            _ffmpegPath = null;
        }
    }
}
