using System.Numerics;
using TestSupport;
using Xunit;

namespace Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public class RenderProbeTests
{
    private readonly VirtualDisplayFixture _display;

    public RenderProbeTests(VirtualDisplayFixture display) => _display = display;

    private PngPixels RunProbe(string view, int frames = 3) => RunProbe(view, _ => { }, frames);

    /// <summary>Runs the probe; <paramref name="inspect"/> sees the output path while the files still exist.</summary>
    private PngPixels RunProbe(string view, Action<string> inspect, int frames = 3, params string[] extra) => RunProbe(view, inspect, frames, out _, extra);

    private PngPixels RunProbe(string view, Action<string> inspect, int frames, out string output, params string[] extra)
    {
        (ChildResult result, PngPixels image) = Probe(view, ["--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), .. extra], inspect);
        output = result.StandardOutput;
        return image;
    }

    /// <summary>Runs a big-picture view with the given way of sending textures: its printed report, and the last frame.</summary>
    private (ChildResult Result, PngPixels Image) RunBigPictures(string view, string textures) => Probe(view, ["--textures", textures], _ => { });

    private (ChildResult Result, PngPixels Image) Probe(string view, string[] options, Action<string> inspect)
    {
        string dir = Path.Combine(Path.GetTempPath(), "render-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string png = Path.Combine(dir, view + ".png");
        try
        {
            string dll = Path.Combine(AppContext.BaseDirectory, "RenderProbe.dll");
            ChildResult result = ChildProcess.RunDotnet(dll, ["--out", png, "--view", view, .. options],
                new Dictionary<string, string?> { ["DISPLAY"] = _display.Display.Display }, TimeSpan.FromSeconds(90));
            Assert.True(result.ExitCode == 0 && File.Exists(png), result.Describe());
            inspect(png);
            return (result, PngPixels.Load(png));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static bool Red((byte R, byte G, byte B, byte A) p) => p.R > 60 && p.R > 2 * p.G && p.R > 2 * p.B;
    private static bool Green((byte R, byte G, byte B, byte A) p) => p.G > 60 && p.G > 2 * p.R && p.G > 2 * p.B;

    private static bool Cyan((byte R, byte G, byte B, byte A) p) => p.G > 200 && p.B > 200 && p.R < 60;

    private static void AssertColour((byte R, byte G, byte B, byte A) p, Color expected, int tolerance = 3, string where = "")
    {
        int r = (int)MathF.Round(expected.R * 255), g = (int)MathF.Round(expected.G * 255), b = (int)MathF.Round(expected.B * 255);
        Assert.True(Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance,
            $"{where}: expected about ({r}, {g}, {b}), got ({p.R}, {p.G}, {p.B})");
    }

    private static void AssertBackground((byte R, byte G, byte B, byte A) p) => AssertColour(p, RenderProbe.ProbeScene.Background, where: "background");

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

    private static HashSet<int> RedLevels(PngPixels image, float centerX)
    {
        var reds = new HashSet<int>();
        for (float x = centerX - 0.06f; x <= centerX + 0.06f; x += 0.005f)
            for (float y = 0.38f; y <= 0.62f; y += 0.01f)
            {
                var p = image.AtFraction(x, y);
                if (Red(p)) reds.Add(p.R / 8);
            }
        return reds;
    }

    [Fact]
    public void Lit_cube_faces_differ_in_brightness()
    {
        // Three faces are in view; a directional light from one side makes at least two of them differ clearly.
        HashSet<int> reds = RedLevels(RunProbe("front"), 0.5f);
        Assert.True(reds.Count >= 2, $"red levels seen: {string.Join(",", reds)}");
    }

    [Fact]
    public void Light_culling_mask_limits_the_light_to_its_layers()
    {
        PngPixels image = RunProbe("lightmask");
        // Layer 0: ambient only (0.35 of full red) on every face.
        HashSet<int> unlit = RedLevels(image, 0.5f);
        Assert.True(unlit.Count == 1 && Math.Abs(unlit.Single() * 8 + 4 - 89) <= 6, $"red levels of the cube the light must not reach: {string.Join(",", unlit)}");
        // Layer 2: lit as usual.
        HashSet<int> lit = RedLevels(image, 0.297f);
        Assert.True(lit.Count >= 2, $"red levels of the cube in the light's layer: {string.Join(",", lit)}");
    }

    [Fact]
    public void Viewport_rectangles_have_their_origin_at_the_bottom_left()
    {
        PngPixels image = RunProbe("split");
        AssertColour(image.AtFraction(0.02f, 0.02f), RenderProbe.ProbeScene.SplitBottom, where: "bottom-left corner");
        AssertColour(image.AtFraction(0.98f, 0.45f), RenderProbe.ProbeScene.SplitBottom, where: "just below the middle");
        AssertColour(image.AtFraction(0.02f, 0.98f), RenderProbe.ProbeScene.SplitTop, where: "top-left corner");
        AssertColour(image.AtFraction(0.98f, 0.55f), RenderProbe.ProbeScene.SplitTop, where: "just above the middle");
        // Each camera draws the cube in the middle of its own half.
        Assert.True(Red(image.AtFraction(0.5f, 0.25f)), "no cube in the middle of the bottom half");
        Assert.True(Red(image.AtFraction(0.5f, 0.75f)), "no cube in the middle of the top half");
    }

    public static TheoryData<string, bool> ClearViews()
    {
        var data = new TheoryData<string, bool>();
        foreach (string view in new[] { "clear-none", "clear-depth", "clear-nothing", "clear-inset", "clear-inset-depth" })
        {
            data.Add(view, true);
            data.Add(view, false);
        }
        return data;
    }

    // A frame starts black: where no camera clears colour (none at all, depth only, nothing, outside a camera's
    // rectangle) black stays, under the scene each camera draws.
    [Theory]
    [MemberData(nameof(ClearViews))]
    public void Where_no_camera_clears_the_colour_the_window_shows_black(string view, bool antiAliasing)
    {
        PngPixels image = RunProbe(view, _ => { }, 3, antiAliasing ? [] : ["--no-msaa"]);
        static bool Black((byte R, byte G, byte B, byte A) p) => p.R == 0 && p.G == 0 && p.B == 0;
        foreach (var (fx, fy) in new[] { (0.02f, 0.02f), (0.98f, 0.98f), (0.02f, 0.98f), (0.98f, 0.02f) })
        {
            var p = image.AtFraction(fx, fy);
            Assert.True(Black(p), $"{view}: ({p.R}, {p.G}, {p.B}) at ({fx}, {fy})");
        }
        if (view == "clear-none") Assert.Equal(1, image.DistinctColours());
        else Assert.True(Red(image.AtFraction(0.5f, 0.5f)), $"{view}: no cube in the middle");
        // Inside the middle half, just in from its corner: the camera's background, or black where it clears no colour.
        var inside = image.AtFraction(0.27f, 0.27f);
        if (view == "clear-inset") AssertBackground(inside);
        else Assert.True(Black(inside), $"{view}: ({inside.R}, {inside.G}, {inside.B}) inside the middle half");
        string? mismatch = GoldenImage.From(image, 64, 36).Mismatch(GoldenFolder(), view, tolerance: 1.0);
        Assert.True(mismatch == null, mismatch);
    }

    [Fact]
    public void Depth_only_overlay_camera_draws_its_layer_on_top_and_keeps_the_picture_below()
    {
        PngPixels image = RunProbe("overlay");
        AssertBackground(image.AtFraction(0.02f, 0.02f));
        Assert.True(Red(image.AtFraction(0.5f, 0.5f)), "the main camera's cube is gone");
        // Orthographic size 5 on a 16:9 screen: (-3, 3) lands at (0.331, 0.8) whatever its depth.
        int badge = image.Count(0.31f, 0.77f, 0.35f, 0.83f, Cyan);
        Assert.True(badge > 0.95 * (0.04 * 1280) * (0.06 * 720), $"cyan pixels of the overlay: {badge}");
        // The main camera's mask leaves the UI layer out: no copy where its perspective would put the badge.
        Assert.Equal(0, image.Count(0.39f, 0.58f, 0.47f, 0.68f, Cyan));
    }

    [Fact]
    public void Texture_row_zero_is_the_bottom_and_u_runs_to_the_right()
    {
        PngPixels image = RunProbe("textured");
        AssertColour(image.AtFraction(0.40f, 0.30f), Color.Red, where: "bottom-left texel");
        AssertColour(image.AtFraction(0.60f, 0.30f), Color.Green, where: "bottom-right texel");
        AssertColour(image.AtFraction(0.40f, 0.70f), Color.Blue, where: "top-left texel");
        AssertColour(image.AtFraction(0.60f, 0.70f), Color.White, where: "top-right texel");
    }

    [Fact]
    public void Big_picture_goes_up_over_frames_and_then_shows_every_level_right()
    {
        // One frame with no budget: the picture is not all there yet, so it is not drawn.
        Assert.False(Red(RunProbe("bigtexture", 1).AtFraction(0.40f, 0.30f)), "the picture showed before it was all on the GPU");
        // Once it is there: the quadrants as the small "textured" board shows them, through the smaller levels too.
        PngPixels image = RunProbe("bigtexture", 2);
        AssertColour(image.AtFraction(0.40f, 0.30f), Color.Red, where: "bottom-left quadrant");
        AssertColour(image.AtFraction(0.60f, 0.30f), Color.Green, where: "bottom-right quadrant");
        AssertColour(image.AtFraction(0.40f, 0.70f), Color.Blue, where: "top-left quadrant");
        AssertColour(image.AtFraction(0.60f, 0.70f), Color.White, where: "top-right quadrant");
    }

    public static TheoryData<string> BeforeItShows => new() { "thread", "frames" };

    // Every frame until the new picture is complete shows the old one untouched, never a part, a black board or the
    // old picture's levels mixed with the new; and the end is the picture sent all at once, through the smaller levels
    // too (the detail picture's one-texel stripes show only through them).
    [Theory]
    [MemberData(nameof(BeforeItShows))]
    public void Replaced_big_picture_shows_the_old_one_until_it_is_complete_and_then_the_same_as_sent_at_once(string textures)
    {
        (ChildResult atOnce, PngPixels reference) = RunBigPictures("bigswap", "at-once");
        Assert.Contains("old 0 new 2 other 0", atOnce.StandardOutput);
        (ChildResult streamed, PngPixels image) = RunBigPictures("bigswap", textures);
        var counts = System.Text.RegularExpressions.Regex.Match(streamed.StandardOutput, @"old (\d+) new (\d+) other (\d+)");
        Assert.True(counts.Success, streamed.Describe());
        Assert.True(int.Parse(counts.Groups[1].Value) >= 1, "the old picture was not kept while the new one went up: " + counts.Value);
        Assert.Equal("0", counts.Groups[3].Value);
        // The old picture's GPU copy is freed, not left behind beside the new one.
        var live = System.Text.RegularExpressions.Regex.Match(streamed.StandardOutput, @"textures before (\d+) after (\d+)");
        Assert.True(live.Success, streamed.Describe());
        Assert.Equal(live.Groups[1].Value, live.Groups[2].Value);

        int differing = 0, worst = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                var (a, b) = (image.At(x, y), reference.At(x, y));
                int d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                worst = Math.Max(worst, d);
                if (d > 0) differing++;
            }
        Assert.True(worst <= 2, $"{differing} pixels differ from the picture sent at once, by up to {worst}");
        // Not the quadrant picture: the stripes average out to a mid red all over the board.
        Assert.InRange(image.AtFraction(0.5f, 0.5f).R, 100, 160);
    }

    // Destroyed while going up, destroyed once shown, refused by the GPU: every GL texture they made is gone again, and
    // the refusal is reported.
    [Theory]
    [MemberData(nameof(BeforeItShows))]
    [InlineData("at-once")]
    public void Big_pictures_destroyed_or_refused_leave_no_texture_behind(string textures)
    {
        (ChildResult result, _) = RunBigPictures("bigunload", textures);
        var counts = System.Text.RegularExpressions.Regex.Match(result.StandardOutput, @"textures before (\d+) after (\d+)");
        Assert.True(counts.Success, result.Describe());
        Assert.Equal(counts.Groups[1].Value, counts.Groups[2].Value);
        Assert.Contains("(40000x40) could not be put on the GPU", result.StandardError);
    }

    [Fact]
    public void Transparent_material_blends_over_opaque_drawn_after_it()
    {
        PngPixels image = RunProbe("transparent");
        // Half white over the fully lit red face: about (255, 128, 128).
        var p = image.AtFraction(0.47f, 0.55f);
        Assert.True(p.R > 220 && p.G is > 100 and < 160 && p.B is > 100 and < 160, $"blend over the cube: ({p.R}, {p.G}, {p.B})");
        // Half white over the blue background.
        AssertColour(image.AtFraction(0.3f, 0.2f), Color.Lerp(RenderProbe.ProbeScene.Background, Color.White, 0.5f), tolerance: 4, where: "blend over the background");
        AssertBackground(image.AtFraction(0.1f, 0.5f));
    }

    [Fact]
    public void Sky_clear_falls_back_to_the_background_colour_without_a_sky_material()
    {
        PngPixels image = RunProbe("sky");
        AssertColour(image.AtFraction(0.02f, 0.02f), RenderProbe.ProbeScene.Background, where: "bottom-left corner");
        AssertColour(image.AtFraction(0.98f, 0.98f), RenderProbe.ProbeScene.Background, where: "top-right corner");
        Assert.True(Red(image.AtFraction(0.5f, 0.5f)), "the cube is missing");
    }

    [Fact]
    public void Procedural_sky_shows_sky_above_the_horizon_and_ground_below_behind_the_scene()
    {
        PngPixels image = RunProbe("skybox");
        var top = image.AtFraction(0.5f, 0.95f);
        var below = image.AtFraction(0.1f, 0.1f);
        Assert.True(top.B > top.R + 20, $"the sky above is not blue: ({top.R}, {top.G}, {top.B})");
        Assert.True(below.R >= below.B && below.R < 200, $"the ground below is not ground-coloured: ({below.R}, {below.G}, {below.B})");
        // The sky is neither the camera's background nor the ambient colour the old clear used.
        Assert.NotEqual((top.R, top.G, top.B), ((byte)26, (byte)51, (byte)153));
        Assert.True(Red(image.AtFraction(0.5f, 0.5f)), "the cube is missing");
        string? mismatch = GoldenImage.From(image, 160, 90).Mismatch(GoldenFolder(), "sky-procedural", tolerance: 4.0);
        Assert.True(mismatch == null, mismatch);
    }

    // Looking 45 degrees up from the front: the top of the picture sees the upper side, the bottom the front one and
    // the left and right edges lean towards the side ones; a flipped side shows the wrong colour.
    [Theory]
    [InlineData("skycube", 0.5f, 0.97f, "yellow")]
    [InlineData("skycube", 0.5f, 0.03f, "magenta")]
    [InlineData("skycube", 0.02f, 0.6f, "green")]
    [InlineData("skycube", 0.98f, 0.6f, "red")]
    [InlineData("sixsided", 0.5f, 0.97f, "yellow")]
    [InlineData("sixsided", 0.5f, 0.03f, "magenta")]
    [InlineData("sixsided", 0.02f, 0.6f, "green")]
    [InlineData("sixsided", 0.98f, 0.6f, "red")]
    public void Cube_and_six_sided_skies_face_their_directions(string view, float fx, float fy, string colour)
    {
        var p = RunProbe(view).AtFraction(fx, fy);
        Assert.True(IsNamed(p, colour), $"{view}: expected {colour} at ({fx}, {fy}), got ({p.R}, {p.G}, {p.B})");
    }

    private static bool IsNamed((byte R, byte G, byte B, byte A) p, string colour)
    {
        static bool hi(byte v) => v > 150;
        static bool lo(byte v) => v < 90;
        return colour switch
        {
            "white" => hi(p.R) && hi(p.G) && hi(p.B),
            "yellow" => hi(p.R) && hi(p.G) && lo(p.B),
            "cyan" => lo(p.R) && hi(p.G) && hi(p.B),
            "green" => lo(p.R) && hi(p.G) && lo(p.B),
            "red" => hi(p.R) && lo(p.G) && lo(p.B),
            "magenta" => hi(p.R) && lo(p.G) && hi(p.B),
            _ => false,
        };
    }

    [Fact]
    public void Changed_mesh_and_texture_are_uploaded_again()
    {
        PngPixels image = RunProbe("changes");
        // The quad's mesh moved from x = +2.5 to x = -2.5 on the second frame.
        Assert.Equal(0, image.Count(0.68f, 0.45f, 0.72f, 0.55f, Green));
        Assert.True(Green(image.AtFraction(0.297f, 0.5f)), "the moved quad is not on the left");
        // The board's texture went from red to blue.
        AssertColour(image.AtFraction(0.5f, 0.139f), Color.Blue, where: "repainted board");
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void New_meshes_past_the_upload_budget_appear_in_later_frames(int frames, int shown)
    {
        // The cube and the quad are two new meshes; with no budget one reaches the GPU per frame.
        PngPixels image = RunProbe("budget", frames);
        int red = image.Count(0.40f, 0.35f, 0.60f, 0.65f, Red), green = image.Count(0.68f, 0.45f, 0.72f, 0.55f, Green);
        Assert.Equal(shown, (red > 100 ? 1 : 0) + (green > 100 ? 1 : 0));
    }

    [Fact]
    public void Big_meshes_sent_in_bands_over_many_frames_draw_as_when_sent_at_once()
    {
        static int FramesRun(string output) => int.Parse(System.Text.RegularExpressions.Regex.Match(output, @"after (\d+) frames").Groups[1].Value,
            System.Globalization.CultureInfo.InvariantCulture);
        static bool Yellow((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G > 200 && p.B < 60;
        // Bands larger than any mesh: each goes up whole.
        PngPixels atOnce = RunProbe("bands", _ => { }, 3, out string atOnceOutput, "--band-bytes", "1000000000");
        // Bands of 256 KB with no time to spare: one band a frame.
        PngPixels banded = RunProbe("bands", _ => { }, 3, out string bandedOutput, "--band-bytes", "262144");
        PngPixels first = RunProbe("bands", _ => { }, 1, out _, "--band-bytes", "262144");

        Assert.True(FramesRun(atOnceOutput) < 10, atOnceOutput);
        Assert.True(FramesRun(bandedOutput) > 20, bandedOutput);
        // Not a pixel of the grids before their last band is sent.
        Assert.Equal(0, first.Count(0.02f, 0.02f, 0.38f, 0.39f, Yellow));
        Assert.True(atOnce.Count(0.02f, 0.02f, 0.38f, 0.39f, Yellow) > 0.99 * (0.36 * 1280) * (0.37 * 720));
        Assert.True(atOnce.DistinctColours(200) > 100, "the coloured grid is missing");
        int differing = 0;
        for (int y = 0; y < atOnce.Height; y++)
            for (int x = 0; x < atOnce.Width; x++)
            {
                var a = atOnce.At(x, y);
                var b = banded.At(x, y);
                if (Math.Abs(a.R - b.R) > 1 || Math.Abs(a.G - b.G) > 1 || Math.Abs(a.B - b.B) > 1) differing++;
            }
        Assert.Equal(0, differing);
    }

    [Fact]
    public void Mesh_with_more_vertices_than_16_bit_indices_reach_is_drawn_whole()
    {
        PngPixels image = RunProbe("large");
        static bool Yellow((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G > 200 && p.B < 60;
        int inside = image.Count(0.02f, 0.02f, 0.38f, 0.39f, Yellow);
        Assert.True(inside > 0.99 * (0.36 * 1280) * (0.37 * 720), $"yellow pixels inside the grid: {inside}");
        Assert.Equal(0, image.Count(0.44f, 0.02f, 0.98f, 0.3f, Yellow));
    }

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":4321", "does not accept connections")]
    public void Without_a_reachable_display_the_window_fails_with_a_message_instead_of_crashing(string? display, string message)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "RenderProbe.dll");
        string png = Path.Combine(Path.GetTempPath(), "render-probe-none-" + Guid.NewGuid().ToString("N") + ".png");
        ChildResult result = ChildProcess.RunDotnet(dll, ["--out", png],
            new Dictionary<string, string?> { ["DISPLAY"] = display }, TimeSpan.FromSeconds(60));
        Assert.True(result.ExitCode == 1, result.Describe());
        Assert.Contains(message, result.StandardError);
        Assert.False(File.Exists(png));
    }

    [Fact]
    public void Camera_drawn_into_a_render_texture_and_the_screen_read_back_through_the_engine()
    {
        PngPixels? target = null, screen = null;
        PngPixels image = RunProbe("readback", png =>
        {
            target = PngPixels.Load(png + ".target.png");
            screen = PngPixels.Load(png + ".screen.png");
        });

        // The render texture holds the camera's own picture, rows bottom first like the screen.
        Assert.Equal((64, 36), (target!.Width, target.Height));
        AssertColour(target.At(0, 0), RenderProbe.ProbeScene.SplitTop, where: "render texture corner");
        AssertColour(target.At(63, 35), RenderProbe.ProbeScene.SplitTop, where: "render texture corner");
        Assert.True(Red(target.AtFraction(0.5f, 0.5f)), "no cube in the render texture");
        Assert.True(Green(target.AtFraction(0.703f, 0.5f)), "no quad on the right of the render texture");
        // Drawing into the texture leaves the screen alone.
        AssertBackground(image.AtFraction(0.02f, 0.02f));

        // Texture2D.ReadPixels of the whole screen gives the window's picture.
        Assert.Equal((image.Width, image.Height), (screen!.Width, screen.Height));
        for (float y = 0.05f; y < 1f; y += 0.1f)
            for (float x = 0.05f; x < 1f; x += 0.1f)
                Assert.Equal(image.AtFraction(x, y), screen.AtFraction(x, y));
    }

    [Fact]
    public void Fog_tints_lit_surfaces_and_leaves_unlit_ones()
    {
        PngPixels image = RunProbe("fog");
        // About half way into white linear fog that ends at 10 units.
        var cube = image.AtFraction(0.47f, 0.55f);
        Assert.True(cube.R > 200 && cube.G is > 90 and < 200 && cube.B is > 90 and < 200, $"fogged cube: ({cube.R}, {cube.G}, {cube.B})");
        AssertColour(image.AtFraction(0.703f, 0.5f), Color.Green, where: "unlit quad");
        // Fog belongs to surfaces; the clear colour is not fogged.
        AssertBackground(image.AtFraction(0.02f, 0.02f));
    }

    [Theory]
    [InlineData("point", true)]
    [InlineData("spot", false)] // aimed away from the cube
    public void Point_and_spot_lights_reach_what_is_in_range_and_in_the_cone(string view, bool reachesCube)
    {
        HashSet<int> levels = RedLevels(RunProbe(view), 0.5f);
        int brightest = levels.Max() * 8 + 4;
        if (reachesCube)
            Assert.True(brightest > 150, $"red levels: {string.Join(",", levels)}");
        else
            Assert.True(levels.Count == 1 && Math.Abs(brightest - 89) <= 6, $"red levels: {string.Join(",", levels)}");
    }

    [Fact]
    public void A_lightmapped_quad_is_darker_and_brighter_where_its_lightmap_says()
    {
        PngPixels image = RunProbe("lightmap");
        // Screen places of the quads at z = -3 seen from z = -6 (60 degrees, 16:9): x fraction 0.5 + x / 6.16,
        // y fraction (from the bottom row) 0.5 + y / 3.46.
        var plain = image.AtFraction(0.5f, 0.21f);
        var mappedDark = image.AtFraction(0.19f, 0.73f);
        var mappedBright = image.AtFraction(0.32f, 0.73f);
        var offsetLeft = image.AtFraction(0.68f, 0.73f);
        var offsetRight = image.AtFraction(0.80f, 0.73f);

        Assert.True(plain.R > 40 && plain.R == plain.G && plain.G == plain.B, $"unlightmapped grey quad: ({plain.R}, {plain.G}, {plain.B})");
        string Describe() => $"plain {plain.R}, mapped {mappedDark.R}/{mappedBright.R}, offset {offsetLeft.R}/{offsetRight.R}";
        // Same face, same sun: the unmapped quad takes the ambient and the sun, a mapped one its lightmap in place of
        // the ambient and the same sun on top (grey 0.5, ambient 0.35, in linear light with a gamma of 2).
        const float albedo = 0.25f, ambient = 0.35f * 0.35f;
        float sun = Linear(plain.R) / albedo - ambient;
        foreach (var (pixel, light) in new[] { (mappedBright, RenderProbe.ProbeScene.LightmapBright), (mappedDark, RenderProbe.ProbeScene.LightmapDark) })
            Assert.True(Math.Abs(pixel.R - Display(albedo * (light * light + sun))) <= 4, Describe());
        // The scale-offset shows only the dark texel, across the whole quad.
        Assert.True(Math.Abs(offsetLeft.R - mappedDark.R) <= 2 && Math.Abs(offsetRight.R - mappedDark.R) <= 2, Describe());
    }

    private static float Linear(byte v) => v / 255f * (v / 255f);

    private static int Display(float linear) => (int)MathF.Round(MathF.Sqrt(MathF.Max(linear, 0f)) * 255f);

    /// <summary>The light a texel of the reader's RGBM stores.</summary>
    private static float Rgbm(Color32 texel) => texel.R / 255f * (texel.A / 255f) * 8f;

    // The lightmap views' grey in linear light, and the light their colour lightmap holds once stored.
    private static float GreyAlbedo => Linear((byte)MathF.Round(RenderProbe.LightmapScene.Grey.R * 255f));
    private static float BakedLight => Rgbm(RenderProbe.LightmapScene.Rgbm(RenderProbe.LightmapScene.BakedLight / 2, 0, 0));

    // The lightmap quads at z = -3 seen from z = -6: "Mapped" on the upper left, "Plain" on the upper right, "Only"
    // below. The lightmap lights a lightmapped surface alone, the bright ambient never; the realtime light adds what
    // the default light gives, which the lightmap set puts at 0, or at 0.35 for an old directional set shown colour only.
    [Theory]
    [InlineData("baked", 0f)]
    [InlineData("baked-realtime", 0.35f)]
    public void A_lightmapped_surface_takes_its_lightmap_and_the_realtime_light_alone(string view, float intensity)
    {
        PngPixels image = RunProbe(view);
        var mapped = image.AtFraction(0.256f, 0.73f);
        var plain = image.AtFraction(0.744f, 0.73f);
        var only = image.AtFraction(0.5f, 0.211f);
        float albedo = GreyAlbedo, baked = BakedLight;
        // The quads face the camera (-z); the default light shines along its forward axis.
        float facing = MathF.Max(Vector3.Transform(Vector3.UnitZ, RenderProbe.LightmapScene.DefaultLightRotation).Z, 0f);
        float realtime = intensity * facing;
        float ambient = Linear((byte)MathF.Round(RenderProbe.LightmapScene.Ambient.R * 255f));
        string Describe() => $"{view}: mapped {mapped.R}, plain {plain.R}, lightmap only {only.R}";
        Assert.True(Math.Abs(mapped.R - Display(albedo * (baked * baked + realtime))) <= 3, Describe());
        Assert.True(Math.Abs(only.R - Display(albedo * baked * baked)) <= 3, Describe());
        Assert.True(Math.Abs(plain.R - Display(albedo * (ambient + realtime))) <= 3, Describe());
        if (intensity > 0f) Assert.True(mapped.R > only.R + 10, Describe());
        else Assert.True(Math.Abs(mapped.R - only.R) <= 1, Describe());
        string? mismatch = GoldenImage.From(image, 160, 90).Mismatch(GoldenFolder(), view, tolerance: 4.0);
        Assert.True(mismatch == null, mismatch);
    }

    // Four bumped quads whose normal map leans the left half towards +x and the right half towards -x. The directional
    // lightmap's light comes from the +x side: the half leaning towards it gets more than the colour map, the other
    // less, while the mesh's own normal gets the colour map's light as it is. Without a directional map, or with one
    // of no dominant direction, the lean changes nothing.
    [Fact]
    public void A_directional_lightmap_turns_its_light_by_the_surface_normal()
    {
        PngPixels image = RunProbe("dirlightmap");
        var dirLeft = image.AtFraction(0.19f, 0.73f);
        var dirRight = image.AtFraction(0.32f, 0.73f);
        var colourLeft = image.AtFraction(0.68f, 0.73f);
        var colourRight = image.AtFraction(0.80f, 0.73f);
        var spreadLeft = image.AtFraction(0.19f, 0.211f);
        var spreadRight = image.AtFraction(0.32f, 0.211f);
        var flat = image.AtFraction(0.744f, 0.211f);
        string Describe() => $"directional {dirLeft.R}/{dirRight.R}, colour only {colourLeft.R}/{colourRight.R}, spread {spreadLeft.R}/{spreadRight.R}, flat {flat.R}";
        float albedo = GreyAlbedo, baked = BakedLight;
        int colour = Display(albedo * baked * baked);
        Assert.True(Math.Abs(colourLeft.R - colour) <= 2 && Math.Abs(colourRight.R - colour) <= 2, Describe());
        Assert.True(Math.Abs(flat.R - colour) <= 2, Describe());
        Assert.True(dirLeft.R >= colour + 10 && dirRight.R <= colour - 15, Describe());
        Assert.True(Math.Abs(spreadLeft.R - colour) <= 3 && Math.Abs(spreadRight.R - colour) <= 3, Describe());
        string? mismatch = GoldenImage.From(image, 160, 90).Mismatch(GoldenFolder(), "dirlightmap", tolerance: 4.0);
        Assert.True(mismatch == null, mismatch);
    }

    [Fact]
    public void A_shader_with_a_cutting_plane_leaves_out_what_lies_beyond_it()
    {
        PngPixels image = RunProbe("clip");
        // Quads at z = -3 seen from z = -6: x fraction 0.5 + x / 6.16, y fraction 0.5 + y / 3.46 (from the bottom).
        var cutLow = image.AtFraction(0.256f, 0.355f);
        var cutHigh = image.AtFraction(0.256f, 0.645f);
        var wholeLow = image.AtFraction(0.744f, 0.355f);
        var wholeHigh = image.AtFraction(0.744f, 0.645f);
        static int Distance((byte R, byte G, byte B, byte A) a, (byte R, byte G, byte B, byte A) b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
        string Describe() => $"cut {cutLow}/{cutHigh}, whole {wholeLow}/{wholeHigh}";
        Assert.True(wholeLow.B > wholeLow.R + 60, Describe());
        Assert.True(Distance(cutLow, wholeLow) <= 12, Describe());
        Assert.True(Distance(wholeHigh, wholeLow) <= 12, Describe());
        Assert.True(Distance(cutHigh, wholeHigh) > 60, Describe());
    }

    [Fact]
    public void Cube_map_faces_look_along_their_axes_with_the_stated_up()
    {
        var faces = new Dictionary<string, PngPixels>();
        RunProbe("cubemap", png =>
        {
            foreach (string face in new[] { "PositiveZ", "NegativeX", "NegativeZ" }) faces[face] = PngPixels.Load($"{png}.{face}.png");
        });
        static bool Yellow((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G > 200 && p.B < 60;

        PngPixels front = faces["PositiveZ"];
        Assert.Equal((64, 64), (front.Width, front.Height));
        Assert.True(Red(front.AtFraction(0.5f, 0.5f)), "+Z face: no cube ahead");
        Assert.True(Green(front.AtFraction(0.708f, 0.5f)), "+Z face: the quad at +x is not on the right");

        // Looking along -x with +y up, world -z is on the left and +z on the right: the marker, 1 up and 1 towards
        // +z at 4 units away, is up and to the right of the middle.
        PngPixels left = faces["NegativeX"];
        Assert.True(Yellow(left.AtFraction(0.625f, 0.625f)), "-X face: marker not up and right");
        Assert.False(Yellow(left.AtFraction(0.375f, 0.625f)), "-X face: marker mirrored left-right");
        Assert.False(Yellow(left.AtFraction(0.625f, 0.375f)), "-X face: marker upside down");

        AssertBackground(faces["NegativeZ"].AtFraction(0.5f, 0.5f));
    }

    [Fact]
    public void Depth_only_surface_hides_what_is_behind_and_on_top_surface_shows_through()
    {
        PngPixels image = RunProbe("families");
        // The occluder covers x in [-1, 0] two units in front of the cube: background instead of cube there.
        AssertBackground(image.AtFraction(0.45f, 0.5f));
        Assert.True(Red(image.AtFraction(0.56f, 0.45f)), "the cube's uncovered half is missing");
        // The on-top quad is behind the cube and still drawn over it.
        Assert.True(Cyan(image.AtFraction(0.516f, 0.5f)), "the on-top quad is hidden");
    }
    // The front camera (60 degrees high, 16:9, 1280 x 720) is 6 units from the z = 0 plane, where a unit is
    // 720 / (2 x 6 x tan 30) = 103.9 pixels.
    private const float PixelsPerUnit = 103.92f;
    private static float ScreenX(float x) => (640 + x * PixelsPerUnit) / 1280;
    private static float ScreenY(float y) => (360 + y * PixelsPerUnit) / 720;

    private static bool Magenta((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.B > 200 && p.G < 60;

    /// <summary>The pixels of one column between two rows that pass <paramref name="test"/>, and their mean row.</summary>
    private static (int Count, float MeanRow) Column(PngPixels image, float fx, int fromRow, int toRow, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        int x = (int)(fx * image.Width), n = 0;
        long sum = 0;
        for (int y = fromRow; y < toRow; y++)
            if (test(image.At(x, y))) { n++; sum += y; }
        return (n, n > 0 ? (float)sum / n : float.NaN);
    }

    /// <summary>Pixel bounds (x0, y0, x1, y1, rows from the bottom) of what passes <paramref name="test"/>, or null.</summary>
    private static (int X0, int Y0, int X1, int Y1)? Extent(PngPixels image, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
                if (test(image.At(x, y)))
                {
                    x0 = Math.Min(x0, x); x1 = Math.Max(x1, x);
                    y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
                }
        return x1 < 0 ? null : (x0, y0, x1, y1);
    }

    [Fact]
    public void Line_renderer_shows_a_ribbon_with_its_widths_and_colours_times_the_material_and_follows_the_mask()
    {
        PngPixels image = RunProbe("lines");
        int lineRow = (int)(ScreenY(2) * 720);

        // A sixth of the way along: white-to-red at 1/6 times yellow, 0.27 units (28 pixels) wide.
        static bool NearStart((byte R, byte G, byte B, byte A) p) => p.R > 220 && p.G is > 180 and < 240 && p.B < 60;
        var start = Column(image, ScreenX(-2), lineRow - 60, lineRow + 60, NearStart);
        Assert.True(start.Count is >= 24 and <= 36, $"pixels across the line near its start: {start.Count}");
        Assert.True(Math.Abs(start.MeanRow - lineRow) < 4, $"line centre near its start at row {start.MeanRow}, expected {lineRow}");

        // Five sixths of the way: nearly red, 0.53 units (55 pixels) wide.
        static bool NearEnd((byte R, byte G, byte B, byte A) p) => p.R > 220 && p.G is > 20 and < 75 && p.B < 60;
        var end = Column(image, ScreenX(2), lineRow - 60, lineRow + 60, NearEnd);
        Assert.True(end.Count is >= 48 and <= 70, $"pixels across the line near its end: {end.Count}");
        Assert.True(Math.Abs(end.MeanRow - lineRow) < 4, $"line centre near its end at row {end.MeanRow}, expected {lineRow}");

        // It ends at its points.
        AssertBackground(image.AtFraction(ScreenX(-3.3f), ScreenY(2)));
        AssertBackground(image.AtFraction(ScreenX(3.3f), ScreenY(2)));

        // The magenta line is on a layer the camera does not see.
        Assert.Equal(0, image.Count(ScreenX(-1.5f), ScreenY(-3), ScreenX(3.5f), ScreenY(-2), Magenta));

        // The local square, scaled 2 around (-4, -1.5), is closed on its left by the loop and hollow.
        Assert.True(Cyan(image.AtFraction(ScreenX(-5), ScreenY(-1.5f))), "the closing side of the loop is missing");
        Assert.True(Cyan(image.AtFraction(ScreenX(-3), ScreenY(-1.5f))), "the right side of the square is missing");
        Assert.True(Cyan(image.AtFraction(ScreenX(-4), ScreenY(-2.5f))), "the bottom side of the square is missing");
        AssertBackground(image.AtFraction(ScreenX(-4), ScreenY(-1.5f)));
    }

    [Fact]
    public void Text_mesh_shows_its_text_at_its_anchor_in_its_colour_times_the_material()
    {
        PngPixels image = RunProbe("text");

        // "HELLO", one unit high, centred on (0, -2.5): inside y in [-3, -2] and about as far left as right of x = 0.
        static bool Orange((byte R, byte G, byte B, byte A) p) => p.R > 220 && p.G is > 100 and < 160 && p.B < 60;
        var label = Extent(image, Orange);
        Assert.True(label != null, "no orange text");
        var (lx0, ly0, lx1, ly1) = label!.Value;
        int middle = (int)(ScreenX(0) * 1280);
        Assert.True(Math.Abs(lx0 + lx1 - 2 * middle) <= 12, $"label spans columns {lx0}..{lx1} around {middle}");
        Assert.True(lx1 - lx0 > 200, $"label only {lx1 - lx0} pixels wide");
        Assert.True(ly0 >= ScreenY(-3) * 720 - 2 && ly1 <= ScreenY(-2) * 720 + 2, $"label rows {ly0}..{ly1}");
        Assert.True(ly1 - ly0 > 50, $"label only {ly1 - ly0} pixels high");

        // "AB": white text under a cyan material, hanging right and down from (-5, 3).
        var corner = Extent(image, Cyan);
        Assert.True(corner != null, "no cyan text: the material's colour is not applied");
        var (cx0, _, cx1, cy1) = corner!.Value;
        int anchorX = (int)(ScreenX(-5) * 1280), anchorY = (int)(ScreenY(3) * 720);
        Assert.True(cx0 >= anchorX - 2 && cx0 <= anchorX + 15, $"corner text starts at column {cx0}, anchor {anchorX}");
        Assert.True(cy1 <= anchorY + 2 && cy1 >= anchorY - 25, $"corner text's top row {cy1}, anchor {anchorY}");
        Assert.True(cx1 - cx0 > 60, $"corner text only {cx1 - cx0} pixels wide");

        // The text whose renderer is disabled is not drawn.
        Assert.Null(Extent(image, Magenta));
    }

    // The shading view's spheres, 1.9 across at z = 0, seen from z = -7 through a 60 degree 16:9 view.
    private static float SphereScreenX(int slot) => 0.5f + RenderProbe.ShadingScene.SphereX[slot] / (2f * 7f * MathF.Tan(MathF.PI / 6f) * 16f / 9f);
    private const float SphereHalfHeight = 0.95f / (2f * 7f * 0.57735f);
    private const float SphereHalfWidth = SphereHalfHeight * 9f / 16f;

    private static List<(byte R, byte G, byte B, byte A)> SpherePixels(PngPixels image, int slot)
    {
        var pixels = new List<(byte, byte, byte, byte)>();
        float cx = SphereScreenX(slot);
        for (float fx = -0.8f; fx <= 0.8f; fx += 0.02f)
            for (float fy = -0.8f; fy <= 0.8f; fy += 0.02f)
                if (fx * fx + fy * fy < 0.64f) pixels.Add(image.AtFraction(cx + fx * SphereHalfWidth, 0.5f + fy * SphereHalfHeight));
        return pixels;
    }

    [Fact]
    public void Shading_families_match_their_golden_image_and_show_what_each_family_adds()
    {
        PngPixels image = RunProbe("shading");
        string? mismatch = GoldenImage.From(image, 160, 90).Mismatch(GoldenFolder(), "shading", tolerance: 4.0);
        Assert.True(mismatch == null, mismatch);

        // Lit faces roll off under the tone map instead of clipping: the sunlit red sphere is bright, never full red.
        var diffuse = SpherePixels(image, 0);
        Assert.InRange(diffuse.Max(p => p.R), 225, 254);
        // Its shaded side still shows the ambient light.
        Assert.True(diffuse.Min(p => p.R) > 40, $"darkest red {diffuse.Min(p => p.R)}");

        // The specular family adds a small highlight in the sun's warm white over a duller diffuse sphere.
        var specular = SpherePixels(image, 1);
        int highlight = specular.Count(p => p.R > 245 && p.G > 238 && p.B > 210);
        Assert.True(highlight > 3 && highlight < specular.Count / 8, $"highlight pixels {highlight} of {specular.Count}");

        // The normal map's ridges run across the bumped sphere: its brightness rises and falls along its middle.
        int turns = 0, last = 0;
        float bx = SphereScreenX(2);
        for (float fy = -0.7f; fy < 0.7f; fy += 0.01f)
        {
            var a = image.AtFraction(bx, 0.5f + fy * SphereHalfHeight);
            var b = image.AtFraction(bx, 0.5f + (fy + 0.01f) * SphereHalfHeight);
            int step = Math.Sign((b.R + b.G) - (a.R + a.G));
            if (step != 0 && last != 0 && step != last) turns++;
            if (step != 0) last = step;
        }
        Assert.True(turns >= 6, $"brightness turned {turns} times along the bumped sphere");
    }

    // A mirror sphere seen from the front shows the cube face behind the viewer in its middle, the upper face at
    // its top and so on: a flipped face or axis shows up as the wrong colour.
    [Theory]
    [InlineData(0f, 0f, "white")]
    [InlineData(0f, 0.7f, "yellow")]
    [InlineData(0f, -0.7f, "cyan")]
    [InlineData(-0.7f, 0f, "green")]
    [InlineData(0.7f, 0f, "red")]
    public void Reflective_sphere_mirrors_its_cube_map_the_right_way_round(float fx, float fy, string colour)
    {
        var p = ReflectiveImage.Value.AtFraction(SphereScreenX(3) + fx * SphereHalfWidth, 0.5f + fy * SphereHalfHeight);
        Assert.True(IsNamed(p, colour), $"expected {colour} at ({fx}, {fy}) of the mirror sphere, got ({p.R}, {p.G}, {p.B})");
    }

    // The probe's last frame with its surfaces drawn and the draw calls they took.
    private (PngPixels Image, int Draws, int Calls) RunCounted(string view, params string[] extra)
    {
        int draws = 0, calls = 0;
        PngPixels image = RunProbe(view, png =>
        {
            string[] counts = File.ReadAllText(png + ".draws").Split(' ');
            draws = int.Parse(counts[0], System.Globalization.CultureInfo.InvariantCulture);
            calls = int.Parse(counts[1], System.Globalization.CultureInfo.InvariantCulture);
        }, 3, extra);
        return (image, draws, calls);
    }

    // Where a point of the "instanced" view's z = 0 plane (or a little before it) lands in the picture.
    private static (float X, float Y) InstancedScreen(Vector3 p)
    {
        float depth = 10f + p.Z, halfHeight = depth * MathF.Tan(MathF.PI / 6f);
        return (0.5f + p.X / (2f * halfHeight * 16f / 9f), 0.5f + p.Y / (2f * halfHeight));
    }

    // Renderers sharing a mesh and a material go to the GPU as one instanced draw: the picture must be the one that
    // separate draws give, down to each renderer's own material copy, its uneven scale (normals from the per-instance
    // matrix), the point light on world positions and each renderer's lightmap offset.
    [Fact]
    public void Instanced_draws_give_the_picture_of_separate_draws()
    {
        var (image, draws, calls) = RunCounted("instanced");
        var (separate, separateDraws, separateCalls) = RunCounted("instanced", "--no-instancing");

        // 24 cubes and 4 lightmapped quads. Separately, one call each; instanced, the 19 blue cubes and the 4 red
        // ones take a call per material, the yellow copy and each lightmapped quad one of their own.
        Assert.Equal(28, draws);
        Assert.Equal(28, separateDraws);
        Assert.Equal(28, separateCalls);

        int differing = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                var a = image.At(x, y);
                var b = separate.At(x, y);
                if (Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))) > 24) differing++;
            }
        // A pixel or two along an edge may round the other way; a dropped difference shows over thousands.
        Assert.True(differing < 200, $"{differing} pixels differ between instanced and separate draws");

        static bool Yellow((byte R, byte G, byte B, byte A) p) => p.R > 150 && p.G > 120 && p.B < 90;
        static bool Blue((byte R, byte G, byte B, byte A) p) => p.B > p.R + 40 && p.B > p.G;
        for (int i = 0; i < RenderProbe.InstancedScene.Columns * RenderProbe.InstancedScene.Rows; i++)
        {
            var (fx, fy) = InstancedScreen(RenderProbe.InstancedScene.CubePosition(i));
            var p = image.AtFraction(fx, fy);
            bool ok = i == RenderProbe.InstancedScene.OverrideIndex ? Yellow(p) : RenderProbe.InstancedScene.IsRed(i) ? Red(p) : Blue(p);
            Assert.True(ok, $"cube {i}: ({p.R}, {p.G}, {p.B})");
        }
        // Each quad's right half reads the bright texel, except on the quad whose offset keeps it on the dark one.
        int[] right = new int[RenderProbe.InstancedScene.QuadX.Length];
        for (int k = 0; k < right.Length; k++)
        {
            var (fx, fy) = InstancedScreen(new Vector3(RenderProbe.InstancedScene.QuadX[k] + 0.4f, RenderProbe.InstancedScene.QuadY, -0.5f));
            right[k] = image.AtFraction(fx, fy).R;
        }
        for (int k = 0; k < right.Length; k++)
            if (k != RenderProbe.InstancedScene.OffsetQuad)
                Assert.True(right[RenderProbe.InstancedScene.OffsetQuad] < right[k] - 40, $"right halves of the quads: {string.Join(", ", right)}");

        string? mismatch = GoldenImage.From(image, 160, 90).Mismatch(GoldenFolder(), "instanced", tolerance: 4.0);
        Assert.True(mismatch == null, mismatch);
        Assert.Equal(7, calls);
    }

    private static string GoldenFolder([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "golden");

    private Lazy<PngPixels> ReflectiveImage => _reflective ??= new Lazy<PngPixels>(() => RunProbe("shading"));
    private static Lazy<PngPixels>? _reflective;

    // The bar's second bone turns 30 degrees a frame; after three frames its half of the skin lies along -x, and the
    // skin is where the bones are, not where its renderer's own node is.
    [Fact]
    public void Skinned_mesh_follows_its_bones_frame_by_frame()
    {
        PngPixels image = RunProbe("skinned");
        static bool Yellow((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G > 200 && p.B < 60;
        static float X(float x) => 0.5f + x / (2f * 6f * 0.57735f * 16f / 9f);
        static float Y(float y) => 0.5f + y / (2f * 6f * 0.57735f);
        Assert.True(Yellow(image.AtFraction(X(-1.5f), Y(0f))), "the turned half is not along -x");
        Assert.True(Yellow(image.AtFraction(X(0f), Y(-1.5f))), "the still half is not below the joint");
        Assert.False(Yellow(image.AtFraction(X(0f), Y(1.5f))), "the turned half still stands upright");
        Assert.False(Yellow(image.AtFraction(X(1.5f), Y(0f))), "the turned half went along +x");
        Assert.Equal(0, image.Count(X(2.6f), Y(2.6f), X(3.4f), Y(3.4f), Yellow));
        string? mismatch = GoldenImage.From(image, 160, 90).Mismatch(GoldenFolder(), "skinned", tolerance: 4.0);
        Assert.True(mismatch == null, mismatch);
    }

    // White labels on a near-white wall stand on a dark plate and their glyphs come out exactly white, also drawn
    // small, where the glyphs sample coarse mip levels; a black label on a dark wall stands on a light plate.
    [Fact]
    public void Labels_stand_on_a_contrasting_plate_and_show_their_colour_exactly()
    {
        PngPixels image = RunProbe("label");
        static float X(float x) => 0.5f + x / (2f * 6f * 0.57735f * 16f / 9f);
        static float Y(float y) => 0.5f + y / (2f * 6f * 0.57735f);
        static bool White((byte R, byte G, byte B, byte A) p) => p.R == 255 && p.G == 255 && p.B == 255;
        static bool Black((byte R, byte G, byte B, byte A) p) => p.R == 0 && p.G == 0 && p.B == 0;
        static bool DarkPlate((byte R, byte G, byte B, byte A) p) => p.R is > 40 and < 140 && Math.Abs(p.R - p.B) < 8;
        static bool LightPlate((byte R, byte G, byte B, byte A) p) => p.R is > 130 and < 220 && Math.Abs(p.R - p.B) < 8;
        static bool Wall((byte R, byte G, byte B, byte A) p) => Math.Abs(p.R - 240) <= 2 && Math.Abs(p.B - 240) <= 2;

        var (bigWhite, bigPlate) = (image.Count(X(-4f), Y(1f), X(-1f), Y(2f), White), image.Count(X(-4f), Y(1f), X(-1f), Y(2f), DarkPlate));
        Assert.True(bigWhite > 300 && bigPlate > 2000, $"\"Wall\": {bigWhite} white glyph pixels, {bigPlate} plate pixels");
        var (smallWhite, smallPlate) = (image.Count(X(-3.5f), Y(-1.7f), X(-1.5f), Y(-1.3f), White), image.Count(X(-3.5f), Y(-1.7f), X(-1.5f), Y(-1.3f), DarkPlate));
        Assert.True(smallWhite > 20 && smallPlate > 300, $"\"small print\": {smallWhite} white glyph pixels, {smallPlate} plate pixels");
        var (dark, darkPlate) = (image.Count(X(1.2f), Y(-0.7f), X(3.8f), Y(0.7f), Black), image.Count(X(1.2f), Y(-0.7f), X(3.8f), Y(0.7f), LightPlate));
        Assert.True(dark > 300 && darkPlate > 2000, $"\"Dark\": {dark} black glyph pixels, {darkPlate} plate pixels");
        // The plate is as large as its text and a margin: the wall beside and above it is the wall alone.
        Assert.Equal(0, image.Count(X(-5.8f), Y(1f), X(-4.3f), Y(2f), p => !Wall(p)));
        Assert.Equal(0, image.Count(X(-4f), Y(2.4f), X(-1f), Y(3f), p => !Wall(p)));

        string? mismatch = GoldenImage.From(image, 160, 90).Mismatch(GoldenFolder(), "label", tolerance: 4.0);
        Assert.True(mismatch == null, mismatch);
    }

    // The sun shines straight down: the caster's square shadow lies on the floor at the origin, in the middle of the
    // picture; the cube that casts none leaves the floor under it lit. Soft shadows blur the edge over a few pixels.
    [Theory]
    [InlineData("shadow", false)]
    [InlineData("softshadow", true)]
    public void The_sun_casts_hard_or_soft_shadows_as_it_asks(string view, bool soft)
    {
        PngPixels image = RunProbe(view);
        var shaded = image.AtFraction(0.5f, 0.5f);
        var lit = image.AtFraction(0.4f, 0.5f);
        var underOther = image.AtFraction(0.669f, 0.5f);
        Assert.True(shaded.R < 110 && lit.R > 200, $"floor in the shadow ({shaded.R}) and in the sun ({lit.R})");
        Assert.True(underOther.R > 200, $"the cube that casts no shadow darkened the floor under it ({underOther.R})");
        int between = 0;
        for (int x = (int)(0.44f * 1280); x < (int)(0.56f * 1280); x++)
        {
            var p = image.At(x, 360);
            if (p.R > shaded.R + 15 && p.R < lit.R - 15) between++;
        }
        if (soft) Assert.True(between >= 4, $"soft edges: {between} pixels between shadow and sun");
        else Assert.True(between <= 2, $"hard edges: {between} pixels between shadow and sun");
        string? mismatch = GoldenImage.From(image, 160, 90).Mismatch(GoldenFolder(), view, tolerance: 4.0);
        Assert.True(mismatch == null, mismatch);
    }

    // Screen place of a floor point for the shadow views' camera at (0, 4, -6) looking at the origin (60 degrees, 16:9).
    private static (float X, float Y) FloorPoint(float x, float z)
    {
        Vector3 eye = new(0, 4, -6), forward = Vector3.Normalize(-eye), up = Vector3.Normalize(new Vector3(0, 6, 4));
        Vector3 d = new Vector3(x, 0, z) - eye;
        float depth = Vector3.Dot(d, forward), t = MathF.Tan(MathF.PI / 6f);
        return (0.5f + d.X / (depth * t * 16f / 9f) / 2f, 0.5f + Vector3.Dot(d, up) / (depth * t) / 2f);
    }

    // A spot light straight above the caster, or a point light: the caster's shadow falls on the floor at the origin;
    // the cube that casts none (x = 2.5) leaves the floor it would shade lit. Under the point light, a third cube's
    // shadow reaches out across the floor through the map's downward tile (x = -3) into its sideways one (x = -4.5).
    [Theory]
    [InlineData("spotshadow", false)]
    [InlineData("pointshadow", false)]
    [InlineData("softpointshadow", true)]
    public void Spot_and_point_lights_cast_hard_or_soft_shadows_as_they_ask(string view, bool soft)
    {
        PngPixels image = RunProbe(view);
        (byte R, byte G, byte B, byte A) Floor(float x) { var (fx, fy) = FloorPoint(x, 0); return image.AtFraction(fx, fy); }
        var shaded = Floor(0);
        var lit = Floor(-1.5f);
        var underOther = Floor(2.5f);
        Assert.True(shaded.R < 110 && lit.R > 200, $"floor in the shadow ({shaded.R}) and in the light ({lit.R})");
        Assert.True(underOther.R > 200, $"the cube that casts no shadow darkened the floor under it ({underOther.R})");
        if (view != "spotshadow")
        {
            foreach (float x in new[] { -3f, -4.5f })
                Assert.True(Floor(x).R < 110, $"the far cube's shadow is missing at x = {x} ({Floor(x).R})");
            Assert.True(Floor(-2f).R > 200, $"the floor between the shadows is dark ({Floor(-2f).R})");
        }
        int between = 0;
        for (int x = (int)(0.44f * 1280); x < (int)(0.56f * 1280); x++)
        {
            var p = image.At(x, 360);
            if (p.R > shaded.R + 15 && p.R < lit.R - 15) between++;
        }
        if (soft) Assert.True(between >= 4, $"soft edges: {between} pixels between shadow and light");
        else Assert.True(between <= 2, $"hard edges: {between} pixels between shadow and light");
        string? mismatch = GoldenImage.From(image, 160, 90).Mismatch(GoldenFolder(), view, tolerance: 4.0);
        Assert.True(mismatch == null, mismatch);
    }

    // The cut takes the sphere's near half away: the cap closes it with the sphere's own colour, lit as one flat face,
    // instead of showing the background or the dark inside.
    [Fact]
    public void A_cut_solid_is_capped_on_its_cutting_plane_and_stays_lit()
    {
        PngPixels image = RunProbe("capped");
        var samples = new List<(byte R, byte G, byte B, byte A)>();
        for (float fx = 0.45f; fx <= 0.55f; fx += 0.02f)
            for (float fy = 0.4f; fy <= 0.6f; fy += 0.04f)
                samples.Add(image.AtFraction(fx, fy));
        foreach (var p in samples)
            Assert.True(p.R > 150 && p.R > p.G + 40 && p.G > p.B + 20, $"the cap is not lit orange: ({p.R}, {p.G}, {p.B})");
        int spread = samples.Max(p => p.R) - samples.Min(p => p.R) + samples.Max(p => p.G) - samples.Min(p => p.G);
        Assert.True(spread <= 6, $"the cap is not one flat face: spread {spread}");
        string? mismatch = GoldenImage.From(image, 160, 90).Mismatch(GoldenFolder(), "capped", tolerance: 4.0);
        Assert.True(mismatch == null, mismatch);
    }

    // The probe renders its surroundings on request into its cube map; the mirror, with no cube map of its own, shows
    // the board above at its top and the one below at its bottom.
    [Fact]
    public void A_reflective_surface_mirrors_the_probe_it_stands_in_once_the_probe_has_rendered()
    {
        PngPixels image = RunProbe("probe");
        float top = 0.5f + 0.85f * 1.25f / 6.93f, bottom = 0.5f - 0.85f * 1.25f / 6.93f;
        var up = image.AtFraction(0.5f, top);
        var down = image.AtFraction(0.5f, bottom);
        Assert.True(IsNamed(up, "yellow"), $"the top of the mirror shows ({up.R}, {up.G}, {up.B}), not the board above");
        Assert.True(IsNamed(down, "green"), $"the bottom of the mirror shows ({down.R}, {down.G}, {down.B}), not the board below");
    }
}
