/*
 * Drives guided tours through the player's commands and checks the events its host receives,
 * together with the tour manager's state. Starting a tour sends 9008 with play or pause, and 9006
 * when an entry needs other content. Once that scene has loaded, or without a request after a
 * delay, 9007 carries the start actions, then 9004, 9002 and 9003 announce the entry. A countdown
 * then leads to the next entry or to 9005. Time advances only when a test steps frames, so waits
 * of 2.1 seconds are there to get just past the two-second delays.
 */
using Xunit;
using Engine;

using Qelvane;

namespace Player.Tests.Features.Tours;

public class VirtualTourTests
{
    /// <summary>
    /// Joins raw JSON fragments, so callers supply their own commas between entries. The extra keys
    /// come first and get a comma only when there are any: entries "{}" with extra "\"loop\":true"
    /// give {"loop":true,"tourEntries":[{}]}.
    /// </summary>
    static string Tour(string entries, string extra = "") =>
        "{" + extra + (extra.Length > 0 ? "," : "") + "\"tourEntries\":[" + entries + "]}";

    /// <summary>
    /// Of the three sample entries only this one has startActions, so 9007:lights can come from no
    /// other. Each has its own contentId and token, which makes a move between them a content
    /// request whose 9006 text names the target.
    /// </summary>
    const string Hall = "{\"contentId\":\"hall\",\"content_token\":\"hall.dat\",\"caption\":\"Hall\",\"subtitle\":\"The hall\",\"duration\":3,\"startActions\":\"lights\"}";
    const string Kitchen = "{\"contentId\":\"kitchen\",\"content_token\":\"kitchen.dat\",\"caption\":\"Kitchen\",\"subtitle\":\"The kitchen\",\"duration\":3}";
    const string Garden = "{\"contentId\":\"garden\",\"content_token\":\"garden.dat\",\"caption\":\"Garden\",\"subtitle\":\"The garden\",\"duration\":3}";

    /// <summary>
    /// Looks the manager up again on each use. The null-forgiving mark holds only after a start
    /// command and before the tour ends, so tests of the end read existing directly.
    /// </summary>
    static HVVirtualTourManager Manager => HVVirtualTourManager.existing!;

    [Fact]
    public void A_start_that_needs_content_asks_the_host_then_announces_after_its_scene_load()
    {
        using var s = new TourSession();
        s.Api.initializeAndStartVirtualTour(Tour(Hall + "," + Kitchen, "\"autoplayEnabled\":true"));
        Assert.Equal(["9008:play", "9006:hall.dat"], s.Events());

        // While content is outstanding no timer announces the entry: five seconds, well past the
        // usual two, add no event until the host reports its load.
        s.Seconds(5f);
        Assert.Equal(["9008:play", "9006:hall.dat"], s.Events());

        s.Clear();
        s.HostLoadsScene();
        // Our own 1001 went out first; then the load notification reports the start.
        Assert.Equal(["1001:", "9001:"], s.Events());
        // Steps 36 frames, enough for the start actions but not for the announcement. The further
        // 90 frames bring the total to 2.1 seconds after the load, when the caption events are out
        // as well.
        s.Seconds(0.6f);
        Assert.Equal(["1001:", "9001:", "9007:lights"], s.Events());
        s.Seconds(1.5f);
        Assert.Equal(["1001:", "9001:", "9007:lights", "9004:False,True,0", "9002:Hall", "9003:The hall"], s.Events());
        // The announcement resets the countdown to the whole duration.
        Assert.InRange(Manager.timeBeforeNextStop, 2.9f, 3f);
    }

    /// <summary>
    /// Before the first request there is no last identity, so an entry without contentId matches it
    /// and asks for nothing. A contentId that is present but empty already counts as different and
    /// does ask.
    /// </summary>
    [Theory]
    [InlineData("{\"caption\":\"A\"}", false)]
    [InlineData("{\"caption\":\"A\",\"contentId\":\"\"}", true)]
    [InlineData("{\"caption\":\"A\",\"contentId\":\"x\"}", true)]
    public void Only_a_content_identity_that_differs_from_the_last_requested_one_asks_the_host(string entry, bool asks)
    {
        using var s = new TourSession();
        s.Api.initializeAndStartVirtualTour(Tour(entry));
        Assert.Equal(asks, s.Events().Any(e => e.StartsWith("9006:")));
        s.Seconds(2.1f);
        // Without a request the entry is announced two seconds after the start.
        Assert.Equal(!asks, s.Events().Contains("9004:False,False,0"));
    }

