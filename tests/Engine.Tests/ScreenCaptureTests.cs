/*
 * Checks screenshots from the request to the PNG on disk, using a backend that returns a known 3 x
 * 2 image. A request is served at the end of a world step, ScreenshotWriter then writes the file,
 * and the returned capture completes in a later step. Hence the tests step, wait for the writer,
 * and step again before they read a result. The result is null on success and otherwise an error
 * text, which is also logged.
 */
namespace Engine.Tests;

public class ScreenCaptureTests : EngineTestBase
{
    /// <summary>
    /// The test framework creates a new instance for each test, so the random part gives each its
    /// own folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "engine-capture-" + Guid.NewGuid().ToString("N"));

    private sealed class StripeBackend : IRenderBackend
    {
        public int Frames;

        public void Render(World world) => Frames++;

        public Color32[]? CaptureFrame(out int width, out int height)
        {
            (width, height) = (3, 2);
            // Bottom row red, top row blue; the blue channel of the first pixel counts the frames drawn.
            return
            [
                new Color32(255, 0, (byte)Frames, 255), new Color32(255, 0, 0, 255), new Color32(255, 0, 0, 255),
                new Color32(0, 0, 255, 255), new Color32(0, 0, 255, 255), new Color32(0, 0, 255, 255),
            ];
        }
    }

    public ScreenCaptureTests() => Directory.CreateDirectory(_folder);

    public override void Dispose()
    {
        // A file still in use must not turn a passed test into a failed one, so a failed cleanup
        // is ignored.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
        base.Dispose();
    }

    [Fact]
    public async Task Capture_is_written_at_the_end_of_the_frame_top_row_first()
    {
        var backend = new StripeBackend();
        World.Renderer = backend;
        var path = Path.Combine(_folder, "shot.png");
        var capture = ScreenCapture.CaptureScreenshot(path);
        Assert.False(File.Exists(path));
        World.Step();
        Assert.True(ScreenshotWriter.WaitForIdle(TimeSpan.FromSeconds(30)));
        Assert.False(capture.IsCompleted); // told at the end of a later frame, on the world's thread
        World.Step();
        Assert.True(capture.IsCompleted);
        Assert.Null(await capture);

        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((3, 2), (image.Width, image.Height));
        // Decoded to 4 bytes a pixel, a row of 3 takes 12 bytes. Bytes 0 to 3 are thus the first
        // pixel of the top row, and 12 to 15 the first of the bottom row, whose blue value of 1
        // means one frame was drawn.
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, image.Data[..4]);          // first file row = top of the screen
        Assert.Equal(new byte[] { 255, 0, 1, 255 }, image.Data[12..16]);      // drawn in the frame of the request
        // Asked once, written once: the next frame leaves the file alone.
        File.Delete(path);
        World.Step();
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void Relative_names_go_to_the_data_folder()
    {
        using var world = World.CreateNew(new WorldOptions { DataFolder = _folder });
        world.Renderer = new StripeBackend();
        // The call names no world; it acts on the one just created, so the relative name lands in
        // that world's DataFolder.
        ScreenCapture.CaptureScreenshot("relative.png");
        world.Step();
        Assert.True(ScreenshotWriter.WaitForIdle(TimeSpan.FromSeconds(30)));
        Assert.True(File.Exists(Path.Combine(_folder, "relative.png")));
    }

    [Theory]
    [InlineData(null, "no file name")]
    [InlineData("  ", "no file name")]
    public async Task Missing_names_are_logged(string? name, string message)
    {
        World.Renderer = new StripeBackend();
        var capture = ScreenCapture.CaptureScreenshot(name);
        World.Step();
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Error && e.Text.Contains(message));
        // The await needs no second step, because with no file to write the capture finishes in
        // the same one.
        Assert.Contains(message, await capture);
    }

    [Fact]
    public async Task Unwritable_file_and_missing_frame_are_logged_without_throwing()
    {
        // The test has set no renderer yet, so there is no image to save and the capture ends with
        // an error.
        var noFrame = ScreenCapture.CaptureScreenshot(Path.Combine(_folder, "no-frame.png"));
        World.Step();
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("no drawn frame"));
        Assert.Contains("no drawn frame", await noFrame);
        Assert.False(File.Exists(Path.Combine(_folder, "no-frame.png")));

        World.Renderer = new StripeBackend();
        // The subfolder "missing" is never created, so the failure arises only while writing. It
        // therefore takes the wait and a second step to reach the capture.
        var unwritable = ScreenCapture.CaptureScreenshot(Path.Combine(_folder, "missing", "x.png"));
        World.Step();
        Assert.True(ScreenshotWriter.WaitForIdle(TimeSpan.FromSeconds(30)));
        World.Step();
        Assert.True(unwritable.IsCompleted);
        Assert.Contains("could not write", await unwritable);
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("could not write"));
    }

    [Fact]
    public void ReadPixels_says_whether_a_frame_was_read()
    {
        var texture = new Texture2D(3, 2);
        Assert.False(texture.ReadPixels(new Rect(0, 0, 3, 2), 0, 0));
        World.Renderer = new StripeBackend();
        Assert.True(texture.ReadPixels(new Rect(0, 0, 3, 2), 0, 0));
        // Pixels run from the bottom row up, 3 to a row, so index 3 is the first pixel of the blue
        // top row.
        Assert.Equal(new Color32(0, 0, 255, 255), texture.GetPixels32()[3]);
    }

    [Fact]
    public void Engine_version_is_a_dotted_number()
    {
        Assert.Matches(@"^\d+\.\d+\.\d+$", SystemInfo.EngineVersion);
    }
}
