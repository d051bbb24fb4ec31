using System.Collections;
using Engine;

namespace Qelvane;

// Screenshots: the whole screen after the frame has been drawn, written as a PNG file.
public partial class QelApi
{
    /// <summary>Host command: writes the next finished frame as PNG data to the file and then tells the host its full
    /// path. A bare name is put in the app's persistent data folder; no extension is added.</summary>
    public void takeScreenshot(string? filename) => StartRoutine(TakeScreenshotRoutine(filename));

    /// <summary>Host command: hands the job to the engine's screen capture and tells the host the name at once,
    /// before the file is written.</summary>
    public void takeScreenshotExperimental(string? filename)
    {
        ScreenCapture.CaptureScreenshot(filename);
        ReleaseUnusedMemory();
        didTakeScreenshot(filename ?? "");
    }

    /// <summary>The app's persistent data folder: the engine's data folder, else the host's base data folder.</summary>
    public static string persistentDataPath => World.Current.DataFolder is { Length: > 0 } folder ? folder : DefaultDataPath;

    /// <summary>A rooted path unchanged, any other name joined to the persistent data folder; null when unusable.</summary>
    internal static string? ResolveScreenshotPath(string? filename)
    {
        if (string.IsNullOrEmpty(filename)) return null;
        if (Path.IsPathRooted(filename)) return filename;
        var folder = persistentDataPath;
        return string.IsNullOrEmpty(folder) ? null : Path.Combine(folder, filename);
    }

    IEnumerator TakeScreenshotRoutine(string? filename)
    {
        yield return Wait.EndOfFrame;

        var path = ResolveScreenshotPath(filename);
        if (path == null)
        {
            Qel.LogError("takeScreenshot: no file to write (name \"" + filename + "\", persistent data folder \"" + persistentDataPath + "\")", this);
            yield break;
        }
        var screen = World.Current.Screen;
        int width = screen.Width, height = screen.Height;
        if (width <= 0 || height <= 0)
        {
            Qel.LogError("takeScreenshot: the screen has no size; " + path + " is not written", this);
            yield break;
        }
        // The viewport does not limit the picture: the whole screen is read.
        var texture = new Texture2D(width, height, screenshotTextureFormat, false);
        var read = texture.ReadPixels(new Rect(0, 0, width, height), 0, 0);
        texture.Apply();
        if (!read)
        {
            // A headless run draws nothing: writing an empty picture would report a screenshot that never existed.
            Destroy(texture);
            Qel.LogError("takeScreenshot: there is no drawn frame to capture; " + path + " is not written", this);
            yield break;
        }

        yield return null;

        var written = false;
        try
        {
            File.WriteAllBytes(path, texture.EncodeToPNG());
            written = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Qel.LogError("takeScreenshot: could not write " + path + ": " + e.Message, this);
        }
        finally
        {
            Destroy(texture);
        }
        if (!written) yield break;
        ReleaseUnusedMemory();
        didTakeScreenshot(path);
    }
}
