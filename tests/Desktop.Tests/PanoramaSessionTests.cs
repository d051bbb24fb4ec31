using Qelvane;
using Xunit;

namespace Desktop.Tests;

/// <summary>Clicks on the hotspots of a panorama stop, headless: what the host is asked for.</summary>
public class PanoramaSessionTests : IDisposable
{
    readonly ScriptedSession _session = new();

    public void Dispose() => _session.Dispose();

    // One stop; its hotspots at the given horizontal image coordinates (0 the middle of the image, ahead of the viewer;
    // 1 its edge, behind the viewer).
    static string View(params (string uid, string x)[] hotspots) =>
        "initializeAndStartBasic360View {\"availableStops\":{\"hall\":{\"isEquirectangular\":true,\"annotations\":[" +
        string.Join(",", hotspots.Select(h => "{\"title\":\"" + h.uid + "\",\"uid\":\"" + h.uid + "\",\"x_coor\":\"" + h.x + "\",\"y_coor\":\"0\"}")) +
        "]}}}";

    public static TheoryData<string, string[]> Clicks => new()
    {
        // Ahead and behind: the click in the middle of the view finds the one ahead, once.
        { View(("door", "0"), ("window", "1")), ["door"] },
        // Only behind: a click in the middle of the view finds nothing.
        { View(("window", "1")), [] },
        { View(("window", "-1"), ("stairs", "0.5")), [] },
    };

    [Theory, MemberData(nameof(Clicks))]
    public void A_click_asks_once_for_the_hotspot_under_the_pointer_only(string view, string[] expected)
    {
        _session.Run(["waitfor didStartPlayer 5", "wait 5", "unloadScene", "wait 5", view, "wait 120", "click 640 360", "wait 30", "quit"]);
        Assert.Equal(["11001 "], _session.Events(11001, 11002));
        Assert.Equal(expected.Select(h => "11003 " + h), _session.Events(11003, 11004));
    }

    public static TheoryData<string[], float, int, int> Controls => new()
    {
        // lines; field of view after them (the stop's view is 75 degrees); sign of the view's turn to the right; sign of its tilt down
        { [], 75f, 0, 0 },
        { ["wheel 2"], 85f, 0, 0 },
        { ["wheel -3", "wait 2", "wheel -10"], Basic360Min, 0, 0 },
        { ["wheel 9"], HVBasic360Geometry.k_MaxFieldOfView, 0, 0 },
        { ["key RightArrow"], 75f, 1, 0 },
        { ["key LeftArrow", "wait 5", "key UpArrow"], 75f, -1, -1 },
    };

    const float Basic360Min = HVBasic360Geometry.k_MinFieldOfView;

    [Theory, MemberData(nameof(Controls))]
    public void The_wheel_zooms_the_panorama_and_the_arrow_keys_turn_it(string[] lines, float fieldOfView, int right, int down)
    {
        float fov = 0f, yaw = 0f, pitch = 0f;
        _session.Run(["waitfor didStartPlayer 5", "wait 5", "unloadScene", "wait 5", View(("door", "0")), "wait 120", .. lines, "wait 30", "quit"], _ =>
        {
            var camera = QelBaseCamera.ActiveCamera!;
            fov = camera.cachedCamera!.FieldOfView;
            var e = camera.Transform.EulerAngles;
            yaw = (e.Y + 540f) % 360f - 180f;
            pitch = (e.X + 540f) % 360f - 180f;
        });
        Assert.Equal(fieldOfView, fov, 2);
        Assert.Equal(right, Math.Sign(MathF.Round(yaw, 1)));
        Assert.Equal(down, Math.Sign(MathF.Round(pitch, 1)));
    }
}
