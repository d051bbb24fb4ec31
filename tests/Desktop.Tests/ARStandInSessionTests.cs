/*
 * Each test plays script lines against the simulated AR device and then checks what the host was
 * told or what was drawn. The camera picture and image target tests run through the shared
 * ScriptedSession field and inspect its recorded calls and events after Run returns. The status
 * line cases call ARStatusLine directly. The window test starts Desktop.dll as a child process and
 * counts coloured pixels in its screenshots.
 */
using Engine;
using Qelvane;
using TestSupport;
using Qelvane.Desktop;
using Xunit;

namespace Desktop.Tests;

/// <summary>The AR contexts on the simulated device, driven by the stand-in commands through a script.</summary>
public class ARStandInSessionTests : IDisposable
{
    readonly ScriptedSession _session = new();

    public void Dispose() => _session.Dispose();

    /// <summary>
    /// Writes the settings file that selects the context and returns its path for --host-settings.
    /// The name is fixed, so a second call in one test overwrites the first file.
    /// </summary>
    string Context(int context)
    {
        var path = Path.Combine(_session.Folder, "host.json");
        File.WriteAllText(path, "{ \"context\": " + context + " }");
        return path;
    }

    [Fact]
    public void The_on_table_view_reports_the_brightness_of_the_camera_picture_when_it_moves_by_more_than_a_point()
    {
        _session.Run(["waitfor didStartPlayer 5", "wait 10", "arCameraImage 200,200,200", "wait 10", "arCameraImage 201,201,201", "wait 5",
            "arCameraImage 20,40,60", "wait 10", "quit"], "--host-settings", Context(2));
        // Rounding to one decimal lets the floats be compared exactly: 200 / 255 gives 78.4, and
        // (0.299 * 20 + 0.587 * 40 + 0.114 * 60) / 255 gives 14.2.
        var luminance = _session.Calls.Where(c => c.call == "didTriggerEventWithNumber" && c.args[0].GetInt32() == 5011)
            .Select(c => MathF.Round(c.args[1].GetSingle(), 1)).ToList();
        // The first sample always goes; 200 grey is 78.4 percent; 201 moves it by less than a point; the dark blue
        // picture's luma is 14.2 percent.
        Assert.Equal(3, luminance.Count);
        Assert.Equal([78.4f, 14.2f], luminance.Skip(1));
    }

    [Fact]
    public void The_on_table_view_draws_the_model_only_while_its_image_target_is_in_view()
    {
        var masks = new List<int>();
        // Appends to masks, so masks[0] and masks[1] stand for the first and second run only while
        // Run calls this once each.
        void Look(PlayerHost _) => masks.Add(QelBaseCamera.ActiveCamera!.engineCamera!.CullingMask);
        _session.Run(["waitfor didStartPlayer 5", "wait 10", "arShowImage marker", "wait 10", "quit"], Look, "--host-settings", Context(2));
        _session.Run(["waitfor didStartPlayer 5", "wait 10", "arShowImage marker", "wait 10", "arHideImage marker", "wait 10", "quit"], Look,
            "--host-settings", Context(2));
        // Both runs show the marker, yet a single 17001 is expected, so Events must cover the
        // latest run alone.
        Assert.Equal(["17001 marker", "17002 marker"], _session.Events(17001, 17003));
        Assert.NotEqual(0, masks[0]);
        Assert.Equal(0, masks[1]);
    }

    /// <summary>
    /// A reason other than None is named in preference to the status; with None the status itself
    /// is named. Tracking gives an empty line, and so does the Touch context even when tracking is
    /// lost.
    /// </summary>
    public static TheoryData<QelApi.Context, ARSessionStatus, ARLostTrackingReason, string> StatusLines => new()
    {
        { QelApi.Context.Lifesize, ARSessionStatus.Tracking, ARLostTrackingReason.None, "" },
        { QelApi.Context.Lifesize, ARSessionStatus.LostTracking, ARLostTrackingReason.ExcessiveMotion, "AR tracking lost: ExcessiveMotion" },
        { QelApi.Context.Lifesize, ARSessionStatus.LostTracking, ARLostTrackingReason.None, "AR session: LostTracking" },
        { QelApi.Context.Lifesize, ARSessionStatus.Initializing, ARLostTrackingReason.None, "AR session: Initializing" },
        { QelApi.Context.Touch, ARSessionStatus.LostTracking, ARLostTrackingReason.InsufficientLight, "" },
    };

    [Theory, MemberData(nameof(StatusLines))]
    public void The_status_line_names_what_keeps_the_session_from_tracking(QelApi.Context context, ARSessionStatus status, ARLostTrackingReason reason, string line) =>
        Assert.Equal(line, ARStatusLine.Line(context, status, reason));

    [Fact]
    public void In_the_window_the_life_size_reticle_shows_on_the_surface_and_lost_tracking_is_written_at_the_top()
    {
        using var display = VirtualDisplay.Start();
        // The pose puts the camera 1.2 above the plane and 2.5 back, pitched down 25 degrees. Its
        // centre ray meets the plane 1.2 / tan 25 = 2.57 ahead, close to the plane's centre, which
        // is why the reticle is looked for mid-view.
        var script = Path.Combine(_session.Folder, "window.txt");
        string tracking = Path.Combine(_session.Folder, "tracking.png"), lost = Path.Combine(_session.Folder, "lost.png");
        File.WriteAllLines(script,
        [
            "waitfor didStartPlayer 5", "arSessionStatus Tracking", "arCameraPose 0,1.2,-2.5,25,0,0", "arAddPlane up,0,0,0", "wait 60",
            $"screenshot {tracking}", "wait 2", "arSessionStatus LostTracking", "arLostTrackingReason InsufficientLight", "wait 30",
            $"screenshot {lost}", "wait 2", "quit",
        ]);
        var result = ChildProcess.RunDotnet(Path.Combine(AppContext.BaseDirectory, "Desktop.dll"),
            ["--script", script, "--host-settings", Context(15), "--data-folder", Path.Combine(_session.Folder, "store"), "--size", "640x360"],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display }, TimeSpan.FromSeconds(120));
        Assert.True(result.ExitCode == 0 && File.Exists(tracking) && File.Exists(lost), result.Describe());
        static bool White((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G > 200 && p.B > 200;
        static bool Yellow((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G > 150 && p.B < 120;
        var before = PngPixels.Load(tracking);
        var after = PngPixels.Load(lost);
        // The reticle ring in the middle of the view, where the surface is; nothing written while tracking.
        Assert.True(before.Count(0.4f, 0.4f, 0.6f, 0.6f, White) > 20, "no reticle in the middle of the view");
        // From 0.85 to 1 is the top 15 percent of the height, about 54 of 360 rows.
        Assert.Equal(0, before.Count(0f, 0.85f, 1f, 1f, Yellow));
        // (Rows count from the bottom.) The status line along the top once tracking is lost.
        Assert.True(after.Count(0.2f, 0.85f, 0.8f, 1f, Yellow) > 50, "lost tracking is not written at the top");
    }
}
