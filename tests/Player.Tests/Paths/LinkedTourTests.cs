/*
 * Checks the life of an HVLinkedTour: starting, stepping, stopping, resuming after being switched
 * off, lookup by name, validation and meta properties. Tour builds a tour of ProbeStop hotspots,
 * and these write into the same journal as the fixture's host, so the order of stop calls and host
 * events can be compared in one list. Code 3201 reports a start and 3202 a stop; TourEvents picks
 * out both. The active tour, the active stop and the pending resume are static, so one tour's
 * actions affect the others.
 */
using System.Numerics;
using Engine;
using Player.Tests.HotspotKinds;
using Player.Tests.Hotspots;
using ruvamo.serializer;
using Xunit;

using Qelvane;

namespace Player.Tests.Paths;

/// <summary>A hotspot that writes the outer calls of the tour (not the ones hotspots make of each other) into a journal.</summary>
sealed class ProbeStop : QelTrigger
{
    /// <summary>
    /// Static, so stops find it without being handed a reference. The test class sets it before a
    /// test and clears it afterwards; while it is null, nothing is written.
    /// </summary>
    public static List<string>? Journal;
    /// <summary>
    /// Shared by the ProbeStops, so a call that one stop makes on another counts as nested too.
    /// </summary>
    static int s_depth;

    /// <summary>
    /// The entry is written before the call runs, and only at depth 0, so a select made inside a
    /// trigger leaves just the trigger. The finally block restores the depth when the call throws;
    /// otherwise later calls would go unrecorded.
    /// </summary>
    void Around(string what, Action call)
    {
        if (s_depth == 0) Journal?.Add(what + ":" + Name);
        s_depth++;
        try { call(); }
        finally { s_depth--; }
    }

    public override void TriggerAction(bool byHuman) => Around(byHuman ? "tap" : "trigger", () => base.TriggerAction(byHuman));

    public override void OnSelect() => Around("select", base.OnSelect);

    public override void OnUnselect() => Around("unselect", base.OnUnselect);
}

/// <summary>A stop whose own action steps the active tour on, as an event stop sending the step command does.</summary>
sealed class AdvancingStop : QelTrigger
{
    public override void TriggerAction(bool byHuman)
    {
        base.TriggerAction(byHuman);
        // Finds no tour while the tour is still starting, since activeTour is set only after the
        // first stop has been triggered.
        HVLinkedTour.activeTour?.NextStop();
    }
}

/// <summary>
/// xUnit creates a new instance for each test, so the constructor and Dispose enclose a single test
/// with its own fixture and journal.
/// </summary>
public class LinkedTourTests : IDisposable
{
    readonly HotspotFixture f = new();
    readonly List<string> journal = [];

    public LinkedTourTests()
    {
        ProbeStop.Journal = journal;
        f.Host.Journal = journal;
    }

    public void Dispose()
    {
        // Cleared before the fixture is torn down, so calls made on stops during teardown are not
        // written.
        ProbeStop.Journal = null;
        f.Dispose();
    }

    /// <summary>
    /// Stops stand along x at i * spacing and are named after the tour, as in WalkStop0. With
    /// stopsNameTheTour each stop also points back to the tour, which lets a tap on it start the
    /// tour. ToArray creates the stops at once, so the Clear below also removes whatever they wrote
    /// while being built.
    /// </summary>
    HVLinkedTour Tour(string name, int stops, bool stopsNameTheTour = false, float spacing = 5f)
    {
        var tour = new Node(name).AddComponent<HVLinkedTour>();
        tour.tourStops = Enumerable.Range(0, stops).Select(i => (QelTrigger?)f.Add<ProbeStop>(name + "Stop" + i, s =>
        {
            s.Transform.Position = new Vector3(i * spacing, 0f, 0f);
            if (stopsNameTheTour) s.tour = tour;
        })).ToArray();
        journal.Clear();
        return tour;
    }

