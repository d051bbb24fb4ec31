using System.Collections;
using Engine;

namespace Qelvane;

// Screenshots: the whole screen after the frame has been drawn, written as a PNG file. The frame only reads the
// picture; encoding and writing run on a worker, and the host hears back on the main thread once the file exists.
public partial class QelApi
{
    /// <summary>Host command: writes the next finished frame as PNG data to the file and then tells the host its full
    /// path. A bare name is put in the app's persistent data folder; no extension is added. A picture that cannot be
    /// taken or written is reported as error -2 with the reason.</summary>
    public void takeScreenshot(string? filename) => StartRoutine(TakeScreenshotRoutine(filename));

    /// <summary>Host command: hands the job to the engine's screen capture and tells the host the name as given once
    /// the file is written; a capture that fails is reported as error -2 with the reason instead.</summary>
    public void takeScreenshotExperimental(string? filename) => StartRoutine(TakeScreenshotExperimentalRoutine(filename));

    /// <summary>The app's persistent data folder: the engine's data folder, else the host's base data folder.</summary>
    public static string persistentDataPath => World.Current.DataFolder is { Length: > 0 } folder ? folder : DefaultDataPath;

    /// <summary>The full, normalised path a screenshot name is written to: a rooted path as it stands, any other name
    /// joined to the persistent data folder; null when unusable.</summary>
    internal static string? ResolveScreenshotPath(string? filename)
    {
        if (string.IsNullOrEmpty(filename)) return null;
        try
        {
            if (Path.IsPathRooted(filename)) return Path.GetFullPath(filename);
            var folder = persistentDataPath;
            return string.IsNullOrEmpty(folder) ? null : Path.GetFullPath(Path.Combine(folder, filename));
        }
        catch (Exception e) when (Failures.IsBadPath(e))
        {
            return null;
        }
    }

    IEnumerator TakeScreenshotRoutine(string? filename)
    {
        yield return Wait.EndOfFrame;

        var path = ResolveScreenshotPath(filename);
        if (path == null)
        {
            ScreenshotFailed("takeScreenshot", "no file to write (name \"" + filename + "\", persistent data folder \"" + persistentDataPath + "\")");
            yield break;
        }
        var screen = World.Current.Screen;
        if (screen.Width <= 0 || screen.Height <= 0)
        {
            ScreenshotFailed("takeScreenshot", "the screen has no size; " + path + " is not written");
            yield break;
        }
        // The viewport does not limit the picture: the whole screen is read.
        var grab = World.Current.Renderer?.GrabFrame();
        if (grab == null)
        {
            // A headless run draws nothing: writing an empty picture would report a screenshot that never existed.
            ScreenshotFailed("takeScreenshot", "there is no drawn frame to capture; " + path + " is not written");
            yield break;
        }
        var write = ScreenshotWriter.Write(grab, path, keepAlpha: screenshotTextureFormat != TextureFormat.RGB24);
        do yield return null;
        while (!write.IsCompleted);

        if (write.Result is { } failure)
        {
            ScreenshotFailed("takeScreenshot", failure);
            yield break;
        }
        ReleaseUnusedMemory();
        didTakeScreenshot(path);
    }

    IEnumerator TakeScreenshotExperimentalRoutine(string? filename)
    {
        var path = ResolveScreenshotPath(filename);
        if (path == null)
        {
            ScreenshotFailed("takeScreenshotExperimental", "no file to write (name \"" + filename + "\", persistent data folder \"" + persistentDataPath + "\")");
            yield break;
        }
        var capture = ScreenCapture.CaptureScreenshot(path);
        ReleaseUnusedMemory();
        while (!capture.IsCompleted) yield return null;

        if (capture.Result is { } failure) ScreenshotFailed("takeScreenshotExperimental", failure);
        else didTakeScreenshot(filename!);
    }

    void ScreenshotFailed(string command, string reason)
    {
        Qel.LogError(command + ": " + reason, this);
        DidReceiveError(Error.API_ERROR, command + ": " + reason);
    }
}
