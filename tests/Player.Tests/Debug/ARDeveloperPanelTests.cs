/*
 * Presses the AR developer panel's buttons by calling their methods, then checks the context
 * requests the host recorded, the stored plane orientation and the log. Panel builds the rig and
 * panel, and each test disposes the rig it gets. Where requests are compared, the test enters a
 * context and clears the recorded calls before the press, so Requests holds only what the button
 * caused.
 */
using Engine;
using Player.Tests.Cameras.AR;
using Xunit;

using Qelvane;

namespace Player.Tests.Debug;

/// <summary>The AR developer panel: its buttons reach the player as a host's commands would, and it logs what the API reports.</summary>
public class ARDeveloperPanelTests
{
    /// <summary>
    /// The controls node is assigned before the rig steps, so the panel already has it when it
    /// first runs. The caller owns the returned rig and must dispose it.
    /// </summary>
    static (ARRig rig, DeviceARDevUIController panel, Node controls) Panel()
    {
        var rig = new ARRig();
        var controls = new Node("controls");
        var panel = new Node("panel").AddComponent<DeviceARDevUIController>();
        panel.DevUIParentGO = controls;
        rig.Step(2);
        return (rig, panel, controls);
    }

    /// <summary>
    /// Contexts are compared as text, so a request for Lifesize reads "15" and one for Touch reads
    /// "1".
    /// </summary>
    static List<string> Requests(ARRig rig) => rig.W.Host.Calls.Where(c => c.call == "requestContext").Select(c => c.args[0]!.ToString()!).ToList();

    [Fact]
    public void The_controls_show_once_the_api_exists_and_the_panel_is_the_shared_one()
    {
        var (rig, panel, controls) = Panel();
        using (rig)
        {
            Assert.True(controls.ActiveSelf);
            Assert.Same(panel, DeviceARDevUIController.Shared);
        }
    }

    [Theory]
    [InlineData(1, true)]   // from Touch the panel asks for Lifesize first
    [InlineData(15, false)] // already in Lifesize: only the three commands
    public void Life_size_asks_for_the_live_context_only_when_it_is_not_active(int context, bool asks)
    {
        var (rig, panel, _) = Panel();
        using (rig)
        {
            rig.Enter((QelApi.Context)context);
            // Entering a context may record requests of its own, which must not count as the
            // button's.
            rig.ClearCalls();
            panel.ToggleLife();
            Assert.Equal(asks ? ["15"] : [], Requests(rig));
        }
    }

    [Fact]
    public void Three_d_asks_for_touch_and_the_orientation_buttons_store_the_orientation_once()
    {
        var (rig, panel, _) = Panel();
        using (rig)
        {
            rig.Enter(QelApi.Context.Lifesize);
            rig.ClearCalls();
            panel.Toggle3D();
            Assert.Equal(["1"], Requests(rig));

            // Pressed twice to show that the button sets the value rather than toggling it. The
            // default of -1 would reveal a key that was never stored.
            panel.SetPlaneOrientationVertical();
            panel.SetPlaneOrientationVertical();
            Assert.Equal(2, rig.W.World.Prefs.GetInt(HVLiveCameraOrientationSetting.k_Key, -1));
        }
    }

    [Fact]
    public void Events_and_parameter_changes_are_written_to_the_log()
    {
        var (rig, _, _) = Panel();
        using (rig)
        {
            // The event is raised through the static API, not through the panel, so the log line
            // proves that the panel is listening.
            QelApi.DidTriggerEvent(QelApi.Event.LIVE_CHANGED_STATE, "Tracking");
            Assert.Contains(rig.W.Logs.Entries, e => e.Text == "DidTriggerEvent: LIVE_CHANGED_STATE: Tracking");
        }
    }

    [Fact]
    public void Camera_buttons_outside_the_live_context_do_nothing()
    {
        var (rig, panel, _) = Panel();
        using (rig)
        {
            // No live context has been entered, so each button must return without logging an
            // error or an exception.
            panel.TogglePlaybackState();
            panel.ResetAR();
            panel.FixRotation();
            Assert.DoesNotContain(rig.W.Logs.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);
        }
    }
}
