/*
 * Checks the GUI overlay by running the RenderProbe program on a virtual display and measuring the
 * picture it saves. Screenshot produces the picture, Extent and ExtentIn find the bounds of the
 * pixels of one colour, and the tests compare those bounds with the rectangles the probe's
 * painters publish. Each text has a colour of its own so that it can be found by colour alone.
 * Rectangles count y from the top and picture rows count from the bottom, so every comparison
 * between them flips y with the image height.
 */
using RenderProbe;
using TestSupport;
using Xunit;

namespace Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public class OverlayWindowTests
{
    private readonly VirtualDisplayFixture _display;

    public OverlayWindowTests(VirtualDisplayFixture display) => _display = display;

    /// <summary>
    /// Each call starts a new probe process with its own folder, named by a fresh GUID so that runs
    /// cannot collide.
    /// </summary>
    private PngPixels Screenshot(string view = "gui")
    {
        string dir = Path.Combine(Path.GetTempPath(), "overlay-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string png = Path.Combine(dir, "gui.png");
        try
        {
            string dll = Path.Combine(AppContext.BaseDirectory, "RenderProbe.dll");
            ChildResult result = ChildProcess.RunDotnet(dll, ["--out", png, "--frames", "3", "--view", view],
                new Dictionary<string, string?> { ["DISPLAY"] = _display.Display.Display }, TimeSpan.FromSeconds(90));
            Assert.True(result.ExitCode == 0 && File.Exists(png), result.Describe());
            // The picture is loaded into memory before the finally block deletes its folder.
            return PngPixels.Load(png);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // Columns and rows (from the bottom) of the pixels that pass the test.
    private static (int X0, int Y0, int X1, int Y1)? Extent(PngPixels image, Func<(byte R, byte G, byte B, byte A), bool> test,
        int left = 0, int bottom = 0, int right = int.MaxValue, int top = int.MaxValue)
    {
        // The minima start at the largest int and the maxima at -1, so the first match sets all
        // four, and an x1 still at -1 means that nothing matched.
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        // The bounds are cut to the picture, which makes the int.MaxValue defaults mean "to the
        // edge". Right and top are exclusive, while the returned x1 and y1 are inclusive.
        for (int y = Math.Max(0, bottom); y < Math.Min(image.Height, top); y++)
            for (int x = Math.Max(0, left); x < Math.Min(image.Width, right); x++)
            {
                if (!test(image.At(x, y))) continue;
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
            }
        return x1 < 0 ? null : (x0, y0, x1, y1);
    }

    /// <summary>
    /// Red is judged mainly by ratio, so that a shaded face of the cube still counts: (90, 30, 30)
    /// passes.
    /// </summary>
    private static bool Red((byte R, byte G, byte B, byte A) p) => p.R > 60 && p.R > 2 * p.G && p.R > 2 * p.B;
    private static bool Yellow((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G > 200 && p.B < 80;
    private static bool Magenta((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.B > 200 && p.G < 80;
    private static bool White((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G > 200 && p.B > 200;

    [Fact]
    public void The_screen_overlay_is_drawn_over_the_scene_where_its_controls_and_texts_say()
    {
        PngPixels image = Screenshot();
        // The column and row numbers in these tests assume this window size.
        Assert.Equal((1280, 720), (image.Width, image.Height));
        int h = image.Height;

        // The button hides the cube's left half; the right half still shows: the overlay comes after the scene.
        Rect button = OverlayPainter.ButtonRect;
        // Twenty pixels inside the button's right edge, at half its height; the check further on
        // looks 15 pixels outside the same edge, where the cube must show.
        var covered = image.At((int)button.XMax - 20, h - (int)button.Center.Y);
        Assert.False(Red(covered), $"the cube shows through the button: {covered}");
        Assert.True(Math.Abs(covered.R - covered.G) < 40 && Math.Abs(covered.G - covered.B) < 60, $"the button is not grey: {covered}");
        Assert.True(Red(image.At((int)button.XMax + 15, h - (int)button.Center.Y)), "the cube's right half is gone");
        // The whole picture is searched, so the containment check below also fails if white turns
        // up anywhere outside the button.
        var caption = Extent(image, White);
        Assert.True(caption != null, "no white caption");
        var (bx0, by0, bx1, by1) = caption!.Value;
        Assert.True(bx0 > button.X && bx1 < button.XMax && by0 > h - button.YMax && by1 < h - button.Y,
            $"caption at {bx0}..{bx1} x {by0}..{by1} is not inside the button");

        // The label keeps to its rectangle, in its own colour.
        var label = Extent(image, Magenta);
        Assert.True(label != null, "no magenta label");
        var (lx0, ly0, lx1, ly1) = label!.Value;
        Rect r = OverlayPainter.LabelRect;
        // The text must start within 10 pixels of the rectangle's left and top edges and stay
        // inside it. In rows from the bottom the top edge is h - r.Y and the bottom edge h -
        // r.YMax.
        Assert.True(lx0 >= r.X && lx0 <= r.X + 10 && lx1 <= r.XMax && ly1 <= h - r.Y && ly1 >= h - r.Y - 10 && ly0 >= h - r.YMax,
            $"label at {lx0}..{lx1} x {ly0}..{ly1}, rectangle {r.X}..{r.XMax} x {h - r.YMax}..{h - r.Y}");

        // Two lines of screen text rise from 24 pixels above the bottom-left corner: the capitals stand on the last
        // line's baseline, the font's descent (under a third of the size) above the block's foot.
        var text = Extent(image, Yellow);
        Assert.True(text != null, "no yellow screen text");
        var (tx0, ty0, tx1, ty1) = text!.Value;
        Assert.True(tx0 <= 8, $"screen text starts at column {tx0}");
        Assert.True(ty0 >= 24 && ty0 <= 24 + 12, $"screen text's bottom row is {ty0}, not a descent above 24");
        // More than 60 rows cannot come from a single 40 pixel line, and the top must stay below
        // 24 + 80 + 10 = 114.
        Assert.True(ty1 - ty0 > 60 && ty1 < 24 + 2 * 40 + 10, $"screen text rows {ty0}..{ty1} are not two lines of 40 pixels");
        Assert.True(tx1 - tx0 > 80, $"screen text only {tx1 - tx0} pixels wide");
    }

    [Fact]
    public void Texts_are_drawn_in_the_interface_font_wrapped_anchored_and_as_the_golden_image_shows()
    {
        PngPixels image = Screenshot("type");
        int h = image.Height;

        // The wrapped sentence keeps inside its rectangle and takes several lines of it.
        Rect r = TypePainter.WrapRect;
        // Only the rectangle is searched, cut to whole pixels, so white elsewhere in the view does
        // not count.
        var label = ExtentIn(image, White, r);
        Assert.True(label != null, "no white label");
        var (lx0, ly0, lx1, ly1) = label!.Value;
        Assert.True(lx1 <= r.XMax && lx0 >= r.X, $"wrapped label runs over its rectangle: columns {lx0}..{lx1}");
        // Over 84 rows between the lowest and highest glyph pixel, more than three lines of 28 can
        // fill.
        Assert.True(ly1 - ly0 > 3 * 28, $"wrapped label is {ly1 - ly0} pixels high: not several lines of 28");

        // The centred text is centred on the screen, the corner texts touch their corners.
        var centre = ExtentIn(image, Yellow, new Rect(200, 300, 880, 120));
        Assert.True(centre != null, "no centred text");
        var (cx0, cy0, cx1, cy1) = centre!.Value;
        Assert.InRange((cx0 + cx1) / 2.0, 640 - 6, 640 + 6);
        Assert.InRange((cy0 + cy1) / 2.0, 360 - 10, 360 + 10);
        var upper = ExtentIn(image, Yellow, new Rect(0, 0, 300, 60));
        // With a height of 720 the topmost glyph row must be 708 or higher; the slack leaves room
        // for the space above the capitals.
        Assert.True(upper is { } u && u.X0 <= 4 && u.Y1 >= h - 12, $"upper-left text at {upper}");
        var lower = ExtentIn(image, Yellow, new Rect(980, 660, 300, 60));
        Assert.True(lower is { } l && l.X1 >= 1280 - 4 && l.Y0 <= 12, $"lower-right text at {lower}");

        string? mismatch = GoldenImage.From(image, 640, 360).Mismatch(GoldenFolder(), "overlay-type");
        // A null mismatch means that the picture agrees with the golden image; otherwise the text
        // becomes the failure message.
        Assert.True(mismatch == null, mismatch);
    }

    /// <summary>
    /// The compiler fills in the path of this source file when the argument is left out, so the
    /// golden folder is looked up beside the source and not in the build output. Callers must not
    /// pass an argument.
    /// </summary>
    private static string GoldenFolder([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "golden");

    // Extent of the matching pixels inside a rectangle given in screen pixels from the top-left corner.
    private static (int X0, int Y0, int X1, int Y1)? ExtentIn(PngPixels image, Func<(byte R, byte G, byte B, byte A), bool> test, Rect r)
    {
        int h = image.Height;
        // Top and bottom swap in the flip: Rect(0, 0, 300, 60) in a picture 720 high becomes rows
        // 660 up to, but not including, 720.
        return Extent(image, test, (int)r.X, h - (int)r.YMax, (int)r.XMax, h - (int)r.Y);
    }
}
