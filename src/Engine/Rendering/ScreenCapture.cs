namespace Engine;

/// <summary>The engine's own screen capture: the finished picture of the current frame, written as a PNG file.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// Asks for a PNG of the current frame of the current world: the picture is read once the frame has been drawn
    /// and written on a worker. A relative path is taken from the world's data folder (the working folder when the
    /// world has none); an existing file is replaced. The task ends with null once the file is written, else with
    /// the reason it is not, which is also logged as an error.
    /// </summary>
    public static Task<string?> CaptureScreenshot(string? path)
    {
        var world = World.Current;
        if (string.IsNullOrWhiteSpace(path)) return Failed("no file name given");
        string full;
        try
        {
            full = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(world.DataFolder ?? Directory.GetCurrentDirectory(), path));
        }
        catch (Exception e) when (Failures.IsBadPath(e))
        {
            return Failed(path + " is not a usable path: " + e.Message);
        }
        var done = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        void WriteAtFrameEnd()
        {
            world.FrameEnded -= WriteAtFrameEnd;
            var grab = world.Renderer?.GrabFrame();
            if (grab == null)
            {
                done.SetResult(Logged("there is no drawn frame to write to " + full));
                return;
            }
            var write = ScreenshotWriter.Write(grab, full, keepAlpha: true);
            // The outcome is told at the end of a later frame, on the thread that runs the world.
            void ReportWhenWritten()
            {
                if (!write.IsCompleted) return;
                world.FrameEnded -= ReportWhenWritten;
                done.SetResult(write.Result is { } failure ? Logged(failure) : null);
            }
            world.FrameEnded += ReportWhenWritten;
        }
        world.FrameEnded += WriteAtFrameEnd;
        return done.Task;
    }

    static Task<string?> Failed(string reason) => Task.FromResult<string?>(Logged(reason));

    static string Logged(string reason)
    {
        Log.Error("CaptureScreenshot: " + reason);
        return reason;
    }
}
