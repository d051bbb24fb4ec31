namespace Engine;

/// <summary>
/// Encodes and writes screen grabs on worker threads, so the frame that takes a picture pays only for reading it.
/// Each write ends with null when the file is written, else with the reason it is not.
/// </summary>
public static class ScreenshotWriter
{
    static int _pending;
    static readonly object Gate = new();

    /// <summary>Writes the grab as a PNG file at <paramref name="path"/> (an existing file is replaced) and disposes
    /// it. A missing folder is made only when asked for.</summary>
    public static Task<string?> Write(ScreenGrab grab, string path, bool keepAlpha, bool makeFolder = false)
    {
        lock (Gate) _pending++;
        var done = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        Task.Run(() =>
        {
            string? failure = null;
            try
            {
                if (makeFolder && Path.GetDirectoryName(Path.GetFullPath(path)) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
                grab.WritePng(path, keepAlpha);
            }
            catch (Exception e)
            {
                // Whatever stops the write is the caller's to report; a worker must not fail unseen.
                failure = "could not write " + path + ": " + e.Message;
            }
            finally
            {
                grab.Dispose();
            }
            // Ended before it stops counting, so a caller that waited for idle finds every write ended.
            done.SetResult(failure);
            lock (Gate)
            {
                _pending--;
                Monitor.PulseAll(Gate);
            }
        });
        return done.Task;
    }

    /// <summary>True once no write is running (a host waits for its pictures before it ends).</summary>
    public static bool WaitForIdle(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        lock (Gate)
        {
            while (_pending > 0)
            {
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(Gate, left)) return _pending == 0;
            }
        }
        return true;
    }
}