    [Fact]
    public void Without_autoplay_the_tour_starts_paused_and_the_countdown_waits_for_resume()
    {
        using var s = new TourSession();
        s.Api.initializeAndStartVirtualTour(Tour("{\"duration\":1},{\"duration\":1}"));
        Assert.Equal("9008:pause", s.Events()[0]);
        // Six seconds would use up the two-second delay and both one-second durations if the
        // countdown ran. The index stays 0 and the remaining time stays at exactly the full
        // duration, 1.
        s.Seconds(6f);
        Assert.Equal(0, Manager.currentVirtualTourEntryIndex);
        Assert.Equal(1f, Manager.timeBeforeNextStop);

        s.Api.resumeVirtualTour();
        Assert.Equal("9008:play", s.Events().Last());
        s.Seconds(1.2f);
        Assert.Equal(1, Manager.currentVirtualTourEntryIndex);
    }

    /// <summary>
    /// With duration 0 the frame that announces entry 0 still leaves it current, and the next frame
    /// moves on. With -1 the index is already 1 in the announcing frame, so the loop over
    /// framesToMove runs zero times.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-1, 0)]
    public void A_countdown_of_zero_moves_on_a_frame_later_and_a_negative_one_at_once(int duration, int framesToMove)
    {
        using var s = new TourSession();
        s.Api.initializeAndStartVirtualTour(Tour("{\"duration\":" + duration + "},{\"caption\":\"B\",\"duration\":50}", "\"autoplayEnabled\":true"));
        s.Seconds(2f);
        // The announcement of entry 0 is due now; step up to it frame by frame.
        var frames = 0;
        // Stepping singly stops on the very frame of the announcement, which the frame counts
        // below depend on. The limit of 30 keeps a missing announcement from looping forever; the
        // index checks then fail instead.
        while (!s.Events().Contains("9004:False,True,0") && frames < 30) { s.W.Step(); frames++; }
        for (var i = 0; i < framesToMove; i++)
        {
            Assert.Equal(0, Manager.currentVirtualTourEntryIndex);
            s.W.Step();
        }
        Assert.Equal(1, Manager.currentVirtualTourEntryIndex);
    }

    [Fact]
    public void The_last_entry_of_a_tour_that_does_not_loop_runs_out_into_finished_and_stays()
    {
        using var s = new TourSession();
        s.Api.initializeAndStartVirtualTour(Tour("{\"duration\":1}", "\"autoplayEnabled\":true"));
        // 192 frames cover the two seconds before the announcement and the one-second duration,
        // with 0.2 seconds to spare.
        s.Seconds(3.2f);
        Assert.Contains("9005:", s.Events());
        Assert.True(Manager.isTourFinished);
        Assert.Equal(0, Manager.currentVirtualTourEntryIndex);
        Assert.NotNull(Manager.currentTourEntry);

        s.Clear();
        s.Seconds(0.5f);
        // The countdown keeps being sent after the finish and runs below zero, so each text has a
        // negative remaining time followed by the entry's duration, 1.
        var countdown = s.Events(withCountdown: true).Where(e => e.StartsWith("9009:")).ToList();
        Assert.NotEmpty(countdown);
        Assert.All(countdown, e => Assert.StartsWith("9009:-", e));
        Assert.All(countdown, e => Assert.EndsWith(",1", e));
    }

    [Fact]
    public void A_second_step_command_within_two_seconds_is_dropped()
    {
        using var s = new TourSession();
        s.Api.initializeAndStartVirtualTour(Tour(Hall + "," + Kitchen + "," + Garden));
        s.Api.nextVirtualTourEntry();
        s.Seconds(1f);
        s.Api.nextVirtualTourEntry();
        Assert.Equal(1, Manager.currentVirtualTourEntryIndex);
        // This makes 2.1 seconds since the accepted step but only 1.1 since the dropped one. The
        // third command works, which shows that a dropped command does not restart the two-second
        // wait.
        s.Seconds(1.1f);
        s.Api.nextVirtualTourEntry();
        Assert.Equal(2, Manager.currentVirtualTourEntryIndex);
        Assert.Equal(["9006:hall.dat", "9006:kitchen.dat", "9006:garden.dat"], s.Events().Where(e => e.StartsWith("9006")));
    }

