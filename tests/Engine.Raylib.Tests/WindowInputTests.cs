using TestSupport;
using Xunit;

namespace Engine.Raylib.Tests;

/// <summary>Real pointer and key events on the virtual display reach the engine through the window. Each step waits
/// until the probe reports the previous one, so that no two events fall into the same frame.</summary>
[Collection(WindowCollection.Name)]
public class WindowInputTests
{
    private static readonly TimeSpan Step = TimeSpan.FromSeconds(30);
    private readonly VirtualDisplayFixture _display;

    public WindowInputTests(VirtualDisplayFixture display) => _display = display;

    [Fact]
    public void Left_button_drag_becomes_a_touch_and_keys_wheel_and_mouse_arrive_with_the_origin_bottom_left()
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "RenderProbe.dll");
        string png = Path.Combine(Path.GetTempPath(), "render-probe-input-" + Guid.NewGuid().ToString("N") + ".png");
        string display = _display.Display.Display;
        using var probe = RunningChild.StartDotnet(dll, ["--out", png, "--frames", "100000", "--view", "input"],
            new Dictionary<string, string?> { ["DISPLAY"] = display });
        try
        {
            probe.WaitForLine(l => l == "ready", Step, "its first frame");
            using var x = new XInput(display);

            // The 1280x720 window fills the 1280x720 screen, so screen pixels are window pixels; y = 720 - 200.
            x.MoveTo(100, 200);
            probe.WaitForLine(l => l.StartsWith("input mouse=100,520 touch=none"), Step, "the pointer at (100, 520)");
            x.Button(1, down: true);
            probe.WaitForLine(l => l.Contains("touch=Began@100,520"), Step, "a touch beginning at (100, 520)");
            x.MoveTo(150, 220);
            probe.WaitForLine(l => l.Contains("mouse=150,500 touch=Moved@150,500"), Step, "the touch moving to (150, 500)");
            x.Button(1, down: false);
            probe.WaitForLine(l => l.Contains("touch=Ended@150,500"), Step, "the touch ending");
            probe.WaitForLine(l => l.Contains("touch=none"), Step, "no touch after the end");

            // X reports the wheel as buttons 4 (up) and 5 (down).
            x.Button(4, down: true);
            x.Button(4, down: false);
            probe.WaitForLine(l => l.Contains("wheel=1 "), Step, "one wheel step up");

            x.Key('a', down: true);
            probe.WaitForLine(l => l.EndsWith("keyA=True"), Step, "the A key down");
            x.Key('a', down: false);
            probe.WaitForLine(l => l.EndsWith("keyA=False"), Step, "the A key up");

            Assert.True(probe.WaitForExit(Step) == 0, probe.Describe());
        }
        finally
        {
            File.Delete(png);
        }
    }
}
