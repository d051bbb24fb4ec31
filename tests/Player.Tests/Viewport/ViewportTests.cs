/*
 * Checks how the player works out the rectangle it draws in, from the screen size, an optional
 * custom viewport and insets on four sides. Tests build a PlayerWorld, get the API through Api,
 * send it rectangle strings and step frames until slides are over. They then read QelApi's static
 * members, so a result shows up only after the frame that computes it. The last tests follow the
 * rectangle into scene cameras and check two overlapping slides. Steps are 1/60 s, so the usual 40
 * frames outlast the half-second slide.
 */
using System.Numerics;
using Engine;
using Player.Tests.Input;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Viewport;

public class ViewportTests
{
    /// <summary>
    /// The screen size is set before the API exists, and one frame is run so that QelApi.Viewport
    /// already holds a computed rectangle when the test starts.
    /// </summary>
    static QelApi Api(PlayerWorld w, int width = 1080, int height = 1920)
    {
        w.World.Screen.SetSize(width, height);
        var api = QelApi.CreateIfNeccessary();
        w.Step();
        return api;
    }

    /// <summary>
    /// Compares the four components one by one, for slides and fractions where float rounding rules
    /// out exact equality.
    /// </summary>
    static void Near(Rect expected, Rect actual, float tolerance = 0.01f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// A Rect serves here as four insets in the order top, left, bottom, right. The origin is at
    /// the bottom, so bottom raises Y while top only shortens the height. First row: X 100+20, Y
    /// 100+30, width 500-20-40, height 500-10-30. The last row keeps its width of 100-80-80 = -60,
    /// since clamping comes later.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 500, 500, 10, 20, 30, 40, 120, 130, 440, 460)]
    [InlineData(0, 0, 1080, 1920, 0, 0, 200, 0, 0, 200, 1080, 1720)]
    [InlineData(0, 0, 1080, 1920, 100, 0, 0, 0, 0, 0, 1080, 1820)]
    [InlineData(0, 0, 1080, 1920, 0, 50, 0, 0, 50, 0, 1030, 1920)]
    [InlineData(0, 0, 100, 100, 0, 80, 0, 80, 80, 0, -60, 100)]
    public void Insets_top_left_bottom_right_cut_the_base_rectangle_without_clamping(
        float x, float y, float w, float h, float top, float left, float bottom, float right,
        float ex, float ey, float ew, float eh)
    {
        var result = QelApi.ComputeFinalViewport(new Rect(x, y, w, h), new Rect(top, left, bottom, right));
        Assert.Equal(new Rect(ex, ey, ew, eh), result);
    }

    /// <summary>
    /// Corner and size are clamped separately. Left and right insets of 800 leave 1080-1600 = -520,
    /// which becomes width 0 at X 800. A corner moved onto the screen leaves the size alone: (-100,
    /// -50) becomes (0, 0) and the size stays 500 by 500.
    /// </summary>
    [Theory]
    [InlineData(null, "{0, 800, 0, 800}", 800, 0, 0, 1920)]
    [InlineData(null, "{2000, 0, 0, 0}", 0, 0, 1080, 0)]
    [InlineData(null, "{1500, 0, 1500, 0}", 0, 1500, 1080, 0)]
    [InlineData(null, "{0, 2000, 0, 0}", 1080, 0, 0, 1920)]
    [InlineData("{-100, -50, 500, 500}", null, 0, 0, 500, 500)]
    [InlineData("{2000, 3000, 100, 100}", null, 1080, 1920, 100, 100)]
    [InlineData("{100, 100, 500, 500}", "{600, 0, 0, 0}", 100, 100, 500, 0)]
    public void The_final_viewport_keeps_its_corner_on_the_screen_and_no_size_below_zero(
        string? custom, string? insets, float ex, float ey, float ew, float eh)
    {
        using var w = new PlayerWorld();
        var api = Api(w);
        if (custom != null) api.setViewport(custom);
        if (insets != null) api.setStandardViewportOffset(insets);
        w.Step(40);

        Assert.Equal(new Rect(ex, ey, ew, eh), QelApi.Viewport);
        var fraction = QelApi.ViewportFraction();
        // Width and height have no upper bound here: a corner clamped to the far edge with size
        // 100 reaches past the screen.
        Assert.True(fraction.X is >= 0f and <= 1f && fraction.Y is >= 0f and <= 1f && fraction.Width >= 0f && fraction.Height >= 0f, fraction.ToString());
    }

    [Fact]
    public void The_final_viewport_is_the_screen_every_frame()
    {
        using var w = new PlayerWorld();
        Api(w);
        Assert.Equal(new Rect(0, 0, 1080, 1920), QelApi.Viewport);
        // Resized with no call to the API: the next frame has to pick up the new size by itself.
        w.World.Screen.SetSize(800, 600);
        w.Step();
        Assert.Equal(new Rect(0, 0, 800, 600), QelApi.Viewport);
    }

    [Fact]
    public void setViewport_slides_from_the_screen_with_quartic_ease_in_over_half_a_second()
    {
        using var w = new PlayerWorld();
        var api = Api(w);
        api.setViewport("{0, 80, 1080, 1600}");
        Assert.True(QelApi.hasCustomViewport);
        // Until the first tween step the custom rectangle still holds its first content: zero.
        w.Step();
        Assert.Equal(new Rect(0, 0, 0, 0), QelApi.Viewport);
        // 15 steps = 0.25 s: eased progress 0.5^4 = 0.0625, smooth-stepped to 0.01123.
        w.Step(15);
        Near(new Rect(0, 0.898f, 1080, 1916.406f), QelApi.Viewport);
        // 31 frames after the first tween step, just past the 30 that half a second takes, the
        // target is met exactly.
        w.Step(16);
        Assert.Equal(new Rect(0, 80, 1080, 1600), QelApi.Viewport);
        w.Step(10);
        Assert.Equal(new Rect(0, 80, 1080, 1600), QelApi.Viewport);
    }

    /// <summary>
    /// Only the exact lowercase "true" asks for a slide, so "True" counts as a plain reset.
    /// </summary>
    [Theory]
    [InlineData("false")]
    [InlineData("")]
    [InlineData("True")]
    [InlineData(null)]
    public void resetViewport_without_exactly_true_returns_to_the_screen_at_once(string? param)
    {
        using var w = new PlayerWorld();
        var api = Api(w);
        api.setViewport("0,80,1080,1600");
        w.Step(40);
        api.resetViewport(param);
        // The flag drops within the call itself, while the rectangle follows on the next frame.
        Assert.False(QelApi.hasCustomViewport);
        w.Step();
        Assert.Equal(new Rect(0, 0, 1080, 1920), QelApi.Viewport);
    }

    [Fact]
    public void resetViewport_true_slides_back_and_drops_the_custom_viewport_when_done()
    {
        using var w = new PlayerWorld();
        var api = Api(w);
        api.setViewport("0,80,1080,1600");
        w.Step(40);
        api.resetViewport("true");
        // 25 of about 30 frames: still sliding, so the custom viewport must still be in force.
        w.Step(25);
        Assert.True(QelApi.hasCustomViewport);
        Assert.NotEqual(new Rect(0, 0, 1080, 1920), QelApi.Viewport);
        w.Step(7);
        Assert.False(QelApi.hasCustomViewport);
        w.Step();
        Assert.Equal(new Rect(0, 0, 1080, 1920), QelApi.Viewport);
    }

    [Theory]
    [InlineData("setViewport", "1,2,3")]
    [InlineData("setViewport", "{a, 0, 10, 10}")]
    [InlineData("setStandardViewportOffset", "")]
    [InlineData("setStandardViewportOffset", null)]
    public void A_malformed_rectangle_changes_nothing_and_tells_the_host_nothing(string command, string? param)
    {
        using var w = new PlayerWorld();
        var api = Api(w);
        // Lets start-up calls to the host happen before they are counted.
        w.Step(5);
        int hostCalls = w.Host.Calls.Count;
        // Sent by name to the API's node, so the command string also picks the method.
        api.Node.SendMessage(command, param);
        w.Step(40);
        Assert.False(QelApi.hasCustomViewport);
        Assert.Equal(new Rect(0, 0, 0, 0), QelApi.viewportOffset);
        Assert.Equal(new Rect(0, 0, 1080, 1920), QelApi.Viewport);
        Assert.Equal(hostCalls, w.Host.Calls.Count);
        Assert.Contains(w.Logs.Entries, e => e.Level == LogLevel.Error && e.Text.Contains(command) && e.Text.Contains("not a rectangle"));
    }

    [Fact]
    public void Insets_apply_to_a_custom_viewport_too_and_the_cameras_draw_into_the_result()
    {
        using var w = new PlayerWorld();
        var api = Api(w);
        var camera = SceneCamera.Make();
        api.setViewport("{100, 100, 500, 500}");
        api.setStandardViewportOffset("{10, 20, 30, 40}");
        w.Step(40);
        Assert.Equal(new Rect(120, 130, 440, 460), QelApi.Viewport);
        Assert.Equal(new Rect(10, 20, 30, 40), QelApi.viewportOffset);
        // Cameras take the rectangle as fractions of the screen, hence the division by 1080 and
        // 1920 and the tighter tolerance.
        Near(new Rect(120f / 1080, 130f / 1920, 440f / 1080, 460f / 1920), camera.engineCamera!.Rect, 1e-5f);
        Near(new Rect(120, 130, 440, 460), camera.engineCamera.PixelRect, 0.01f);
        // The API's full-screen background camera keeps the whole screen.
        Assert.Equal(new Rect(0, 0, 1, 1), api.Node.GetComponent<Camera>()!.Rect);
    }

    [Fact]
    public void A_camera_level_custom_viewport_is_left_to_the_cameras()
    {
        using var w = new PlayerWorld();
        var api = Api(w);
        var camera = SceneCamera.Make();
        try
        {
            camera.engineCamera!.Rect = new Rect(0.5f, 0, 0.5f, 1);
            // While this static viewport is set, the insets must not overwrite the camera's own
            // Rect.
            QelBaseCamera.viewport = new Rect(0.5f, 0, 0.5f, 1);
            api.setStandardViewportOffset("{0, 0, 200, 0}");
            w.Step(40);
            Assert.Equal(new Rect(0.5f, 0, 0.5f, 1), camera.engineCamera.Rect);
        }
        finally
        {
            // The field is static, so it is reset even when an assertion fails; otherwise it would
            // carry over into other tests.
            QelBaseCamera.ResetViewport();
        }
        w.Step();
        // One frame after the reset the bottom inset of 200 reaches the camera: Y 200/1920, height
        // 1720/1920.
        Near(new Rect(0, 200f / 1920, 1, 1720f / 1920), camera.engineCamera.Rect, 1e-5f);
    }

    [Fact]
    public void A_new_viewport_command_does_not_stop_a_running_one_and_the_later_writes_last()
    {
        using var w = new PlayerWorld();
        var api = Api(w);
        api.setViewport("{0, 0, 540, 960}");
        // Ten frames in, the first slide is still under way when the second starts. The 40 that
        // follow outlast both, and width 1080 instead of 540 shows whose value stood.
        w.Step(10);
        api.setViewport("{0, 0, 1080, 960}");
        w.Step(40);
        Assert.Equal(new Rect(0, 0, 1080, 960), QelApi.Viewport);
    }
}
