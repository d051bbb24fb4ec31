/*
 * Turns a video file into RGBA frames that a player takes by index. The constructor starts a
 * thread on Run, where Probe learns the size and rate from ffprobe, then Decode starts ffmpeg and
 * Pump cuts its output into frames. Pump fills _ready, TryTakeFrame empties it and Recycle hands
 * used frames back; _gate guards both collections, and pulses on it wake whichever side waits.
 * Size and rate count only once IsReady is true. The thread ends with Error or IsFinished set
 * unless Dispose stops it first.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Engine;

/// <summary>
/// One ffmpeg decode on a background thread. Frames wait in a short queue; when it is full the thread stops
/// reading, so ffmpeg is held back by the pipe instead of running ahead of the player.
/// </summary>
internal sealed class FfmpegVideoDecoder : IVideoDecoder
{
    private const int QueueCapacity = 3;
    private const int StderrLines = 20;
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(30);

    private readonly FfmpegVideoBackend _backend;
    private readonly string _path;
    private readonly bool _loop;
    private readonly object _gate = new();
    private readonly Queue<VideoFrame> _ready = new();
    /// <summary>
    /// Pump takes frames from here before it allocates, so pixel buffers are reused.
    /// </summary>
    private readonly Stack<VideoFrame> _free = new();
    private readonly Queue<string> _stderr = new();
    private Process? _process;
    private volatile bool _disposed;
    private volatile bool _isReady;
    private volatile bool _finished;
    private volatile string? _error;
    private int _width, _height;
    private double _rate;

    public FfmpegVideoDecoder(FfmpegVideoBackend backend, string path, bool loop)
    {
        _backend = backend;
        _path = path;
        _loop = loop;
        var thread = new Thread(Run) { IsBackground = true, Name = "video decode" };
        thread.Start();
    }

    public bool IsReady => _isReady;
    public int Width => _width;
    public int Height => _height;
    public double FrameRate => _rate;
    public string? Error => _error;
    public bool IsFinished => _finished;

    /// <summary>
    /// Hands out the newest frame that is due and recycles the older ones. With 4, 5 and 6 queued
    /// and upToIndex 5, frame 4 goes to _free, 5 is returned and 6 stays.
    /// </summary>
    public bool TryTakeFrame(long upToIndex, out VideoFrame? frame)
    {
        lock (_gate)
        {
            frame = null;
            while (_ready.Count > 0 && _ready.Peek().Index <= upToIndex)
            {
                if (frame is not null) _free.Push(frame);
                frame = _ready.Dequeue();
            }
            // Room was made in the queue, so a Pump waiting on a full one can go on.
            if (frame is not null) Monitor.PulseAll(_gate);
            return frame is not null;
        }
    }

    public void Recycle(VideoFrame frame)
    {
        // Pump reads exactly one picture into each reused frame, so a frame of another size must
        // not enter _free.
        if (frame.Width != _width || frame.Height != _height) return;
        lock (_gate)
        {
            _free.Push(frame);
            Monitor.PulseAll(_gate);
        }
    }

    public bool WaitForFrame(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            // Pulses also come for recycled frames, so the conditions are checked again after each
            // wake, and only the time left is waited for. Failure, the end or disposal stops the
            // wait early.
            while (_ready.Count == 0 && _error is null && !_finished && !_disposed)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
            return _ready.Count > 0;
        }
    }

    public void Dispose()
    {
        Process? p;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            p = _process;
            _ready.Clear();
            _free.Clear();
            Monitor.PulseAll(_gate);
        }
        // Killing ffmpeg closes its end of the pipe, which releases a Pump blocked in a read. The
        // thread is not waited for.
        Kill(p);
    }

    private void Run()
    {
        try
        {
            if (!File.Exists(LocalPath(_path)))
            {
                Fail("video file does not exist: " + _path);
                return;
            }
            if (_backend.FfprobePath is null)
            {
                Fail("cannot read video " + _path + ": ffprobe was not found beside " + _backend.FfmpegPath + " or on the search path");
                return;
            }
            if (!Probe()) return;
            Decode();
        }
        catch (Exception e)
        {
            // After Dispose an exception is the expected result of the killed process, so it is
            // not reported.
            if (!_disposed) Fail("video decoding of " + _path + " failed: " + e.Message);
        }
    }

    // ffmpeg reads "name:" prefixes as protocols; the file protocol keeps any path a plain file.
    private string Input => "file:" + Path.GetFullPath(LocalPath(_path));

    private static string LocalPath(string path) =>
        path.StartsWith("file:", StringComparison.OrdinalIgnoreCase) && Uri.TryCreate(path, UriKind.Absolute, out var uri) && uri.IsFile
            ? uri.LocalPath
            : path;

    private bool Probe()
    {
        var start = new ProcessStartInfo(_backend.FfprobePath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in new[] { "-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height,avg_frame_rate,r_frame_rate", "-of", "json", Input })
            start.ArgumentList.Add(a);
        using var probe = Process.Start(start) ?? throw new InvalidOperationException("ffprobe did not start");
        probe.StandardInput.Close();
        // Both pipes are drained while ffprobe runs; if one filled up, ffprobe would block and the
        // wait below would time out.
        var output = probe.StandardOutput.ReadToEndAsync();
        var errors = probe.StandardError.ReadToEndAsync();
        if (!probe.WaitForExit(ProbeTimeout))
        {
            Kill(probe);
            Fail("the video decoder gave no answer for " + _path);
            return false;
        }
        probe.WaitForExit();
        string err = Trim(errors.Result);
        if (probe.ExitCode != 0)
        {
            Fail("the video decoder refused " + _path + (err.Length > 0 ? ": " + err : " (exit code " + probe.ExitCode + ")"));
            return false;
        }
        int w = 0, h = 0;
        double rate = 0;
        try
        {
            using var doc = JsonDocument.Parse(output.Result);
            if (doc.RootElement.TryGetProperty("streams", out var streams) && streams.ValueKind == JsonValueKind.Array && streams.GetArrayLength() > 0)
            {
                var s = streams[0];
                if (s.TryGetProperty("width", out var wv) && wv.TryGetInt32(out var wi)) w = wi;
                if (s.TryGetProperty("height", out var hv) && hv.TryGetInt32(out var hi)) h = hi;
                rate = ParseRate(s, "avg_frame_rate");
                if (rate <= 0) rate = ParseRate(s, "r_frame_rate");
            }
        }
        catch (JsonException)
        {
        }
        // Output that is not valid JSON leaves both at 0 and ends here too, like a file without a
        // video stream.
        if (w <= 0 || h <= 0)
        {
            Fail("the video decoder found no picture in " + _path + (err.Length > 0 ? ": " + err : ""));
            return false;
        }
        _width = w;
        _height = h;
        // A missing rate, or one of 1000 or more, becomes 30.
        _rate = rate > 0 && rate < 1000 ? rate : 30.0;
        // Set last: the volatile write ensures that a reader who sees IsReady true also sees the
        // size and rate stored above.
        _isReady = true;
        return true;
    }

    /// <summary>
    /// Reads a fraction or a plain number: "30000/1001" gives about 29.97, "25" gives 25, and "0/0"
    /// gives 0, which makes Probe try the next field.
    /// </summary>
    private static double ParseRate(JsonElement stream, string name)
    {
        if (!stream.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) return 0;
        var parts = (v.GetString() ?? "").Split('/');
        var inv = CultureInfo.InvariantCulture;
        if (parts.Length == 2 && double.TryParse(parts[0], NumberStyles.Float, inv, out var n) && double.TryParse(parts[1], NumberStyles.Float, inv, out var d) && d > 0)
            return n / d;
        return parts.Length == 1 && double.TryParse(parts[0], NumberStyles.Float, inv, out var r) ? r : 0;
    }

    private void Decode()
    {
        var start = new ProcessStartInfo(_backend.FfmpegPath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        // Without -noautorotate a rotated video could arrive with width and height swapped, and
        // its rows would not fit the probed size.
        var args = new List<string> { "-nostdin", "-hide_banner", "-loglevel", "error", "-noautorotate" };
        // The input repeats without end, so frame indexes keep rising across repeats and
        // IsFinished is not reached by playing through.
        if (_loop) args.AddRange(["-stream_loop", "-1"]);
        // Flipped so rows arrive bottom first, as textures keep them.
        args.AddRange(["-i", Input, "-map", "0:v:0", "-an", "-sn", "-dn", "-vf", "vflip", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"]);
        foreach (var a in args) start.ArgumentList.Add(a);

        var process = new Process { StartInfo = start };
        process.ErrorDataReceived += (_, e) =>
        {
            if (string.IsNullOrWhiteSpace(e.Data)) return;
            // The handler runs on another thread, so the lines have their own lock; only the last
            // ones are kept for the error text.
            lock (_stderr)
            {
                _stderr.Enqueue(e.Data.Trim());
                while (_stderr.Count > StderrLines) _stderr.Dequeue();
            }
        };
        // Checking and starting under one lock leaves Dispose no gap: either it came first and
        // nothing starts, or it finds _process and kills it.
        lock (_gate)
        {
            if (_disposed) return;
            process.Start();
            _process = process;
        }
        try
        {
            Pump(process);
        }
        finally
        {
            lock (_gate) _process = null;
            process.Dispose();
        }
    }

    private void Pump(Process process)
    {
        // Standard error must be drained too, or a full pipe would stall ffmpeg.
        process.BeginErrorReadLine();
        process.StandardInput.Close();

        var stdout = process.StandardOutput.BaseStream;
        long index = 0;
        while (!_disposed)
        {
            VideoFrame frame;
            lock (_gate)
            {
                while (_ready.Count >= QueueCapacity && !_disposed) Monitor.Wait(_gate);
                if (_disposed) break;
                frame = _free.Count > 0 ? _free.Pop() : new VideoFrame(_width, _height);
            }
            var bytes = MemoryMarshal.AsBytes(frame.Pixels.AsSpan());
            // A pipe read may return part of a picture, so this reads on until the frame is full.
            // A short count means the stream ended, and the partial picture is dropped.
            int got = stdout.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
            if (got < bytes.Length) break;
            frame.Index = index++;
            lock (_gate)
            {
                if (_disposed) break;
                _ready.Enqueue(frame);
                Monitor.PulseAll(_gate);
            }
        }
        if (_disposed) return;
        // The wait without a timeout also lets the error handler receive its last lines, so the
        // tail below is complete.
        process.WaitForExit();
        string tail;
        lock (_stderr) tail = string.Join(" | ", _stderr);
        // No frame at all is a failure even with exit code 0. After a later failure the frames
        // already queued can still be taken.
        if (index == 0)
            Fail("the video decoder refused " + _path + (tail.Length > 0 ? ": " + tail : " (exit code " + process.ExitCode + ")"));
        else if (process.ExitCode != 0)
            Fail("video decoding of " + _path + " stopped after " + index + " frames: " + (tail.Length > 0 ? tail : "exit code " + process.ExitCode));
        else
        {
            // Means that nothing more will be decoded; _ready may still hold frames to take.
            _finished = true;
            lock (_gate) Monitor.PulseAll(_gate);
        }
    }

    private void Fail(string message)
    {
        // Stored before the pulse, so a woken WaitForFrame sees it and stops waiting.
        _error = message;
        lock (_gate) Monitor.PulseAll(_gate);
    }

    private static string Trim(string text)
    {
        text = text.Trim().Replace('\n', ' ').Replace("\r", "");
        return text.Length > 400 ? text[..400] + "..." : text;
    }

    private static void Kill(Process? p)
    {
        if (p is null) return;
        try
        {
            // The process may exit between the check and the kill; the exceptions from that are
            // ignored.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
        }
    }
}
