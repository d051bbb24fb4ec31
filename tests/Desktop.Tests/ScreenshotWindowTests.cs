/*
 * Starts the built desktop program as a child process, feeds it a script with screenshot commands
 * and checks the JSON calls on its standard output and the picture files on disk. Run writes the
 * script and passes the display on through the environment, and ShotLines picks the success
 * reports. One test draws into a virtual display, the other runs headless and expects errors and
 * no files.
 */
using TestSupport;
using Xunit;

namespace Desktop.Tests;

/// <summary>The host's screenshot commands in the real program: in a window the picture is written and reported,
/// a headless run has no picture and says so.</summary>
public sealed class ScreenshotWindowTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "desktop-screenshot-" + Guid.NewGuid().ToString("N"));

    public ScreenshotWindowTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Red must be above 100 and more than twice each of the others: (150, 60, 60) counts, (120,
    /// 70, 20) does not since 120 is below 140. The products are computed as int, so they do not
    /// overflow a byte.
    /// </summary>
    static bool Red((byte R, byte G, byte B, byte A) p) => p.R > 100 && p.R > 2 * p.G && p.R > 2 * p.B;

    /// <summary>
    /// Keeps the order of the output, so the lines can be matched by index with the screenshot
    /// commands of the script.
    /// </summary>
    static List<string> ShotLines(string stdout) =>
        stdout.Split('\n').Where(l => l.Contains("\"call\":\"didTakeScreenshot\"")).ToList();

    ChildResult Run(string scriptText, bool headless, VirtualDisplay? display)
    {
        var script = Path.Combine(_folder, "script.txt");
        File.WriteAllText(script, scriptText);
        List<string> args = ["--script", script, "--data-folder", Path.Combine(_folder, "store")];
        if (headless) args.Insert(0, "--headless");
        var env = new Dictionary<string, string?>();
        // Only the child gets this variable; the test process keeps its own display setting.
        if (display != null) env["DISPLAY"] = display.Display;
        return ChildProcess.RunDotnet(Path.Combine(AppContext.BaseDirectory, "Desktop.dll"), [.. args], env, TimeSpan.FromSeconds(90));
    }

    [Fact]
    public void Both_screenshot_commands_write_the_window_picture_and_report_it()
    {
        using var display = VirtualDisplay.Start();
        var absolute = Path.Combine(_folder, "absolute.png");
        // A waitfor follows each command, so a picture is reported before the next is asked for
        // and before quit ends the program.
        var result = Run($"waitfor didStartPlayer 5\nwait 2\ntakeScreenshot relative.png\nwaitfor didTakeScreenshot 5\n" +
                         $"takeScreenshot {absolute}\nwaitfor didTakeScreenshot 10\ntakeScreenshotExperimental quick.png\nwaitfor didTakeScreenshot 10\nquit\n", false, display);
        Assert.True(result.ExitCode == 0, result.Describe());

        var relative = Path.Combine(_folder, "store", "relative.png");
        var lines = ShotLines(result.StandardOutput);
        Assert.Equal(3, lines.Count);
        // The path stands inside a JSON string, where a backslash is written twice, so the
        // expected text is doubled the same way.
        Assert.Contains(relative.Replace("\\", "\\\\"), lines[0]);
        Assert.Contains(absolute.Replace("\\", "\\\\"), lines[1]);
        Assert.Contains("\"quick.png\"", lines[2]); // the name as given

        // The first and third names were relative and must turn up in the data folder; the
        // absolute path is used as given.
        foreach (var png in new[] { relative, absolute, Path.Combine(_folder, "store", "quick.png") })
        {
            Assert.True(File.Exists(png), png + "\n" + result.Describe());
            var image = PngPixels.Load(png);
            Assert.Equal((1280, 720), (image.Width, image.Height));
            // Size alone would also fit an empty picture, so some red pixels near the middle must
            // show that the scene was drawn.
            Assert.True(image.Count(0.45f, 0.40f, 0.55f, 0.55f, Red) > 100, png + ": no red object in the middle");
        }
    }

    [Fact]
    public void Headless_run_writes_no_file_and_reports_each_screenshot_as_failed()
    {
        var result = Run("waitfor didStartPlayer 5\ntakeScreenshot headless.png\ntakeScreenshotExperimental quick.png\nwait 3\nquit\n", true, null);
        Assert.True(result.ExitCode == 0, result.Describe());
        Assert.Empty(ShotLines(result.StandardOutput));
        Assert.False(File.Exists(Path.Combine(_folder, "store", "headless.png")));
        Assert.False(File.Exists(Path.Combine(_folder, "store", "quick.png")));
        // Both commands must report their own failure: two errors in all, each with -2, told apart
        // by the command name in the message.
        var errors = result.StandardOutput.Split('\n').Where(l => l.Contains("\"call\":\"didReceiveError\"")).ToList();
        Assert.Equal(2, errors.Count);
        Assert.All(errors, l => Assert.Contains("-2", l));
        Assert.Contains(errors, l => l.Contains("takeScreenshot: there is no drawn frame"));
        Assert.Contains(errors, l => l.Contains("takeScreenshotExperimental: ") && l.Contains("no drawn frame"));
    }
}
