using System.Globalization;
using System.Text.RegularExpressions;
using TestSupport;
using Xunit;

namespace Engine.Raylib.Tests;

/// <summary>A window drawing a static scene allocates (next to) nothing per frame once its uploads are done.</summary>
[Collection(WindowCollection.Name)]
public partial class FrameAllocationWindowTests
{
    private const int Frames = 120;
    // Far below one small array per draw, so a per-draw or per-comparison allocation shows at once.
    private const int BytesPerFrame = 256;

    private readonly VirtualDisplayFixture _display;

    public FrameAllocationWindowTests(VirtualDisplayFixture display) => _display = display;

    [GeneratedRegex(@"allocated (\d+) bytes over (\d+) frames, (\d+) draws")]
    private static partial Regex Report();

    // Scenes that reach the sorts (two hundred surfaces in "crowd"), the program variants, transparency, the sky, shadows, skinning, lines and text.
    [Theory]
    [InlineData("crowd")]
    [InlineData("families")]
    [InlineData("transparent")]
    [InlineData("skybox")]
    [InlineData("shadow")]
    [InlineData("skinned")]
    [InlineData("lines")]
    [InlineData("text")]
    [InlineData("fog")]
    public void A_steady_frame_allocates_next_to_nothing(string view)
    {
        string dir = Path.Combine(Path.GetTempPath(), "alloc-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string dll = Path.Combine(AppContext.BaseDirectory, "RenderProbe.dll");
            ChildResult result = ChildProcess.RunDotnet(dll,
                ["--out", Path.Combine(dir, view + ".png"), "--frames", "3", "--view", view, "--allocations", Frames.ToString(CultureInfo.InvariantCulture)],
                new Dictionary<string, string?> { ["DISPLAY"] = _display.Display.Display }, TimeSpan.FromSeconds(90));
            Assert.True(result.ExitCode == 0, result.Describe());
            Match m = Report().Match(result.StandardOutput);
            Assert.True(m.Success, result.Describe());
            long bytes = long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            Assert.True(int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture) > 0, "nothing was drawn: " + result.Describe());
            Assert.True(bytes <= (long)BytesPerFrame * Frames, $"{view}: {bytes} bytes over {Frames} frames ({bytes / (double)Frames:0} a frame)");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
