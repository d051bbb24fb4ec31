using TestSupport;
using Xunit;

namespace Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public class RenderProbeTests
{
    private readonly VirtualDisplayFixture _display;

    public RenderProbeTests(VirtualDisplayFixture display) => _display = display;

    private PngPixels RunProbe(string view)
    {
        string dir = Path.Combine(Path.GetTempPath(), "render-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string png = Path.Combine(dir, view + ".png");
        try
        {
            string dll = Path.Combine(AppContext.BaseDirectory, "RenderProbe.dll");
            ChildResult result = ChildProcess.RunDotnet(dll, ["--out", png, "--frames", "3", "--view", view],
                new Dictionary<string, string> { ["DISPLAY"] = _display.Display.Display }, TimeSpan.FromSeconds(90));
            Assert.True(result.ExitCode == 0 && File.Exists(png), result.Describe());
            return PngPixels.Load(png);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static bool Red((byte R, byte G, byte B, byte A) p) => p.R > 60 && p.R > 2 * p.G && p.R > 2 * p.B;
    private static bool Green((byte R, byte G, byte B, byte A) p) => p.G > 60 && p.G > 2 * p.R && p.G > 2 * p.B;

    private static void AssertBackground((byte R, byte G, byte B, byte A) p)
    {
        var bg = RenderProbe.ProbeScene.Background;
        Assert.InRange(p.R, (int)(bg.R * 255) - 3, (int)(bg.R * 255) + 3);
        Assert.InRange(p.G, (int)(bg.G * 255) - 3, (int)(bg.G * 255) + 3);
        Assert.InRange(p.B, (int)(bg.B * 255) - 3, (int)(bg.B * 255) + 3);
    }

    // The quad (1 unit wide at x = 2.5, 6 units in front of a 60 degree 16:9 camera) spans 0.663..0.744 of the width
    // when the camera looks along +z, and the mirror of that when it looks along -z.
    [Theory]
    [InlineData("front", 0.7031f)]
    [InlineData("behind", 0.2969f)]
    public void Window_shows_the_cube_in_the_middle_and_the_quad_on_the_expected_side(string view, float quadCenterX)
    {
        float quadX0 = quadCenterX - 0.03f, quadX1 = quadCenterX + 0.03f;
        PngPixels image = RunProbe(view);

        Assert.Equal(1280, image.Width);
        Assert.Equal(720, image.Height);
        Assert.True(image.DistinctColours() > 3, "the picture is (nearly) one colour");

        AssertBackground(image.AtFraction(0.02f, 0.02f));
        AssertBackground(image.AtFraction(0.98f, 0.98f));

        int redMiddle = image.Count(0.46f, 0.42f, 0.54f, 0.58f, Red);
        Assert.True(redMiddle > 0.8 * (0.08 * 1280) * (0.16 * 720), $"red pixels in the middle: {redMiddle}");

        int greenExpected = image.Count(quadX0, 0.45f, quadX1, 0.55f, Green);
        Assert.True(greenExpected > 0.95 * ((quadX1 - quadX0) * 1280) * (0.1 * 720), $"green pixels where the quad must be: {greenExpected}");

        // Nothing green on the mirrored side: a handedness slip would put the quad there.
        int greenMirrored = image.Count(1 - quadX1, 0.3f, 1 - quadX0, 0.7f, Green);
        Assert.Equal(0, greenMirrored);
    }

    [Fact]
    public void Lit_cube_faces_differ_in_brightness()
    {
        // Three faces are in view; a directional light from one side makes at least two of them differ clearly.
        PngPixels image = RunProbe("front");
        var reds = new HashSet<int>();
        for (float x = 0.44f; x <= 0.56f; x += 0.01f)
            for (float y = 0.38f; y <= 0.62f; y += 0.02f)
            {
                var p = image.AtFraction(x, y);
                if (Red(p)) reds.Add(p.R / 16);
            }
        Assert.True(reds.Count >= 2, $"red levels seen: {string.Join(",", reds)}");
    }
}
