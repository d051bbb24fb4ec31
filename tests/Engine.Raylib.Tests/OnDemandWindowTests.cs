/*
 * Runs the RenderProbe program in on-demand mode on a virtual display and checks that it redraws
 * only when something changed. Two kinds of evidence are used: the draw counts the probe prints,
 * and the picture it saves, which proves that the last changes really reached the screen. The
 * probe is a child process, so its exit code, output and file are all the test sees.
 */
using System.Text.RegularExpressions;
using TestSupport;
using Xunit;

namespace Engine.Raylib.Tests;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other and share its fixture,
/// here the virtual display.
/// </summary>
[Collection(WindowCollection.Name)]
public class OnDemandWindowTests
{
    private readonly VirtualDisplayFixture _display;

    public OnDemandWindowTests(VirtualDisplayFixture display) => _display = display;

    private static bool Red((byte R, byte G, byte B, byte A) p) => p.R > 60 && p.G < 40 && p.B < 40;
    private static bool Background((byte R, byte G, byte B, byte A) p) => p.B > 120 && p.R < 60 && p.G < 80;

    [Fact]
    public void A_static_scene_is_drawn_once_and_each_later_change_is_drawn_in_its_own_frame()
    {
        const int idleFrames = 60;
        string dir = Path.Combine(Path.GetTempPath(), "on-demand-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string png = Path.Combine(dir, "on-demand.png");
        try
        {
            string dll = Path.Combine(AppContext.BaseDirectory, "RenderProbe.dll");
            // DISPLAY points the child at the fixture's display, and the time limit keeps a hung
            // window from blocking the run.
            ChildResult result = ChildProcess.RunDotnet(dll, ["--out", png, "--frames", idleFrames.ToString(), "--view", "front", "--on-demand"],
                new Dictionary<string, string?> { ["DISPLAY"] = _display.Display.Display }, TimeSpan.FromSeconds(90));
            Assert.True(result.ExitCode == 0 && File.Exists(png), result.Describe());
            // This pattern is a contract with the probe's printed report: changing the wording or
            // order there breaks the match or shifts the group numbers used below.
            Match m = Regex.Match(result.StandardOutput, @"idle (\d+)/(\d+) moved (\d+) still (\d+) overlay (\d+)");
            Assert.True(m.Success, result.Describe());
            int Count(int group) => int.Parse(m.Groups[group].Value);
            // The first frame, and at most a couple more while meshes reach the GPU.
            Assert.InRange(Count(1), 1, 3);
            Assert.Equal(1, Count(3));
            Assert.Equal(0, Count(4));
            // A change only the GUI pass shows is drawn in its frame, scene and all.
            Assert.Equal(1, Count(5));

            // The grabbed frame shows the cube where it moved to (left of the middle, not in it) and the box.
            PngPixels image = PngPixels.Load(png);
            int w = image.Width, h = image.Height;
            // Integer arithmetic picks the column: in a picture 1280 wide, 1280 * 29 / 100 is 371.
            Assert.True(Red(image.At(w * 29 / 100, h / 2)), $"no cube left of the middle: {image.At(w * 29 / 100, h / 2)}");
            Assert.True(Background(image.At(w / 2, h / 2)), $"the cube is still in the middle: {image.At(w / 2, h / 2)}");
            // BoxRect counts y down from the top while the picture's rows count up from the
            // bottom, hence h minus y.
            var box = image.At((int)RenderProbe.OnDemandRun.BoxRect.Center.X, h - (int)RenderProbe.OnDemandRun.BoxRect.Center.Y);
            var beside = image.At((int)RenderProbe.OnDemandRun.BoxRect.XMax + 20, h - (int)RenderProbe.OnDemandRun.BoxRect.Center.Y);
            // Background asks for a blue above 120, so half of it is at least 60 and the box's
            // blue must lie below that half.
            Assert.True(box.B < beside.B / 2 && Background(beside), $"no dark box over the background: {box} beside {beside}");
        }
        finally
        {
            // Runs after a failed assertion too, so no probe folder is left in the temp directory.
            Directory.Delete(dir, recursive: true);
        }
    }
}
