using Engine;
using Qelvane;
using Qelvane.Desktop;
using Xunit;

namespace Desktop.Tests;

/// <summary>The AR contexts on the simulated device, driven by the stand-in commands through a script.</summary>
public class ARStandInSessionTests : IDisposable
{
    readonly ScriptedSession _session = new();

    public void Dispose() => _session.Dispose();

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
        void Look(PlayerHost _) => masks.Add(QelBaseCamera.ActiveCamera!.engineCamera!.CullingMask);
        _session.Run(["waitfor didStartPlayer 5", "wait 10", "arShowImage marker", "wait 10", "quit"], Look, "--host-settings", Context(2));
        _session.Run(["waitfor didStartPlayer 5", "wait 10", "arShowImage marker", "wait 10", "arHideImage marker", "wait 10", "quit"], Look,
            "--host-settings", Context(2));
        Assert.Equal(["17001 marker", "17002 marker"], _session.Events(17001, 17003));
        Assert.NotEqual(0, masks[0]);
        Assert.Equal(0, masks[1]);
    }
}
