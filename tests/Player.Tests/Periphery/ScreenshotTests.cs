/*
 * Drives the screenshot commands from call to host report, with a fake render backend in place of
 * a window. Start attaches the backend and starts the player, a command asks for a picture, and
 * one step draws the frame and hands it to ScreenshotWriter. The tests then wait for the writer
 * and step again, because the host is told only on a later frame. Results are read from two sides:
 * the calls recorded by the host, and the PNG decoded from the data folder. Failures must arrive
 * as one didReceiveError call with code -2 and no didTakeScreenshot.
 */
using Engine;
using Player.Tests.Support;
using StbImageSharp;
using Xunit;

using Qelvane;

namespace Player.Tests.Periphery;

public class ScreenshotTests
{
    /// <summary>Stands in for a window: each frame it "draws" a picture whose pixels tell their position and the frame.</summary>
    sealed class PaintingBackend : IRenderBackend
    {
        public int Frames;
        public int Width = 8, Height = 6;

        /// <summary>
        /// Counting here and not in CaptureFrame lets a captured picture tell which drawn frame it
        /// came from.
        /// </summary>
        public void Render(World world) => Frames++;

        /// <summary>
        /// Rows run from the bottom of the screen upwards, so y = 0 is the bottom row. Red holds x
        /// * 10, green y * 10 and blue the frame count, each cut to a byte; alpha is a fixed 128,
        /// so a dropped alpha channel can be told from a kept one.
        /// </summary>
        public Color32[]? CaptureFrame(out int width, out int height)
        {
            (width, height) = (Width, Height);
            var pixels = new Color32[Width * Height];
            for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                pixels[y * Width + x] = new Color32((byte)(x * 10), (byte)(y * 10), (byte)Frames, 128);
            return pixels;
        }
    }

    /// <summary>
    /// Sets the renderer and the screen size before the player starts. The backend and the screen
    /// get the same size, so the captured buffer matches what the screen reports.
    /// </summary>
    static (QelApi api, PaintingBackend backend) Start(PlayerWorld w, int width = 8, int height = 6)
    {
        var backend = new PaintingBackend { Width = width, Height = height };
        w.World.Renderer = backend;
        w.World.Screen.SetSize(width, height);
        return (w.StartPlayer(), backend);
    }

    /// <summary>
    /// Gives the arguments of each success report in call order; element 0 is the path or name told
    /// to the host.
    /// </summary>
    static List<object?[]> Shots(PlayerWorld w) => w.Host.Calls.Where(c => c.call == "didTakeScreenshot").Select(c => c.args).ToList();

    static List<object?[]> Errors(PlayerWorld w) => w.Host.Calls.Where(c => c.call == "didReceiveError").Select(c => c.args).ToList();

    /// <summary>The picture is written on a worker and reported at the next frame after it is on disk.</summary>
    static void StepUntilWritten(PlayerWorld w)
    {
        // This step must come before the wait: the frame is read at its end, so until then the
        // writer has no picture to finish.
        w.Step();
        Assert.True(ScreenshotWriter.WaitForIdle(TimeSpan.FromSeconds(30)), "the picture was not written");
        w.Step();
    }

