/*
 * Plays scripts against a headless host whose settings file picks the starting context, and checks
 * what the device-pose cameras ask of the host and report to it. Run writes the script and
 * settings, plays the session and returns the parsed calls with the error text. The tests then
 * look at call names, event codes and one static sensor value that is still readable after the
 * host is gone.
 */
using System.Text.Json;
using Qelvane;
using Qelvane.Desktop;
using Xunit;

namespace Desktop.Tests;

/// <summary>The device-pose cameras as a host app drives them on the desktop: scripted sessions, headless.</summary>
[Collection("SceneLoadSessions")]
public class DeviceCameraSessionTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "device-sessions-" + Guid.NewGuid().ToString("N"));

    public DeviceCameraSessionTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        QelApi.ResetClassState();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    (List<JsonElement> calls, string errors) Run(string script, string hostSettings)
    {
        // Clears statics left by earlier tests, such as the device angle; they are not cleared
        // after the run, so a test can still read them.
        QelApi.ResetClassState();
        var scriptPath = Path.Combine(_folder, "session.txt");
        File.WriteAllText(scriptPath, script);
        var settingsPath = Path.Combine(_folder, "host.json");
        File.WriteAllText(settingsPath, hostSettings);
        var args = new List<string>
        {
            "--headless", "--unpaced", "--script", scriptPath, "--data-folder", Path.Combine(_folder, "store"), "--host-settings", settingsPath,
        };
        var output = new StringWriter();
        var errors = new StringWriter();
        using (var host = new PlayerHost(DesktopOptions.Parse(args), output, errors))
        {
            host.RunHeadless();
        }
        // Clone detaches each element from its parsed document, so the list can be used on its
        // own.
        var calls = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        return (calls, errors.ToString());
    }

    static string Name(JsonElement call) => call.GetProperty("call").GetString()!;

    /// <summary>
    /// The event code is the first argument; the text or other arguments after it are left out.
    /// </summary>
    static IEnumerable<int> EventCodes(List<JsonElement> calls) =>
        calls.Where(c => Name(c) == "didTriggerEvent").Select(c => c.GetProperty("args")[0].GetInt32());

    [Fact]
    public void In_OnSite_the_host_is_asked_for_the_attitude_and_told_the_scene_position_every_frame()
    {
        var (calls, errors) = Run("wait 5\nsetDeviceOrientationAngle 30\nsetDeviceOrientationAngle north\nwait 10", """{ "context": 3 }""");
        Assert.Contains(calls, c => Name(c) == "didEnterContext" && c.GetProperty("args")[0].GetInt32() == 3);
        // The script waits 15 frames in all, so asking for 10 leaves room for frames spent before
        // the context is entered.
        Assert.True(calls.Count(c => Name(c) == "getOnSiteAttitudeMatrix") >= 10);
        var reports = calls.Where(c => Name(c) == "setScenePositionOnScreen").ToList();
        Assert.True(reports.Count >= 10);
        Assert.All(reports, r => Assert.True(float.IsFinite(r.GetProperty("args")[1].GetSingle())));
        // "north" came after 30 and is not a number, so the earlier angle stands. The command
        // itself is known, hence no "unknown command" below.
        Assert.Equal(30f, QelSensors.DeviceOrientationAngle);
        Assert.DoesNotContain("unknown command", errors);
    }

    [Fact]
    public void In_Ego_a_fast_mouse_drag_hands_the_view_to_touch_steering_and_a_slow_one_does_not()
    {
        // 20 pixels over 10 frames stays under the hand-over speed; 120 over 3 frames passes it.
        var (calls, _) = Run("wait 90\ndrag 640 360 660 360 10\nwait 5\ndrag 640 360 760 360 3\nwait 5\ngyroCameraDisableTouch\nwait 2", """{ "context": 4 }""");
        Assert.Contains(calls, c => Name(c) == "didEnterContext" && c.GetProperty("args")[0].GetInt32() == 4);
        // Other event codes are dropped, but the order of these two is kept. The slow drag moves 2
        // pixels a frame and the fast one 40, so a hand-over by both would add a code and break
        // the exact match.
        var codes = EventCodes(calls).Where(c => c is 8001 or 8002).ToList();
        Assert.Equal([8001, 8002], codes);
    }
}
