using System.Globalization;
using TestSupport;
using Xunit;

namespace Desktop.Tests;

/// <summary>The scene measurement overlay drawn in a real window (under a virtual display when there is none).</summary>
public sealed class MeasurementWindowTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "measure-window-" + Guid.NewGuid().ToString("N"));

    public MeasurementWindowTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    static string ProbeDll() => ProbePrograms.Dll("MeasureProbe");

    // The probe's line colour (0.1, 0.95, 0.2) on its dark background and grey box.
    static bool Green((byte R, byte G, byte B, byte A) p) => p.G > 170 && p.R < 90 && p.B < 110;

    static int GreenNear(PngPixels image, float cx, float cy, int radius)
    {
        var n = 0;
        for (var y = Math.Max(0, (int)cy - radius); y <= Math.Min(image.Height - 1, (int)cy + radius); y++)
        {
            for (var x = Math.Max(0, (int)cx - radius); x <= Math.Min(image.Width - 1, (int)cx + radius); x++)
            {
                if (Green(image.At(x, y))) n++;
            }
        }
        return n;
    }

    /// <summary>Line-coloured pixels near (<paramref name="cx"/>, <paramref name="cy"/>) more than 4 pixels from the
    /// line through the two screen ends: what the label adds, not the line itself.</summary>
    static int GreenOffLine(PngPixels image, float[] ends, float cx, float cy, int radius)
    {
        var (ax, ay, dx, dy) = (ends[0], ends[1], ends[2] - ends[0], ends[3] - ends[1]);
        var length = MathF.Sqrt(dx * dx + dy * dy);
        var glyphs = 0;
        for (var y = Math.Max(0, (int)cy - radius); y <= Math.Min(image.Height - 1, (int)cy + radius); y++)
        {
            for (var x = Math.Max(0, (int)cx - radius); x <= Math.Min(image.Width - 1, (int)cx + radius); x++)
            {
                if (MathF.Abs((x - ax) * dy - (y - ay) * dx) / length <= 4f) continue;
                if (Green(image.At(x, y))) glyphs++;
            }
        }
        return glyphs;
    }

    [Fact]
    public void The_three_dimension_lines_and_their_labels_are_drawn_on_the_box_edges()
    {
        using var display = VirtualDisplay.Start();
        var png = Path.Combine(_folder, "measure.png");
        var result = ChildProcess.RunDotnet(ProbeDll(), ["--out", png, "--frames", "30"],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display }, TimeSpan.FromSeconds(90));
        Assert.True(result.ExitCode == 0 && File.Exists(png), result.Describe());

        var lines = result.StandardOutput.Split('\n').Select(l => l.Trim()).ToList();
        Assert.Contains("didTriggerEvent 2201 ", lines.Select(l => l + " "));
        var measured = lines.Select(l => l.Split(' ', 5)).Where(p => p.Length == 5 && p[0] == "line")
            .ToDictionary(p => p[1], p => (x: float.Parse(p[2], CultureInfo.InvariantCulture), y: float.Parse(p[3], CultureInfo.InvariantCulture), text: p[4]));
        Assert.Equal(["size_x", "size_y", "size_z"], measured.Keys.Order());
        Assert.Equal("90.0 cm", measured["size_x"].text);
        Assert.Equal("80.0 cm", measured["size_z"].text);
        Assert.Equal("50.0 cm", measured["size_y"].text);

        var image = PngPixels.Load(png);
        foreach (var (name, (x, y, _)) in measured)
        {
            Assert.InRange(x, 0, image.Width - 1);
            Assert.InRange(y, 0, image.Height - 1);
            Assert.True(GreenNear(image, x, y, 4) > 0, $"no line colour at the middle of {name} ({x}, {y}): {image.At((int)x, (int)y)}");
        }
        // Each label adds its glyphs beside the line it stands on: line-coloured pixels off the line itself, which
        // neither the line nor its arrow heads give.
        var ends = lines.Select(l => l.Split(' ')).Where(p => p.Length == 6 && p[0] == "ends")
            .ToDictionary(p => p[1], p => p.Skip(2).Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray());
        var labels = lines.Select(l => l.Split(' ')).Where(p => p.Length == 4 && p[0] == "label").ToList();
        Assert.Equal(3, labels.Count);
        var glyphs = labels.ToDictionary(p => p[1], p => GreenOffLine(image, ends[p[1]],
            float.Parse(p[2], CultureInfo.InvariantCulture), float.Parse(p[3], CultureInfo.InvariantCulture), 30));
        Assert.True(glyphs.Values.All(n => n > 10), "text pixels beside each line near its label: " + string.Join(", ", glyphs));
        // Nothing else in the picture has the line colour: the lines sit in the middle part of the frame.
        var total = image.Count(0f, 0f, 1f, 1f, Green);
        Assert.Equal(total, image.Count(0.1f, 0.05f, 0.9f, 0.95f, Green));
    }
}
