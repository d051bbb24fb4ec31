/*
 * Sends hotspot, tour, camera pivot and variation commands by name through a CommandRig and checks
 * their effect straight after Send returns. Failure shows in two places: hotspot, tour and pivot
 * commands reply to the host with code -2, collected in Errors, while the group and toggle
 * commands only write to ErrorLogs. The selected trigger and the active tour are static state on
 * QelTrigger and HVLinkedTour, so the tests read them from there and not from the rig.
 */
using Engine;
using Xunit;

using Qelvane;

namespace Player.Tests.Commands;

public class HotspotCommandTests
{
    [Fact]
    public void Activating_a_hotspot_without_any_in_the_scene_is_error_minus_2()
    {
        using var r = new CommandRig();
        r.Send("activateTrigger", "A");
        Assert.Equal([(-2, "no hotspots in scene")], r.Errors);
    }

    [Fact]
    public void An_unknown_hotspot_name_lists_every_registered_path()
    {
        using var r = new CommandRig();
        r.AddTrigger<HVPivotTrigger>("A");
        r.AddTrigger<HVPivotTrigger>("B");
        r.Send("activateTrigger", "C");
        var (code, message) = Assert.Single(r.Errors);
        Assert.Equal(-2, code);
        // Paths are listed in the order the triggers were added, with a newline after each, so the
        // message itself ends in a newline.
        Assert.Equal("Hotspot with name does not exists: C\nAll Hotspots:\n/Room/A\n/Room/B\n", message);
        Assert.DoesNotContain(r.Host.Calls, c => c.call == "didActivateTrigger");
    }

    [Theory]
    [InlineData("A")]
    [InlineData("/Room/A")]
    public void A_hotspot_is_activated_by_name_or_path(string name)
    {
        using var r = new CommandRig();
        var a = r.AddTrigger<HVPivotTrigger>("A");
        r.AddTrigger<HVPivotTrigger>("B");
        r.Send("activateTrigger", name);
        Assert.Empty(r.Errors);
        // Single also guards against a loose match: if B were activated too, there would be a
        // second call.
        var activation = Assert.Single(r.Host.Calls, c => c.call == "didActivateTrigger").args;
        Assert.Equal((int)QelTrigger.Type.PIVOT, activation[0]);
        Assert.Same(a, QelTrigger.selectedTrigger);
    }

    [Fact]
    public void Updating_hotspots_asks_the_host_again_for_each_kind()
    {
        using var r = new CommandRig();
        // The kind is disabled only after the rig has been built, so the change shows up only if
        // updateTriggers makes the host's answer count again. EGO must stay enabled, since the
        // answer is held per kind.
        r.Host.DisabledTriggerTypes.Add((int)QelTrigger.Type.PIVOT);
        r.Send("updateTriggers");
        Assert.False(QelTrigger.IsTriggerTypeEnabled(QelTrigger.Type.PIVOT));
        Assert.True(QelTrigger.IsTriggerTypeEnabled(QelTrigger.Type.EGO));
    }

    /// <summary>
    /// A null name is handled like an empty one: the startTour message then ends right after the
    /// colon and blank.
    /// </summary>
    [Theory]
    [InlineData("startTour", "Grand", "tour with name does not exists: Grand")]
    [InlineData("startTour", null, "tour with name does not exists: ")]
    [InlineData("nextStopInTour", null, "no active tour")]
    [InlineData("previousStopInTour", null, "no active tour")]
    [InlineData("setCameraPivot", "Desk", "camera pivot with name does not exists: Desk")]
    public void Commands_on_a_missing_target_reply_error_minus_2(string command, string? parameter, string message)
    {
        using var r = new CommandRig();
        r.Send(command, parameter);
        Assert.Equal([(-2, message)], r.Errors);
    }

    [Fact]
    public void A_tour_starts_by_name_and_steps_through_its_stops()
    {
        using var r = new CommandRig();
        var a = r.AddTrigger<HVPivotTrigger>("A");
        var b = r.AddTrigger<HVPivotTrigger>("B");
        // Only the node carries the name "Grand", so startTour has to find the tour by the name of
        // its node.
        var tourNode = new Node("Grand");
        tourNode.Transform.SetParent(r.scene.Transform, false);
        var tour = tourNode.AddComponent<HVLinkedTour>();
        tour.tourStops = [a, b];
        r.w.Step();
        HVLinkedTour.Register(tour);

        r.Send("startTour", "Grand");
        Assert.Same(tour, HVLinkedTour.activeTour);
        Assert.Contains(r.Events, e => e.code == 3201);
        Assert.Same(a, QelTrigger.selectedTrigger);
        r.Send("nextStopInTour");
        Assert.Same(b, QelTrigger.selectedTrigger);
        r.Send("previousStopInTour");
        Assert.Same(a, QelTrigger.selectedTrigger);
        Assert.Empty(r.Errors);
    }

    /// <summary>
    /// Blanks around the number and a minus sign are accepted, so -3 is passed on and left to the
    /// manager to judge. "1.5" is dropped, not rounded.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData(" 0 ", true)]
    [InlineData("-3", true)]
    [InlineData("1.5", false)]
    [InlineData("one", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_style_id_reaches_the_variation_manager_only_as_a_whole_number(string? text, bool reached)
    {
        using var r = new CommandRig();
        r.Send("setStyleWithId", text);
        // Without an active group the manager logs its refusal; a text that is no whole number never gets there.
        Assert.Equal(reached, r.ErrorLogs.Contains("could not set style, no active group"));
    }

    [Theory]
    [InlineData("setGroupWithName", "Colours", "could not set group, not found: Colours")]
    [InlineData("switchToggleWithName", "Lamp", "could not switch toggle, not found: Lamp")]
    public void Variation_commands_leave_the_reply_to_the_manager(string command, string name, string log)
    {
        using var r = new CommandRig();
        r.Send(command, name);
        Assert.Contains(log, r.ErrorLogs);
        Assert.Empty(r.Errors);
    }
}