    /// <summary>
    /// Expands the file to four bytes per pixel whatever it holds, so the byte offsets in the tests
    /// are the same for 24 and 32 bits. SourceComp still tells the file's own channels, and a file
    /// without alpha decodes with 255.
    /// </summary>
    static ImageResult Decode(string path) => ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);

    [Fact]
    public void Bare_name_is_written_in_the_data_folder_and_reported_with_its_full_path()
    {
        using var w = new PlayerWorld();
        var (api, _) = Start(w);
        api.takeScreenshot("shot.png");
        var expected = Path.Combine(w.World.DataFolder!, "shot.png");

        w.Step();
        Assert.Empty(Shots(w)); // read at the end of the frame, reported once written
        Assert.True(ScreenshotWriter.WaitForIdle(TimeSpan.FromSeconds(30)));
        Assert.Empty(Shots(w)); // the host hears of it on the main thread, never from the worker
        w.Step();

        var shot = Assert.Single(Shots(w));
        Assert.Equal(expected, shot[0]);
        var image = Decode(expected);
        Assert.Equal(8, image.Width);
        Assert.Equal(6, image.Height);
        Assert.Equal(ColorComponents.RedGreenBlue, image.SourceComp); // 24 bits by default
        // The bottom row of the screen is the last row of the file; alpha is dropped.
        var bottomRight = ((6 - 1) * 8 + 7) * 4;
        // The offset is (5 * 8 + 7) * 4 = 188. Column 7 gives red 70, and green 0 shows that
        // screen row 0 ended up as the last row of the file.
        Assert.Equal(70, image.Data[bottomRight]);
        Assert.Equal(0, image.Data[bottomRight + 1]);
        Assert.Equal(255, image.Data[bottomRight + 3]);
        Assert.Equal(0, image.Data[0]);
        // The first pixel of the file is the top-left corner of the screen, where y = 5 gives
        // green 50.
        Assert.Equal(50, image.Data[1]);
        Assert.Equal(255, image.Data[3]);
    }

    [Fact]
    public void Absolute_path_is_used_and_reported_unchanged_and_an_old_file_is_replaced()
    {
        using var w = new PlayerWorld();
        var (api, _) = Start(w);
        var folder = Path.Combine(w.World.DataFolder!, "elsewhere");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "picture"); // no extension is added
        File.WriteAllText(path, "old content");

        api.takeScreenshot(path);
        StepUntilWritten(w);

        Assert.Equal(path, Assert.Single(Shots(w))[0]);
        var bytes = File.ReadAllBytes(path);
        // These are the first four bytes of the PNG signature. They show that the old text was
        // replaced and that the format doesn't depend on the file extension.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        Assert.False(File.Exists(path + ".png"));
    }

    [Fact]
    public void Stored_setting_for_32_bits_keeps_the_alpha()
    {
        using var w = new PlayerWorld();
        // Stored before Start, so the setting is there from the moment the player starts.
        w.World.Prefs.SetInt("qel.screenshots.32bit", 1);
        var (api, _) = Start(w);
        api.takeScreenshot("alpha.png");
        StepUntilWritten(w);
        var image = Decode(Path.Combine(w.World.DataFolder!, "alpha.png"));
        Assert.Equal(ColorComponents.RedGreenBlueAlpha, image.SourceComp);
        // The painted alpha of 128 survives; a 24-bit file would decode as 255 here.
        Assert.Equal(128, image.Data[3]);
    }

    [Fact]
    public void Viewport_does_not_limit_the_picture()
    {
        using var w = new PlayerWorld();
        var (api, _) = Start(w, 40, 30);
        api.setViewport("{10,5,20,10}");
        w.Step(30);
        api.takeScreenshot("full.png");
        StepUntilWritten(w);
        var image = Decode(Path.Combine(w.World.DataFolder!, "full.png"));
        Assert.Equal((40, 30), (image.Width, image.Height));
        // The top-left corner lies outside the viewport and still comes from the screen.
        Assert.Equal(0, image.Data[0]);
        // The top row is y = 29, so green is 29 * 10 = 290, which the cast to byte wraps to 34.
        Assert.Equal(290 % 256, image.Data[1]);
    }

    [Fact]
    public void Picture_is_taken_from_the_frame_of_the_command_not_the_later_one()
    {
        using var w = new PlayerWorld();
        var (api, backend) = Start(w);
        api.takeScreenshot("frame.png");
        w.Step();
        // Read between the two steps. The next step draws again and raises the count, so a picture
        // captured late would carry a different blue value.
        var frameOfCommand = backend.Frames;
        Assert.True(ScreenshotWriter.WaitForIdle(TimeSpan.FromSeconds(30)));
        w.Step();
        var image = Decode(Path.Combine(w.World.DataFolder!, "frame.png"));
        Assert.Equal(frameOfCommand, image.Data[2]);
    }

    [Fact]
    public void Two_screenshots_at_once_each_write_their_own_file()
    {
        using var w = new PlayerWorld();
        var (api, _) = Start(w);
        api.takeScreenshot("a.png");
        api.takeScreenshot("b.png");
        StepUntilWritten(w);
        Assert.Equal(2, Shots(w).Count);
        Assert.True(File.Exists(Path.Combine(w.World.DataFolder!, "a.png")));
        Assert.True(File.Exists(Path.Combine(w.World.DataFolder!, "b.png")));
    }

    [Theory]
    [InlineData("missing-folder/shot.png")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("bad\0name.png")]
    public void Unwritable_name_writes_nothing_and_reports_no_success(string? name)
    {
        using var w = new PlayerWorld();
        var (api, _) = Start(w);
        api.takeScreenshot(name);
        StepUntilWritten(w);
        // One more frame gives a late success report the chance to show up before the list is
        // checked for being empty.
        w.Step();
        Assert.Empty(Shots(w));
        Assert.Contains(w.Logs.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("takeScreenshot"));
        var error = Assert.Single(Errors(w));
        Assert.Equal(-2, error[0]);
        Assert.StartsWith("takeScreenshot: ", (string)error[1]!);
        // A missing folder is an error for the caller to solve; the command must not create it.
        Assert.False(Directory.Exists(Path.Combine(w.World.DataFolder!, "missing-folder")));
    }

    [Fact]
    public void Path_that_is_a_folder_is_not_written_and_the_player_goes_on()
    {
        using var w = new PlayerWorld();
        var (api, _) = Start(w);
        // The data folder exists, so this path is well formed and fails only when the file is
        // written. The second screenshot then shows that a failed write doesn't stop the later
        // ones.
        api.takeScreenshot(w.World.DataFolder!);
        StepUntilWritten(w);
        w.Step();
        Assert.Contains("could not write", (string)Assert.Single(Errors(w))[1]!);
        api.takeScreenshot("after.png");
        StepUntilWritten(w);
        Assert.Equal(Path.Combine(w.World.DataFolder!, "after.png"), Assert.Single(Shots(w))[0]);
    }

    [Theory]
    [InlineData("takeScreenshot")]
    [InlineData("takeScreenshotExperimental")]
    public void Headless_run_has_no_frame_so_nothing_is_written_and_the_host_hears_why(string command)
    {
        using var w = new PlayerWorld();
        // The screen has a size but no renderer is attached, so the missing frame is the only
        // thing that stops the picture.
        w.World.Screen.SetSize(8, 6);
        var api = w.StartPlayer();
        // Sending by name lets one test body cover both commands; the same name must open the
        // error text.
        api.Node.SendMessage(command, "headless.png");
        w.Step(3);
        Assert.Empty(Shots(w));
        Assert.False(File.Exists(Path.Combine(w.World.DataFolder!, "headless.png")));
        var error = Assert.Single(Errors(w));
        Assert.Equal(-2, error[0]);
        Assert.Contains(command + ": ", (string)error[1]!);
        Assert.Contains("no drawn frame", (string)error[1]!);
    }

    [Fact]
    public void Experimental_screenshot_reports_the_given_name_once_the_file_exists()
    {
        using var w = new PlayerWorld();
        var (api, _) = Start(w);
        // The folder "sub" is not created by the test, yet the file must land as quick.png in the
        // data folder.
        api.takeScreenshotExperimental("sub/../quick.png");

        Assert.Empty(Shots(w));
        w.Step();
        Assert.True(ScreenshotWriter.WaitForIdle(TimeSpan.FromSeconds(30)));
        Assert.Empty(Shots(w));
        w.Step(2); // the capture tells its end at the end of a frame, the routine hears it in the next one
        Assert.Equal("sub/../quick.png", Assert.Single(Shots(w))[0]); // the name as given, not resolved
        var image = Decode(Path.Combine(w.World.DataFolder!, "quick.png"));
        Assert.Equal((8, 6), (image.Width, image.Height));
        Assert.Empty(Errors(w));
    }

    [Fact]
    public void Experimental_screenshot_that_cannot_be_written_reports_the_failure_not_success()
    {
        using var w = new PlayerWorld();
        var (api, _) = Start(w);
        api.takeScreenshotExperimental("missing-folder/quick.png");
        StepUntilWritten(w);
        w.Step();
        Assert.Empty(Shots(w));
        var error = Assert.Single(Errors(w));
        Assert.Equal(-2, error[0]);
        Assert.Contains("could not write", (string)error[1]!);
    }

    [Theory]
    [InlineData("a/../b/./shot.png", "b/shot.png")]
    [InlineData("./shot.png", "shot.png")]
    public void Reported_path_is_normalised_to_the_file_written(string name, string written)
    {
        using var w = new PlayerWorld();
        var (api, _) = Start(w);
        // Only "b" is created, because the command makes no folders. "a" stays missing, so
        // "a/../b" has to be collapsed as text before the file is opened.
        Directory.CreateDirectory(Path.Combine(w.World.DataFolder!, "b"));
        api.takeScreenshot(name);
        StepUntilWritten(w);
        var expected = Path.Combine(w.World.DataFolder!, written);
        Assert.Equal(expected, Assert.Single(Shots(w))[0]);
        Assert.True(File.Exists(expected));

        // A rooted path that wanders is normalised too.
        api.takeScreenshot(Path.Combine(w.World.DataFolder!, "b", "..", "rooted.png"));
        StepUntilWritten(w);
        // Index 1 is the second report of this run. Path.Combine keeps the ".." as it is, so the
        // shorter path must come from the command.
        Assert.Equal(Path.Combine(w.World.DataFolder!, "rooted.png"), Shots(w)[1][0]);
    }

    [Fact]
    public void Commands_reach_the_screenshot_by_name()
    {
        using var w = new PlayerWorld();
        var (api, _) = Start(w);
        // The command is looked up by its method name as text, so renaming the method breaks this
        // call without a compile error.
        api.Node.SendMessage("takeScreenshot", "by-name.png");
        StepUntilWritten(w);
        Assert.Single(Shots(w));
    }
}