    /// <summary>
    /// Evaluated anew on each read, so it covers the host calls made up to that moment. The pattern
    /// "is 3201 or 3202" is one operand, so the call name is checked for both codes.
    /// </summary>
    IEnumerable<(int code, string text)> TourEvents => f.Host.Calls
        .Where(c => c.call == "didTriggerEvent" && (int)c.args[0]! is 3201 or 3202)
        .Select(c => ((int)c.args[0]!, (string)c.args[1]!));

    [Fact]
    public void A_started_tour_activates_and_selects_its_first_stop_then_reports_the_start()
    {
        var tour = Tour("Walk", 3);
        Assert.True(HVLinkedTour.StartTourWithName("Walk"));
        Assert.Equal(["trigger:WalkStop0", "select:WalkStop0", "host.didTriggerEvent"], journal);
        Assert.Equal([(3201, "Walk")], TourEvents);
        Assert.Same(tour, HVLinkedTour.activeTour);
        Assert.True(tour.isActive);
        Assert.Equal(0, tour.currentStop);
    }

    [Fact]
    public void Stepping_wraps_around_both_ways_and_sends_no_event_of_its_own()
    {
        var tour = Tour("Walk", 3);
        tour.StartTour();
        journal.Clear();

        tour.NextStop();
        // A step selects the new stop before triggering it, the reverse of the order at the start
        // of a tour.
        Assert.Equal(["unselect:WalkStop0", "select:WalkStop1", "trigger:WalkStop1"], journal);
        var visited = new List<int> { tour.currentStop };
        tour.NextStop();
        visited.Add(tour.currentStop);
        tour.NextStop();
        visited.Add(tour.currentStop);
        // From index 2 of 3 the next step goes to 0, and a step back from 0 goes to 2. The single
        // event below is the one from the start.
        Assert.Equal([1, 2, 0], visited);
        tour.PreviousStop();
        Assert.Equal(2, tour.currentStop);
        Assert.Same(tour.tourStops[2], HVLinkedTour.activeStop);
        Assert.Single(TourEvents);
    }

    [Fact]
    public void A_linear_tour_wraps_around_as_well()
    {
        var tour = Tour("Walk", 2);
        // isLinear does not hold the tour at its last stop: two steps over two stops lead from 0
        // to 1 and back to 0.
        tour.isLinear = true;
        tour.StartTour();
        tour.NextStop();
        tour.NextStop();
        Assert.Equal(0, tour.currentStop);
    }

    [Fact]
    public void Tapping_a_stop_of_an_inactive_tour_starts_it_there_and_taps_while_active_leave_the_tour_where_it_is()
    {
        var tour = Tour("Walk", 3, stopsNameTheTour: true);
        tour.tourStops[2]!.OnClick();
        Assert.Same(tour, HVLinkedTour.activeTour);
        Assert.Equal(2, tour.currentStop);
        Assert.Equal([(3201, "Walk")], TourEvents);

        // The tapped stop runs its own action, but the tour keeps index 2. That is why the next
        // step wraps to 0 instead of going on from the tapped stop 1.
        tour.tourStops[1]!.OnClick();
        Assert.Contains("tap:WalkStop1", journal);
        Assert.Equal(2, tour.currentStop);
        Assert.Single(TourEvents);

        tour.NextStop();
        Assert.Equal(0, tour.currentStop);
    }

    [Fact]
    public void Starting_a_tour_whose_first_stop_names_it_reports_the_start_twice()
    {
        var tour = Tour("Walk", 2, stopsNameTheTour: true);
        tour.StartTour();
        // The first stop is triggered before the tour counts as active, so its own action starts
        // the tour and reports it; the outer start then reports it again.
        Assert.Equal([(3201, "Walk"), (3201, "Walk")], TourEvents);
        Assert.Same(tour, HVLinkedTour.activeTour);
    }

    [Fact]
    public void Starting_another_tour_unselects_the_stop_of_the_one_before()
    {
        var first = Tour("First", 2);
        var second = Tour("Second", 2);
        first.StartTour();
        first.NextStop();
        journal.Clear();
        second.StartTour();
        // The active stop belongs to no single tour, so a start unselects it even when another
        // tour left it there.
        Assert.Equal("unselect:FirstStop1", journal[0]);
        Assert.Same(second, HVLinkedTour.activeTour);
        Assert.False(first.isActive);
    }