    [Fact]
    public void Back_from_the_first_entry_finishes_then_starts_that_entry_anew()
    {
        using var s = new TourSession();
        s.Api.initializeAndStartVirtualTour(Tour("{\"caption\":\"A\",\"startActions\":\"go\"},{\"caption\":\"B\"}"));
        s.Seconds(2.1f);
        Assert.Single(s.Events(), "9004:False,True,0");

        s.Clear();
        // There is no entry before index 0 and the tour does not loop, so stepping back reports
        // 9005 at once. The same entry is then started and announced again after the usual delay,
        // which clears isTourFinished.
        s.Api.previousVirtualTourEntry();
        Assert.Equal(["9005:"], s.Events());
        Assert.True(Manager.isTourFinished);
        s.Seconds(2.1f);
        Assert.Equal(["9005:", "9007:go", "9004:False,True,0", "9002:A", "9003:"], s.Events());
        Assert.False(Manager.isTourFinished);
    }

    [Fact]
    public void A_looping_tour_wraps_both_ways_and_always_reports_both_directions()
    {
        using var s = new TourSession();
        s.Api.initializeAndStartVirtualTour(Tour(Hall + "," + Kitchen + "," + Garden, "\"loop\":true"));
        // Stepping back from index 0 of three wraps to 2, and the later step forward wraps from 2
        // to 0. In a tour that does not loop, index 0 would report False for the way back in 9004.
        s.Api.previousVirtualTourEntry();
        Assert.Equal(2, Manager.currentVirtualTourEntryIndex);
        Assert.Equal("9006:garden.dat", s.Events().Last());
        s.Seconds(2.1f);
        s.Api.nextVirtualTourEntry();
        Assert.Equal(0, Manager.currentVirtualTourEntryIndex);
        s.HostLoadsScene();
        s.Seconds(2.1f);
        Assert.Contains("9004:True,True,0", s.Events());
        Assert.DoesNotContain("9005:", s.Events());
    }

    /// <summary>
    /// Both entries share one contentId and token, so no new scene would bring back the earlier
    /// view. The manager runs the registered "undo EGO" navigation entry instead and sends no 9006.
    /// </summary>
    [Fact]
    public void Going_back_within_one_scene_undoes_the_navigation_instead_of_asking_for_content()
    {
        using var s = new TourSession();
        var undone = 0;
        var navigation = new Node("Navigation").AddComponent<QelNavigationHandler>();
        navigation.AddNavigationEntry("undo EGO", () => undone++);
        s.Api.initializeAndStartVirtualTour(Tour(
            "{\"caption\":\"A\",\"contentId\":\"s\",\"content_token\":\"same\",\"startActions\":\"back\"}," +
            "{\"caption\":\"B\",\"contentId\":\"s\",\"content_token\":\"same\"}"));
        s.Api.nextVirtualTourEntry();
        Assert.Equal(1, Manager.currentVirtualTourEntryIndex);
        s.Seconds(2.1f);

        s.Clear();
        s.Api.previousVirtualTourEntry();
        Assert.Equal(1, undone);
        // The undo runs inside the command, but the index changes only in a later frame. Code that
        // reads the index right after the command still sees the entry being left.
        Assert.Equal(1, Manager.currentVirtualTourEntryIndex);
        s.Seconds(0.1f);
        Assert.Equal(0, Manager.currentVirtualTourEntryIndex);
        s.Seconds(0.5f);
        Assert.Equal(["9007:back"], s.Events());
        s.Seconds(1.5f);
        Assert.Equal(["9007:back", "9004:False,True,0", "9002:A", "9003:"], s.Events());
    }

    [Fact]
    public void Activated_hotspots_mapped_by_the_current_entry_send_their_action_text()
    {
        using var s = new TourSession();
        s.Api.initializeAndStartVirtualTour(Tour("{\"content_mapped_triggers\":{\"Door\":\"open-door\"}},{\"caption\":\"B\"}"));
        QelApi.DidActivateTrigger(QelTrigger.Type.EVENT, "Door", false);
        QelApi.DidActivateTrigger(QelTrigger.Type.EVENT, "Window", false);
        // The range [5..] cuts off the "9011:" prefix. Window has no mapping in this entry and
        // therefore sends nothing.
        Assert.Equal(["open-door"], s.Events().Where(e => e.StartsWith("9011:")).Select(e => e[5..]));

        s.Api.nextVirtualTourEntry();
        QelApi.DidActivateTrigger(QelTrigger.Type.EVENT, "Door", false);
        // The second entry maps no triggers, so the same Door activation adds nothing and the
        // count stays at the one event from before.
        Assert.Single(s.Events(), e => e.StartsWith("9011:"));
    }

