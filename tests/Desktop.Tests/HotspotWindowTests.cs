/*
 * Runs a probe program that draws two hotspot buttons, saves a screenshot and prints where the
 * camera projects each button. The test parses those positions and checks the picture against them
 * with Green, which decides whether a pixel has the button colour. Area counts such pixels around
 * one position, and the counts show relative size and that nothing else is green.
 */
using System.Globalization;
using TestSupport;
using Xunit;

namespace Desktop.Tests;

/// <summary>Hotspot buttons drawn in a real window (under a virtual display when there is none).</summary>
public sealed class HotspotWindowTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "hotspot-window-" + Guid.NewGuid().ToString("N"));

    public HotspotWindowTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    static string ProbeDll() => ProbePrograms.Dll("HotspotProbe");

    // The probe's button colour (0.1, 0.9, 0.2) on its dark background.
    static bool Green((byte R, byte G, byte B, byte A) p) => p.G > 180 && p.R < 80 && p.B < 100;

    [Fact]
    public void Two_hotspot_buttons_are_drawn_where_the_camera_projects_them()
    {
        using var display = VirtualDisplay.Start();
        var png = Path.Combine(_folder, "hotspots.png");
        var result = ChildProcess.RunDotnet(ProbeDll(), ["--out", png, "--frames", "60"],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display }, TimeSpan.FromSeconds(90));
        // The exit code alone doesn't prove that a picture was written, so the file is checked
        // too.
        Assert.True(result.ExitCode == 0 && File.Exists(png), result.Describe());

        // A line such as "button Left 412.5 300" gives the key Left with x 412.5 and y 300. Other
        // lines are skipped, and a name printed twice makes ToDictionary throw.
        var buttons = result.StandardOutput.Split('\n')
            .Select(l => l.Trim().Split(' '))
            .Where(p => p.Length >= 4 && p[0] == "button")
            .ToDictionary(p => p[1], p => (x: float.Parse(p[2], CultureInfo.InvariantCulture), y: float.Parse(p[3], CultureInfo.InvariantCulture)));
        Assert.Equal(["Left", "Right"], buttons.Keys.Order());

        var image = PngPixels.Load(png);
        foreach (var (name, (x, y)) in buttons)
        {
            // Checked before the pixel is read, so a button projected off the picture fails here
            // with its coordinate.
            Assert.InRange(x, 0, image.Width - 1);
            Assert.InRange(y, 0, image.Height - 1);
            Assert.True(Green(image.At((int)x, (int)y)), $"no button colour at {name}'s projection ({x}, {y}): {image.At((int)x, (int)y)}");
        }
        // The left button is nearer, so it is drawn larger; between and around the buttons there is only background.
        Assert.True(buttons["Left"].x < image.Width / 2f && buttons["Right"].x > image.Width / 2f);
        var left = Area(image, buttons["Left"]);
        var right = Area(image, buttons["Right"]);
        Assert.True(left > 500 && right > 500, $"button areas {left} and {right}");
        Assert.True(left > right, $"the nearer button is not larger: {left} <= {right}");
        var total = image.Count(0f, 0f, 1f, 1f, Green);
        // Equality rules out green pixels elsewhere, a button reaching beyond its counting square,
        // and squares that share green pixels, which would be counted twice.
        Assert.Equal(left + right, total);
    }

    /// <summary>Button-coloured pixels within 80 pixels of the point.</summary>
    static int Area(PngPixels image, (float x, float y) centre)
    {
        var n = 0;
        // The square is clipped to the picture and its upper bound is exclusive: a centre at 400
        // covers 320 to 479, and one at 30 covers 0 to 109.
        for (var y = Math.Max(0, (int)centre.y - 80); y < Math.Min(image.Height, (int)centre.y + 80); y++)
        {
            for (var x = Math.Max(0, (int)centre.x - 80); x < Math.Min(image.Width, (int)centre.x + 80); x++)
            {
                if (Green(image.At(x, y))) n++;
            }
        }
        return n;
    }
}