    [Fact]
    public void Stopping_reports_only_for_the_active_tour()
    {
        var tour = Tour("Walk", 2);
        // Stopping a tour that is not active is silent, so only the second call leaves a 3202.
        tour.StopTour();
        Assert.Empty(TourEvents);
        tour.StartTour();
        tour.StopTour();
        Assert.Equal([(3201, "Walk"), (3202, "Walk")], TourEvents);
        Assert.Null(HVLinkedTour.activeTour);
        // The last stop is kept, so the next start unselects it.
        Assert.Same(tour.tourStops[0], HVLinkedTour.activeStop);
    }

    /// <summary>
    /// With no stops there is no index to wrap to, so start and steps must return before touching a
    /// stop.
    /// </summary>
    [Fact]
    public void A_tour_without_stops_does_not_start_and_its_steps_do_nothing()
    {
        var tour = Tour("Empty", 0);
        tour.StartTour();
        tour.NextStop();
        tour.PreviousStop();
        Assert.Null(HVLinkedTour.activeTour);
        Assert.Empty(TourEvents);
        Assert.Empty(journal);
    }

    [Fact]
    public void Empty_and_vanished_stops_are_passed_over_instead_of_failing()
    {
        var tour = Tour("Walk", 3);
        var gone = tour.tourStops[2]!;
        tour.tourStops = [null, tour.tourStops[1], gone, null];
        // A destroyed stop is still a non-null reference, so a plain null check would not skip it.
        // Only index 1 remains usable, and steps either way search around the list until they are
        // back at it.
        EngineObject.DestroyImmediate(gone.Node);

        tour.StartTour();
        Assert.Equal(1, tour.currentStop);
        Assert.Same(tour, HVLinkedTour.activeTour);
        tour.NextStop();
        Assert.Equal(1, tour.currentStop);
        tour.PreviousStop();
        Assert.Equal(1, tour.currentStop);
        Assert.Equal(0, f.w.Logs.ErrorCount);

        var hollow = Tour("Hollow", 0);
        hollow.tourStops = [null, null];
        // Walk is active up to here, and afterwards no tour is. With only empty entries the search
        // must also give up after one round instead of going on forever.
        hollow.StartTour();
        Assert.Null(HVLinkedTour.activeTour);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void Stepping_after_the_list_became_shorter_than_the_current_index_stays_inside_it(bool forward, int expected)
    {
        var tour = Tour("Walk", 4);
        tour.StartTour();
        tour.PreviousStop();
        Assert.Equal(3, tour.currentStop);
        // The index stays 3 while only 0 and 1 are left. Forward, 4 is past the end and becomes 0.
        // Backward, 2 is past the end too and becomes the last stop, 1, where a plain modulo would
        // give 0.
        tour.tourStops = tour.tourStops[..2];
        if (forward) tour.NextStop();
        else tour.PreviousStop();
        Assert.Equal(expected, tour.currentStop);
    }

    [Fact]
    public void The_first_tour_to_wake_keeps_its_name_until_a_reader_registers_another()
    {
        var first = new Node("Walk").AddComponent<HVLinkedTour>();
        var second = new Node("Walk").AddComponent<HVLinkedTour>();
        // A tour registers itself under its node's name when it wakes, but does not displace one
        // already there. Register does replace it.
        Assert.Same(first, HVLinkedTour.TourWithName("Walk"));
        HVLinkedTour.Register(second);
        Assert.Same(second, HVLinkedTour.TourWithName("Walk"));

        // Destroying the tour that is not registered leaves the registered one in place.
        EngineObject.DestroyImmediate(first.Node);
        Assert.Same(second, HVLinkedTour.TourWithName("Walk"));
        EngineObject.DestroyImmediate(second.Node);
        Assert.False(HVLinkedTour.HasTour("Walk"));
    }

    [Fact]
    public void Unknown_names_start_nothing()
    {
        Tour("Walk", 2);
        // Names are compared with case, and null is simply not found.
        Assert.False(HVLinkedTour.HasTour("walk"));
        Assert.False(HVLinkedTour.HasTour(null));
        Assert.False(HVLinkedTour.StartTourWithName("Run"));
        Assert.Null(HVLinkedTour.activeTour);
        HVLinkedTour.Initialize();
        // Initialize empties the name table although the tour itself still exists.
        Assert.False(HVLinkedTour.HasTour("Walk"));
    }

    [Fact]
    public void A_tour_switched_off_while_active_resumes_at_the_nearest_stop_when_a_tour_is_switched_on()
    {
        var tour = Tour("Walk", 3, spacing: 10f);
        tour.StartTour();
        tour.NextStop();
        tour.tourStops[1]!.Transform.Position = new Vector3(14f, 0f, 0f);
        // Switching off the active tour clears activeTour and asks for a resume, without reporting
        // a stop.
        tour.Enabled = false;
        Assert.Null(HVLinkedTour.activeTour);
        Assert.True(HVLinkedTour.needsToResumeTour);
        // The stops move on while the tour is off: the one now nearest to where the camera was wins.
        tour.tourStops[1]!.Transform.Position = new Vector3(40f, 0f, 0f);
        tour.tourStops[2]!.Transform.Position = new Vector3(16f, 0f, 0f);

        tour.Enabled = true;
        Assert.Same(tour, HVLinkedTour.activeTour);
        // Whether measured from 10 or from 14, stop 2 at 16 is nearest, 6 or 2 away, against 10 or
        // 14 for stop 0. Resuming reports the start a second time.
        Assert.Equal(2, tour.currentStop);
        Assert.Equal([(3201, "Walk"), (3201, "Walk")], TourEvents);
        Assert.False(HVLinkedTour.needsToResumeTour);
    }

    [Fact]
    public void The_resume_is_taken_by_whichever_tour_is_switched_on_first()
    {
        var walk = Tour("Walk", 2);
        var other = Tour("Other", 2);
        walk.StartTour();
        walk.Enabled = false;
        other.Enabled = false;
        // The request is not tied to the tour that made it: Other takes it on being switched on,
        // and Walk then finds it used up.
        other.Enabled = true;
        Assert.Same(other, HVLinkedTour.activeTour);
        Assert.Equal(0, other.currentStop);
        walk.Enabled = true;
        Assert.Same(other, HVLinkedTour.activeTour);
    }

    [Fact]
    public void A_resume_without_a_stop_in_reach_clears_the_flag_and_starts_nothing()
    {
        var walk = Tour("Walk", 1);
        var far = Tour("Far", 1);
        far.tourStops[0]!.Transform.Position = new Vector3(20000f, 0f, 0f);
        walk.StartTour();
        walk.Enabled = false;
        far.Enabled = false;
        far.Enabled = true;
        Assert.Null(HVLinkedTour.activeTour);
        // A stop 20000 units away is out of reach. The request is cleared all the same, so a tour
        // switched on later does not resume unexpectedly.
        Assert.False(HVLinkedTour.needsToResumeTour);
    }

    [Fact]
    public void A_tour_switched_off_after_its_stop_vanished_has_nothing_to_resume()
    {
        var tour = Tour("Walk", 2);
        tour.StartTour();
        // With the stop gone there is no place to resume near, so switching off leaves no request
        // behind.
        EngineObject.DestroyImmediate(tour.tourStops[0]!.Node);
        tour.Enabled = false;
        Assert.Null(HVLinkedTour.activeTour);
        Assert.False(HVLinkedTour.needsToResumeTour);
    }

    [Fact]
    public void Clean_ends_the_tour_silently_and_drops_the_resume()
    {
        var tour = Tour("Walk", 2);
        tour.StartTour();
        HVLinkedTour.Clean();
        Assert.Null(HVLinkedTour.activeTour);
        tour.StartTour();
        tour.Enabled = false;
        // Switching off has just set the request; Clean drops it, so switching the tour on again
        // starts nothing.
        HVLinkedTour.Clean();
        tour.Enabled = true;
        Assert.Null(HVLinkedTour.activeTour);
        Assert.DoesNotContain(TourEvents, e => e.code == 3202);
    }

    [Fact]
    public void Stops_that_step_the_tour_themselves_move_it_one_stop_per_frame()
    {
        var tour = new Node("Loop").AddComponent<HVLinkedTour>();
        tour.tourStops = [f.Add<AdvancingStop>("A"), f.Add<AdvancingStop>("B"), f.Add<AdvancingStop>("C")];
        // While the tour starts it is not active yet, so the first stop's own step finds no tour.
        tour.StartTour();
        f.Step();
        Assert.Equal(0, tour.currentStop);
        // Each stop steps on in its own action, so in a loop of three the chain would never end if
        // such a step ran at once. It waits for the next frame instead, and each Step moves the
        // tour by one.
        tour.NextStop();
        var visited = new List<int> { tour.currentStop };
        for (int i = 0; i < 4; i++)
        {
            f.Step();
            visited.Add(tour.currentStop);
        }
        Assert.Equal([1, 2, 0, 1, 2], visited);
        Assert.Equal(0, f.w.Logs.ErrorCount);
    }

    [Fact]
    public void Validation_warns_about_every_ordered_pair_of_stops_too_close_together()
    {
        var tour = Tour("Walk", 3, spacing: 5f);
        Assert.Equal(RMValidationResult.Valid, tour.Validate());

        // Stop 1 is now 0.3 from stop 0 and 9.7 from stop 2. The close pair is reported once from
        // each side, and every warning is appended to the given text on a new line.
        tour.tourStops[1]!.Transform.Position = new Vector3(0.3f, 0f, 0f);
        string text = "Header";
        Assert.Equal(RMValidationResult.HasWarnings, tour.Validate(ref text));
        Assert.Equal("Header" +
            "\nStop 'WalkStop0' is very close to 'WalkStop1'. This might cause problems in VR." +
            "\nStop 'WalkStop1' is very close to 'WalkStop0'. This might cause problems in VR.", text);

        // Validation replaces a missing list with an empty one instead of failing.
        tour.tourStops = null!;
        Assert.Equal(RMValidationResult.Valid, tour.Validate());
        Assert.NotNull(tour.tourStops);
    }

    [Fact]
    public void The_meta_properties_name_the_stops_and_skip_empty_entries()
    {
        var tour = Tour("Walk", 2);
        tour.tourStops = [tour.tourStops[0], null, tour.tourStops[1]];
        tour.isLinear = true;
        var meta = tour.GetMetaProperties();
        Assert.Equal("Walk", meta["name"]);
        Assert.Equal("True", meta["linear"]);
        // The stop names are packed as a JSON array inside one string, and the null entry leaves
        // no gap in it.
        Assert.Equal("[\"WalkStop0\",\"WalkStop1\"]", meta["triggers"]);
    }
}

/// <summary>
/// Uses KindFixture because these steps need a change of application context. Leaving Ego ends the
/// tour as Clean does: activeTour is cleared and the host gets no 3202, so a listener cannot rely
/// on a stop event for each start.
/// </summary>
public class LinkedTourContextTests
{
    [Fact]
    public void Leaving_the_first_person_context_ends_the_tour_without_a_stop_event()
    {
        using var f = new KindFixture();
        var tour = new Node("Walk").AddComponent<HVLinkedTour>();
        tour.tourStops = [f.Add<ProbeStop>("A"), f.Add<ProbeStop>("B")];
        f.EnterContext(QelApi.Context.Ego);
        tour.StartTour();
        Assert.Same(tour, HVLinkedTour.activeTour);

        f.EnterContext(QelApi.Context.Touch);
        Assert.Null(HVLinkedTour.activeTour);
        Assert.DoesNotContain(f.Host.Calls, c => c.call == "didTriggerEvent" && (int)c.args[0]! == 3202);
    }
}