    [Fact]
    public void A_pause_of_the_player_ends_the_tour_without_an_event()
    {
        using var s = new TourSession();
        s.Api.initializeAndStartVirtualTour(Tour(Hall));
        s.Clear();
        QelApi.DidPausePlayer();
        // The manager and its node are checked after one more frame. The three seconds that follow
        // show that no countdown outlives them.
        s.W.Step();
        Assert.Null(HVVirtualTourManager.existing);
        Assert.Null(Node.Find("HVVirtualTourManager"));
        s.Seconds(3f);
        Assert.Empty(s.Events(withCountdown: true));
    }

    [Fact]
    public void A_restart_keeps_the_shown_content_and_starts_from_the_first_entry()
    {
        using var s = new TourSession();
        s.Api.initializeAndStartVirtualTour(Tour(Hall + "," + Kitchen));
        s.HostLoadsScene();
        s.Seconds(2.1f);
        s.Clear();

        // The hall scene is already loaded and is also the first entry's content, so the restart
        // sends no 9006 and the entry is announced without waiting for the host.
        s.Api.restartVirtualTour();
        Assert.Equal(["9010:", "9008:pause"], s.Events());
        Assert.Equal(0, Manager.currentVirtualTourEntryIndex);
        Assert.True(Manager.tourStart);
        s.Seconds(2.6f);
        Assert.Equal(["9010:", "9008:pause", "9007:lights", "9004:False,True,0", "9002:Hall", "9003:The hall"], s.Events());
    }

    [Fact]
    public void Keys_without_meaning_leave_the_events_unchanged_whatever_their_values()
    {
        List<string> Run(string json)
        {
            using var s = new TourSession();
            s.Api.initializeAndStartVirtualTour(json);
            s.HostLoadsScene();
            s.Seconds(2.1f);
            s.Api.nextVirtualTourEntry();
            s.Seconds(2.1f);
            return s.Events(withCountdown: true);
        }
        var plain = Run(Tour(Hall + "," + Kitchen));
        // Hall contains a single opening brace, so Replace inserts the extra keys exactly once, at
        // the start of that entry. Countdown texts are compared too, so even a shift of one frame
        // in timing would show.
        var noisy = Run(Tour(
            Hall.Replace("{", "{\"transitionSpeed\":9,\"showLoader\":true,") + "," + Kitchen,
            "\"startInVR\":true,\"disableVR\":true,\"controlsType\":\"x\",\"helpImagePath\":\"../../etc/passwd\""));
        Assert.Equal(plain, noisy);
    }

    /// <summary>
    /// Covers text that is not JSON, valid JSON of the wrong shape, and fields of the wrong type. A
    /// duration must be a whole number that fits an int, so 2.5 fails, and so does 99999999999,
    /// which is above 2147483647. One bad field rejects the whole description.
    /// </summary>
    public static TheoryData<string> Unreadable => new()
    {
        "",
        "   ",
        "{",
        "[]",
        "\"tour\"",
        "null",
        "{\"tourEntries\":5}",
        "{\"tourEntries\":[null]}",
        "{\"tourEntries\":[{\"duration\":\"ten\"}]}",
        "{\"tourEntries\":[{\"duration\":2.5}]}",
        "{\"tourEntries\":[{\"duration\":99999999999}]}",
        "{\"loop\":\"yes\",\"tourEntries\":[{}]}",
        "{\"tourEntries\":[{\"content_mapped_triggers\":{\"a\":{\"b\":1}}}]}",
        "{\"tourEntries\":[{}]} trailing",
        new string('[', 5000),
        "{\"tourEntries\":[" + string.Join(",", Enumerable.Repeat("{\"caption\":\"x\"}", 3)) + ",]}",
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_description_that_cannot_be_read_reports_an_error_and_starts_nothing(string json)
    {
        using var s = new TourSession();
        s.Api.initializeAndStartVirtualTour(json);
        s.Seconds(3f);
        Assert.Empty(s.Events(withCountdown: true));
        Assert.Single(s.Errors());
        // The manager exists even after a failed read and keeps the text it was given, while
        // currentVirtualTour stays null. The step commands must therefore cope with a manager that
        // has no tour.
        Assert.Equal(json, Manager.seedJson);
        Assert.Null(Manager.currentVirtualTour);
        // The commands that need a tour do nothing.
        s.Api.nextVirtualTourEntry();
        s.Api.previousVirtualTourEntry();
        Assert.Empty(s.Events());
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"tourEntries\":[]}")]
    public void A_tour_without_entries_cannot_start(string json)
    {
        using var s = new TourSession();
        s.Api.initializeAndStartVirtualTour(json);
        s.Seconds(3f);
        // Uses a condition with a message rather than Assert.Empty, so that a failure lists the
        // events that were sent.
        Assert.True(s.Events(withCountdown: true).Count == 0, string.Join(" ", s.Events(withCountdown: true)));
        Assert.Null(Manager.currentTourEntry);
        s.Api.nextVirtualTourEntry();
        Assert.Empty(s.Events());
    }

