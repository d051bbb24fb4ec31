using RenderProbe;
using TestSupport;
using Xunit;

namespace Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public class OverlayWindowTests
{
    private readonly VirtualDisplayFixture _display;

    public OverlayWindowTests(VirtualDisplayFixture display) => _display = display;

    private PngPixels Screenshot()
    {
        string dir = Path.Combine(Path.GetTempPath(), "overlay-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string png = Path.Combine(dir, "gui.png");
        try
        {
            string dll = Path.Combine(AppContext.BaseDirectory, "RenderProbe.dll");
            ChildResult result = ChildProcess.RunDotnet(dll, ["--out", png, "--frames", "3", "--view", "gui"],
                new Dictionary<string, string?> { ["DISPLAY"] = _display.Display.Display }, TimeSpan.FromSeconds(90));
            Assert.True(result.ExitCode == 0 && File.Exists(png), result.Describe());
            return PngPixels.Load(png);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // Columns and rows (from the bottom) of the pixels that pass the test.
    private static (int X0, int Y0, int X1, int Y1)? Extent(PngPixels image, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                if (!test(image.At(x, y))) continue;
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
            }
        return x1 < 0 ? null : (x0, y0, x1, y1);
    }

    private static bool Red((byte R, byte G, byte B, byte A) p) => p.R > 60 && p.R > 2 * p.G && p.R > 2 * p.B;
    private static bool Yellow((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G > 200 && p.B < 80;
    private static bool Magenta((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.B > 200 && p.G < 80;
    private static bool White((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G > 200 && p.B > 200;

    [Fact]
    public void The_screen_overlay_is_drawn_over_the_scene_where_its_controls_and_texts_say()
    {
        PngPixels image = Screenshot();
        Assert.Equal((1280, 720), (image.Width, image.Height));
        int h = image.Height;

        // The button hides the cube's left half; the right half still shows: the overlay comes after the scene.
        Rect button = OverlayPainter.ButtonRect;
        var covered = image.At((int)button.XMax - 20, h - (int)button.Center.Y);
        Assert.False(Red(covered), $"the cube shows through the button: {covered}");
        Assert.True(Math.Abs(covered.R - covered.G) < 40 && Math.Abs(covered.G - covered.B) < 60, $"the button is not grey: {covered}");
        Assert.True(Red(image.At((int)button.XMax + 15, h - (int)button.Center.Y)), "the cube's right half is gone");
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
        Assert.True(lx0 >= r.X && lx0 <= r.X + 10 && lx1 <= r.XMax && ly1 <= h - r.Y && ly1 >= h - r.Y - 10 && ly0 >= h - r.YMax,
            $"label at {lx0}..{lx1} x {ly0}..{ly1}, rectangle {r.X}..{r.XMax} x {h - r.YMax}..{h - r.Y}");

        // Two lines of screen text rise from 24 pixels above the bottom-left corner.
        var text = Extent(image, Yellow);
        Assert.True(text != null, "no yellow screen text");
        var (tx0, ty0, tx1, ty1) = text!.Value;
        Assert.True(tx0 <= 8, $"screen text starts at column {tx0}");
        Assert.True(ty0 >= 20 && ty0 <= 32, $"screen text's bottom row is {ty0}, not about 24");
        Assert.True(ty1 - ty0 > 60 && ty1 < 24 + 2 * 40 + 10, $"screen text rows {ty0}..{ty1} are not two lines of 40 pixels");
        Assert.True(tx1 - tx0 > 80, $"screen text only {tx1 - tx0} pixels wide");
    }
}
