using System.Globalization;
using System.Runtime.CompilerServices;
using TestSupport;
using Xunit;

namespace Desktop.Tests;

/// <summary>
/// The headset's interface drawn in a real window (under a virtual display when there is none), on the fixed frame
/// step: the virtual tour's caption, progress bar and restart button, and a panorama hotspot's radial button, each in
/// both eye views, filling under the gaze that rests straight ahead and firing when full.
/// </summary>
public sealed class HeadsetInterfaceWindowTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "headset-interface-" + Guid.NewGuid().ToString("N"));

    public HeadsetInterfaceWindowTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    static string GoldenFolder([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "golden");

    /// <summary>Runs the probe; its picture and the fill of the gazed button at the end.</summary>
    (PngPixels Image, double Fill, string Output) Run(string view, int frames, bool lens = false)
    {
        using var display = VirtualDisplay.Start();
        var png = Path.Combine(_folder, view + frames + (lens ? "-lens" : "") + ".png");
        string[] args = ["--out", png, "--view", view, "--frames", frames.ToString(CultureInfo.InvariantCulture), .. lens ? (string[])["--lens"] : []];
        var result = ChildProcess.RunDotnet(ProbePrograms.Dll("InterfaceProbe"), args,
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display }, TimeSpan.FromSeconds(90));
        Assert.True(result.ExitCode == 0 && File.Exists(png), result.Describe());
        var line = result.StandardOutput.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith("fill ", StringComparison.Ordinal));
        Assert.True(line != null, result.Describe());
        return (PngPixels.Load(png), double.Parse(line![5..], CultureInfo.InvariantCulture), result.StandardOutput);
    }

    static bool White((byte R, byte G, byte B, byte A) p) => p.R > 215 && p.G > 215 && p.B > 215;

    static bool Accent((byte R, byte G, byte B, byte A) p) => p.B > 200 && p.R < 110 && p.G > 120 && p.G < 200;

    /// <summary>Pixels passing the test in a box of pixels [x0, x1) x [y0, y1), rows from the bottom.</summary>
    static int Count(PngPixels image, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(image.At(x, y))) n++;
        return n;
    }

    static bool Sky((byte R, byte G, byte B, byte A) p) => Math.Abs(p.R - 140) < 16 && Math.Abs(p.G - 178) < 16 && Math.Abs(p.B - 216) < 16;

    /// <summary>Matching pixels in the right and left halves of the ring of the button in the middle of an eye view:
    /// the outer part of the round thing there, whose centre is found from where it hides the sky.</summary>
    static (int Right, int Left) RingHalves(PngPixels image, int eye, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        int x0 = int.MaxValue, x1 = -1, y0 = int.MaxValue, y1 = -1;
        for (int y = 300; y < 420; y++)
            for (int x = eye + 240; x < eye + 400; x++)
            {
                if (Sky(image.At(x, y))) continue;
                x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
            }
        Assert.True(x1 > x0, $"nothing over the sky in the middle of the eye view at {eye}");
        double cx = (x0 + x1) / 2.0, cy = (y0 + y1) / 2.0, r = (x1 - x0) / 2.0;
        int right = 0, left = 0;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                double d = Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                if (d < 0.7 * r || d > r || Math.Abs(x - cx) < 2 || !test(image.At(x, y))) continue;
                if (x > cx) right++;
                else left++;
            }
        return (right, left);
    }

    [Fact]
    public void The_tour_caption_progress_and_a_half_filled_restart_button_show_in_both_eyes()
    {
        var (image, fill, _) = Run("tour", 126);
        Assert.InRange(fill, 0.45, 0.55);
        foreach (int eye in (int[])[0, 640])
        {
            // The caption's letters on its dark strip below the middle of the eye's view.
            Assert.True(Count(image, eye + 100, 250, eye + 540, 285, White) > 150, $"no caption in the eye view at {eye}");
            // The progress bar, half full: blue over its left half, none over its right.
            int left = Count(image, eye + 90, 230, eye + 320, 240, Accent), right = Count(image, eye + 330, 230, eye + 560, 240, Accent);
            Assert.True(left > 500 && right < 20, $"progress in the eye view at {eye}: {left} left, {right} right");
            // The ring fills clockwise from the top: its right half is lit, its left half not yet.
            var (lit, unlit) = RingHalves(image, eye, White);
            Assert.True(lit > 60 && unlit < lit / 4, $"radial button in the eye view at {eye}: {lit} right, {unlit} left");
        }
        string? mismatch = GoldenImage.From(image, 320, 180).Mismatch(GoldenFolder(), "headset-tour");
        Assert.True(mismatch == null, mismatch);
    }

    [Fact]
    public void With_the_lenses_each_eye_is_bent_into_a_round_view_that_still_shows_the_button_and_caption()
    {
        var (image, _, _) = Run("tour", 126, lens: true);
        static bool Black((byte R, byte G, byte B, byte A) p) => p.R < 8 && p.G < 8 && p.B < 8;
        foreach (int eye in (int[])[0, 640])
        {
            // The corners of an eye's half lie beyond its lens's reach; its middle shows the view.
            Assert.True(Black(image.At(eye + 4, 4)) && Black(image.At(eye + 4, 715)) && Black(image.At(eye + 635, 4)) && Black(image.At(eye + 635, 715)),
                $"a corner of the eye view at {eye} is not black");
            Assert.False(Black(image.At(eye + 320, 600)), $"the eye view at {eye} is black above its middle");
            var (lit, unlit) = RingHalves(image, eye, White);
            Assert.True(lit > 60 && unlit < lit / 4, $"radial button in the eye view at {eye}: {lit} right, {unlit} left");
            // The caption's letters, softened by the resampling.
            Assert.True(Count(image, eye + 100, 205, eye + 540, 260, p => p.R > 170 && p.G > 170 && p.B > 170) > 150, $"no caption in the eye view at {eye}");
        }
        string? mismatch = GoldenImage.From(image, 320, 180).Mismatch(GoldenFolder(), "headset-tour-lens");
        Assert.True(mismatch == null, mismatch);
    }

    [Fact]
    public void The_restart_button_fires_once_the_gaze_has_filled_it()
    {
        var (_, fill, output) = Run("tour", 200);
        Assert.Equal(1.0, fill);
        Assert.Contains("restart", output);
    }

    [Fact]
    public void A_panorama_hotspot_shows_its_radial_button_filling_under_the_gaze_and_asks_for_its_stop_when_full()
    {
        var (image, fill, output) = Run("panorama", 87);
        Assert.InRange(fill, 0.45, 0.55);
        Assert.DoesNotContain("11003", output);
        foreach (int eye in (int[])[0, 640])
        {
            var (right, left) = RingHalves(image, eye, Accent);
            Assert.True(right > 60 && left < right / 4, $"radial button in the eye view at {eye}: {right} right, {left} left");
        }
        string? mismatch = GoldenImage.From(image, 320, 180).Mismatch(GoldenFolder(), "headset-panorama-hotspot");
        Assert.True(mismatch == null, mismatch);

        var (_, full, later) = Run("panorama", 150);
        Assert.Equal(1.0, full);
        Assert.Contains("didTriggerEvent 11003 Probe Hotspot", later);
    }
}