    /// <summary>
    /// The new description has to be read successfully before it replaces the running tour. After
    /// the broken text the old tour is still at entry 0, and the next step requests the kitchen.
    /// </summary>
    [Fact]
    public void A_failed_start_does_not_lose_the_running_tour()
    {
        using var s = new TourSession();
        s.Api.initializeAndStartVirtualTour(Tour(Hall + "," + Kitchen));
        s.Api.initializeAndStartVirtualTour("{broken");
        Assert.NotNull(Manager.currentVirtualTour);
        s.Api.nextVirtualTourEntry();
        Assert.Equal("9006:kitchen.dat", s.Events().Last());
    }

    [Fact]
    public void Ending_in_the_headset_view_ends_that_view_too()
    {
        using var s = new TourSession();
        // Set before the start command because the start depends on it: this tour has no
        // autoplayEnabled, yet it begins with play.
        HVVRManager.vrEnabled = true;
        var vr = HVVRManager.shared;
        vr.createVRCamera(); // the rig a headset start makes
        s.Api.initializeAndStartVirtualTour(Tour(Hall));
        // The headset view starts the tour playing and covers the wait for content.
        Assert.Equal("9008:play", s.Events()[0]);
        Assert.True(vr.vrLoadingOverlay!.ActiveSelf);
        s.HostLoadsScene();
        Assert.False(vr.vrLoadingOverlay.ActiveSelf);

        s.Api.endVirtualTour();
        s.W.Step();
        Assert.False(HVVRManager.vrEnabled);
        // The local variable still refers to the manager, so the engine is asked whether the
        // object is alive.
        Assert.False(Engine.EngineObject.Exists(vr));
        Assert.Null(HVVirtualTourManager.existing);
    }

    [Fact]
    public void The_headset_shows_the_completed_caption_and_a_restart_button_when_the_tour_finishes()
    {
        using var s = new TourSession();
        HVVRManager.vrEnabled = true;
        var vr = HVVRManager.shared;
        vr.createVRCamera(); // the rig a headset start makes
        s.Api.initializeAndStartVirtualTour(Tour("{\"duration\":1}"));
        s.Seconds(3.3f);
        Assert.True(Manager.isTourFinished);
        Assert.Equal(HVVirtualTourManager.k_DefaultCompletedCaption, vr.vrText!.Text);
        Assert.True(vr.vrActionButtonTransform!.Node.ActiveSelf);

        s.Clear();
        // Invokes the button's completion callback directly, with no gaze simulated. It leads to
        // the same 9010 event as the restart command.
        vr.vrActionButtonTransform!.Node.GetComponent<HVVRUIButtonRadial>()!.completeAction!();
        Assert.Equal("9010:", s.Events()[0]);
    }

    [Fact]
    public void Turning_the_headset_view_on_resumes_a_paused_tour_two_seconds_later()
    {
        using var s = new TourSession();
        s.Api.initializeAndStartVirtualTour(Tour("{\"duration\":100}"));
        Assert.True(Manager.isPaused);
        // The flag is set before the event is raised, so it is already on when the event is
        // handled. The checks at 1.9 and 2.1 seconds then bracket the delayed resume.
        HVVRManager.vrEnabled = true;
        QelApi.DidTriggerEvent(QelApi.Event.VR_ENABLED, "");
        s.Seconds(1.9f);
        Assert.True(Manager.isPaused);
        s.Seconds(0.2f);
        Assert.False(Manager.isPaused);
        Assert.Equal("9008:play", s.Events().Last(e => e.StartsWith("9008")));
    }

    [Fact]
    public void The_gaze_switch_that_shares_the_headset_codes_builds_no_headset_manager()
    {
        using var s = new TourSession();
        s.Api.initializeAndStartVirtualTour(Tour("{\"duration\":100}"));
        s.Api.enableGaze();
        s.Api.disableGaze();
        s.Seconds(2.1f);
        // Looks for the node by name so that the check does not go through HVVRManager.shared,
        // where the headset tests get their manager.
        Assert.Null(Node.Find("HVVRManager"));
    }

