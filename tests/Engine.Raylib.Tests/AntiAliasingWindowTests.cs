using RenderProbe;
using TestSupport;
using Xunit;

namespace Engine.Raylib.Tests;

/// <summary>
/// The slanted edges of a flat white square on black (<see cref="EdgeScene"/>), with anti-aliasing on and with
/// <c>--no-msaa</c>, both as the window's capture reads them (what screenshots hold) and as the display server shows
/// the window: on, the pixels the edges cross take the three in-between tones of four samples; off, there are none.
/// </summary>
[Collection(WindowCollection.Name)]
public class AntiAliasingWindowTests
{
    private readonly VirtualDisplayFixture _display;

    public AntiAliasingWindowTests(VirtualDisplayFixture display) => _display = display;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Slanted_edges_are_smoothed_only_with_anti_aliasing_on(bool antiAliasing)
    {
        (PngPixels capture, PngPixels shown, string output) = RunEdge(antiAliasing);
        AssertEdges(capture, antiAliasing, "in the capture");
        AssertEdges(shown, antiAliasing, "on the screen");
        Assert.Contains(antiAliasing ? "4 samples a pixel" : "0 samples a pixel", output);
    }

    private static void AssertEdges(PngPixels image, bool antiAliasing, string where)
    {
        // The square's middle and the corners of the window are the flat colours either way.
        Assert.Equal((255, 255, 255), Rgb(image.AtFraction(0.5f, 0.5f)));
        Assert.Equal((0, 0, 0), Rgb(image.AtFraction(0.02f, 0.02f)));
        Assert.Equal((0, 0, 0), Rgb(image.AtFraction(0.98f, 0.98f)));

        var levels = new Dictionary<int, int>();
        int between = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                var p = image.At(x, y);
                if (p.R is <= 16 or >= 240 && p.G is <= 16 or >= 240 && p.B is <= 16 or >= 240) continue;
                between++;
                if (p.R == p.G && p.G == p.B) levels[p.R] = levels.GetValueOrDefault(p.R) + 1;
            }
        string seen = string.Join(", ", levels.OrderBy(l => l.Key).Select(l => $"{l.Key}: {l.Value}"));
        if (antiAliasing)
        {
            // About one crossed pixel per pixel of the 1,728-pixel outline; a quarter, half and three quarters
            // covered all occur.
            Assert.True(between > 900, $"{between} pixels in between {where} ({seen})");
            foreach (int level in new[] { 64, 128, 191 })
                Assert.True(levels.Keys.Any(k => Math.Abs(k - level) <= 2), $"no pixel of tone {level} {where} ({seen})");
            Assert.Equal(between, levels.Values.Sum());
        }
        else Assert.True(between == 0, $"{between} pixels in between {where} without anti-aliasing ({seen})");

        // A 24-pixel patch across the square's upper edge, at full size.
        string? mismatch = GoldenImage.From(UpperEdgePatch(image), 24, 24)
            .Mismatch(GoldenFolder(), antiAliasing ? "edge-smoothed" : "edge-hard", tolerance: 1.0);
        Assert.True(mismatch == null, $"{where}: {mismatch}");
    }

    private static (int, int, int) Rgb((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B);

    // The middle of the square's upper edge, turned with the square about the middle of the window.
    private static PngPixels UpperEdgePatch(PngPixels image)
    {
        float pixelsPerUnit = image.Height / (2 * EdgeScene.OrthographicSize);
        float turn = EdgeScene.Turn * MathF.PI / 180f, half = EdgeScene.Side / 2;
        int x = (int)MathF.Round(image.Width / 2f - half * MathF.Sin(turn) * pixelsPerUnit);
        int yFromTop = (int)MathF.Round(image.Height / 2f - half * MathF.Cos(turn) * pixelsPerUnit);
        return image.Crop(x - 12, yFromTop - 12, 24, 24);
    }

    private (PngPixels Capture, PngPixels Shown, string Output) RunEdge(bool antiAliasing)
    {
        string dir = Path.Combine(Path.GetTempPath(), "edge-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string capture = Path.Combine(dir, "edge.png"), screen = Path.Combine(dir, "shown.png");
        try
        {
            var args = new List<string> { "--out", capture, "--view", "edge", "--shown", screen };
            if (!antiAliasing) args.Add("--no-msaa");
            string dll = Path.Combine(AppContext.BaseDirectory, "RenderProbe.dll");
            ChildResult result = ChildProcess.RunDotnet(dll, args,
                new Dictionary<string, string?> { ["DISPLAY"] = _display.Display.Display }, TimeSpan.FromSeconds(90));
            Assert.True(result.ExitCode == 0 && File.Exists(capture) && File.Exists(screen), result.Describe());
            return (PngPixels.Load(capture), PngPixels.Load(screen), result.StandardOutput);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static string GoldenFolder([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "golden");
}