    [Theory]
    [InlineData(2.5f, 3, "2.5,3")]
    [InlineData(-0.01666667f, 1, "-0.01666667,1")]
    [InlineData(0f, 0, "0,0")]
    public void The_countdown_text_reads_back_into_the_same_numbers(float remaining, int duration, string text)
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // A culture that writes decimal commas must not change the text.
            var comma = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
            // The comma also separates the two fields. Formatted with this culture, 2.5 and 3
            // would become "2,5,3", which no longer splits into two numbers.
            comma.NumberFormat.NumberDecimalSeparator = ",";
            System.Globalization.CultureInfo.CurrentCulture = comma;
            Assert.Equal(text, HVVirtualTourManager.FormatCountdown(remaining, duration));
            Assert.True(HVVirtualTourManager.TryParseCountdown(text, out var a, out var b));
            Assert.Equal(remaining, a, 6);
            Assert.Equal(duration, b);
        }
        finally
        {
            // Restores the culture even when an assertion throws, so that code running later on
            // this thread does not inherit the decimal comma.
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }
}

/// <summary>
/// Covers a tour whose steps are shared with a hotspot tour running inside the scene. It uses the
/// hotspot fixture instead of a TourSession, because the stops have to be real triggers.
/// </summary>
public class VirtualTourLinkedTourTests : IDisposable
{
    readonly Player.Tests.Hotspots.HotspotFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Keeps only codes 9001 to 9011 without the 9009 countdown, so other events such as 1001 stay
    /// out of the comparisons.
    /// </summary>
    List<string> Events() => _f.Host.Calls
        .Where(c => c.call == "didTriggerEvent" && (int)c.args[0]! is >= 9001 and <= 9011 and not 9009)
        .Select(c => c.args[0] + ":" + c.args[1]).ToList();

    [Fact]
    public void An_active_hotspot_tour_is_stepped_through_before_the_tour_entries_change()
    {
        var tour = new Node("Walk").AddComponent<HVLinkedTour>();
        tour.tourStops = Enumerable.Range(0, 3).Select(i => (QelTrigger?)_f.Add<HVEventTrigger>("Stop" + i)).ToArray();
        HVLinkedTour.Register(tour);
        Assert.True(HVLinkedTour.StartTourWithName("Walk"));
        var api = QelApi.sharedApi!;
        api.initializeAndStartVirtualTour("{\"tourEntries\":[{\"caption\":\"A\"},{\"caption\":\"B\",\"contentId\":\"b\",\"content_token\":\"b.dat\"}]}");
        // 130 frames at 60 a second are about 2.17 seconds. That is enough for the first
        // announcement here, and between the later commands it keeps a step from being dropped as
        // too early.
        _f.w.Step(130);
        Assert.Contains("9004:False,True,0", Events());

        api.nextVirtualTourEntry();
        Assert.Equal("Stop1", HVLinkedTour.activeStop!.Node.Name);
        var manager = HVVirtualTourManager.existing!;
        Assert.Equal(0, manager.currentVirtualTourEntryIndex);
        // The entry index is still 0, but the hotspot tour stands at Stop1 and can go back to
        // Stop0. The manager therefore counts a previous step that the entries alone would not
        // offer.
        Assert.True(manager.hasPreviousStep());
        _f.w.Step(130);
        api.nextVirtualTourEntry();
        Assert.Equal("Stop2", HVLinkedTour.activeStop!.Node.Name);
        Assert.DoesNotContain(Events(), e => e.StartsWith("9006"));
        _f.w.Step(130);

        api.previousVirtualTourEntry();
        Assert.Equal("Stop1", HVLinkedTour.activeStop!.Node.Name);
        _f.w.Step(130);
        Assert.Equal("9004:True,True,0", Events().Last(e => e.StartsWith("9004")));

        // At the hotspot tour's last stop the next step changes the entry.
        api.nextVirtualTourEntry();
        // The step just made reaches Stop2, the last of the three stops. After the wait the next
        // command finds no further stop, so it moves to entry 1 and requests its content.
        _f.w.Step(130);
        api.nextVirtualTourEntry();
        Assert.Equal(1, manager.currentVirtualTourEntryIndex);
        Assert.Equal("9006:b.dat", Events().Last());
    }
}
