/*
 * Checks the playback clock of a cutscene and the events the host receives while it plays, pauses,
 * steps, restarts or ends. The rig runs without the gyro camera here, so no camera transition
 * holds the clock and each playing frame adds 1/60 s. Playing reports 3001, entering and leaving a
 * stop 3101 and 3102, pausing and unpausing 3002 and 3003, stopping 3004 and completion 3005. Many
 * tests clear the recorded host calls midway, so later assertions see only what came after that
 * point. The active cutscene and active scene are static, and playing another cutscene replaces
 * them.
 */
using Engine;
using Xunit;

using Qelvane;

namespace Player.Tests.Features.Cutscenes;

/// <summary>Playing, pausing, stopping and stepping a cutscene, as the host hears it.</summary>
public class CutscenePlaybackTests
{
    const float Dt = CutsceneRig.Dt;

    [Fact]
    public void A_cutscene_plays_its_stops_in_order_and_completes()
    {
        using var r = new CutsceneRig([2f, 3f, 1f]);
        r.Api.playCutscene("Tour");
        Assert.Equal([(3001, "Tour")], r.Events);
        Assert.Same(r.Cutscene, QelCutscene.activeCutscene);
        Assert.Equal([false, false, false], r.Shown);

        // The first stop is entered one frame later.
        r.Step();
        Assert.Equal([(3001, "Tour"), (3101, "Stop1")], r.Events);
        Assert.True(r.Scenes[0].Node.ActiveSelf);
        Assert.Same(r.Scenes[0], QelCutscene.activeScene);

        // The cuts start at 0, 2 and 5 s, so 2.1 s lies just inside the second one.
        r.StepUntilClock(2.1f);
        Assert.Equal([(3001, "Tour"), (3101, "Stop1"), (3102, "Stop1"), (3101, "Stop2")], r.Events);
        Assert.Equal(1, r.Cutscene.currentCutIndex);
        // The clock runs on from the end of the first cut.
        Assert.InRange(r.Cutscene.playbackTime, 2f, 2.1f + Dt);

        r.StepUntilEnd();
        Assert.Equal(
            [(3001, "Tour"), (3101, "Stop1"), (3102, "Stop1"), (3101, "Stop2"), (3102, "Stop2"), (3101, "Stop3"), (3102, "Stop3"), (3005, "Tour")],
            r.Events);
        Assert.False(r.Cutscene.isPlaying);
        Assert.Null(QelCutscene.activeCutscene);
        Assert.Null(QelCutscene.activeScene);
        Assert.Null(r.Cutscene.currentCut);
        Assert.Equal(0f, r.Cutscene.playbackTime);
        Assert.Equal([false, false, false], r.Shown);
    }

    [Fact]
    public void The_whole_cutscene_lasts_its_duration_on_the_clock()
    {
        // Two cuts of 0.5 s make 1 s, or 60 frames. After 59 the clock is still short of the end;
        // the three extra frames below leave room for the closing frame and rounding.
        using var r = new CutsceneRig([0.5f, 0.5f]);
        r.Api.playCutscene("Tour");
        // Every frame from the one that enters the first stop adds 1/60 s; the end passes after 60 of them.
        r.Step(59);
        Assert.True(r.Cutscene.isPlaying);
        Assert.Equal(1, r.Cutscene.currentCutIndex);
        r.Step(3);
        Assert.False(r.Cutscene.isPlaying);
    }

    [Fact]
    public void Stopping_hides_every_stop_at_once_without_exit_events()
    {
        using var r = new CutsceneRig([1f, 3f, 1f]);
        r.Api.playCutscene("Tour");
        // At 1.2 s the second stop is showing, and the first was left only about 0.2 s ago.
        r.StepUntilClock(1.2f);
        // The first stop waits out its hiding delay; stopping does not wait.
        Assert.Equal([true, true, false], r.Shown);
        r.Host.Calls.Clear();

        r.Api.stopCutscene("");
        // The second stop was current, but stopping reports only 3004 and no 3102 for it.
        Assert.Equal([(3004, "Tour")], r.Events);
        Assert.Equal([false, false, false], r.Shown);
        Assert.Null(QelCutscene.activeCutscene);
        Assert.False(r.Cutscene.isPlaying);
        Assert.Equal(0f, r.Cutscene.playbackTime);

        // These 300 frames are 5 s, long enough for a leftover routine or hiding delay to show
        // itself.
        r.Step(300);
        Assert.Equal([(3004, "Tour")], r.Events);
        Assert.Equal([false, false, false], r.Shown);
    }

    [Fact]
    public void Next_on_the_last_cut_wraps_to_the_first_with_the_clock_at_zero()
    {
        using var r = new CutsceneRig([1f, 1f, 1f]);
        r.Api.playCutscene("Tour");
        // The last cut runs from 2 to 3 s, so 2.5 s is in its middle.
        r.StepUntilClock(2.5f);
        Assert.Equal(2, r.Cutscene.currentCutIndex);
        r.Host.Calls.Clear();

        r.Api.nextSceneInCutscene();
        Assert.Equal([(3102, "Stop3"), (3101, "Stop1")], r.Events);
        Assert.Equal(0, r.Cutscene.currentCutIndex);
        Assert.Equal(0f, r.Cutscene.playbackTime);
        Assert.True(r.Cutscene.isPlaying);
    }

    /// <summary>
    /// Both cases leave the last stop. Only stopAtEnd also completes the cutscene there; otherwise
    /// playback carries on with the last cut.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Next_past_the_last_cut_without_loop_ends_only_with_stop_at_end(bool stopAtEnd, bool ends)
    {
        using var r = new CutsceneRig([1f, 5f]);
        r.Api.playCutscene("Tour");
        r.StepUntilClock(1.5f);
        r.Host.Calls.Clear();

        // The first argument turns looping off; the second decides whether passing the end
        // completes the cutscene.
        r.Cutscene.NextScene(false, stopAtEnd);
        Assert.Equal(ends ? [(3102, "Stop2"), (3005, "Tour")] : [(3102, "Stop2")], r.Events);
        Assert.Equal(!ends, r.Cutscene.isPlaying);
        if (ends) return;
        // The cut stays current with its stop left; the running clock ends the cutscene in due course.
        Assert.Equal(1, r.Cutscene.currentCutIndex);
        r.StepUntilEnd();
        Assert.Equal((3005, "Tour"), r.Events[^1]);
        // The stop was left once, so it is reported left once.
        Assert.Equal(1, r.Events.Count(e => e.code == 3102));
    }

    [Fact]
    public void Previous_rewinds_the_cut_and_a_second_previous_goes_back_a_stop()
    {
        using var r = new CutsceneRig([2f, 3f, 1f]);
        r.Api.playCutscene("Tour");
        // The second cut starts at 2 s, so at 3.5 s the clock is 1.5 s into it and previous first
        // rewinds to 2 s.
        r.StepUntilClock(3.5f);
        Assert.Equal(1, r.Cutscene.currentCutIndex);
        r.Host.Calls.Clear();

        // Without the pause the clock would move on from the cut's start, and the second previous
        // would rewind again instead of going back a stop.
        r.Api.pauseCutscene("");
        r.Step();
        r.Host.Calls.Clear();
        r.Api.previousSceneInCutscene();
        // A rewind stays on the same stop, so nothing is left or entered and the host hears
        // nothing.
        Assert.Empty(r.Events);
        Assert.Equal(2f, r.Cutscene.playbackTime);
        Assert.Equal(1, r.Cutscene.currentCutIndex);

        // While paused the clock stays at the cut's start, so the next one goes back a stop.
        r.Step(5);
        Assert.Equal(2f, r.Cutscene.playbackTime);
        r.Api.previousSceneInCutscene();
        Assert.Equal([(3102, "Stop2"), (3101, "Stop1")], r.Events);
        Assert.Equal(0, r.Cutscene.currentCutIndex);
        Assert.Equal(0f, r.Cutscene.playbackTime);
        Assert.False(QelGyroCamera.nextTransitionIsForward);
    }

    [Fact]
    public void Previous_on_the_first_cut_at_its_start_wraps_to_the_last_which_plays_out()
    {
        using var r = new CutsceneRig([2f, 3f, 1f]);
        r.Api.playCutscene("Tour");
        r.Step();
        r.Api.pauseCutscene("");
        // The frame that entered the stop already moved the clock, so it is set back to the cut's
        // start; otherwise previous would rewind instead of wrapping.
        r.Cutscene.playbackTime = 0f;
        r.Host.Calls.Clear();

        r.Api.previousSceneInCutscene();
        Assert.Equal([(3102, "Stop1"), (3101, "Stop3")], r.Events);
        Assert.Equal(2, r.Cutscene.currentCutIndex);
        // The last cut starts after the 2 s and 3 s cuts, at 5 s.
        Assert.Equal(5f, r.Cutscene.playbackTime);

        r.Api.unpauseCutscene("");
        r.StepUntilEnd();
        // The pause was sent before the calls were cleared, so only the unpause (3003) shows. The
        // remaining 1 s then plays out and completes normally.
        Assert.Equal([(3102, "Stop1"), (3101, "Stop3"), (3003, "Tour"), (3102, "Stop3"), (3005, "Tour")], r.Events);
    }

    [Fact]
    public void Pausing_freezes_the_clock_and_every_pause_and_unpause_is_reported()
    {
        using var r = new CutsceneRig([5f]);
        r.Api.playCutscene("Tour");
        r.Step(30);
        r.Api.pauseCutscene("");
        r.Api.pauseCutscene("");
        // The clock is read one frame after the pause, once playback has settled into waiting.
        r.Step();
        var frozen = r.Cutscene.playbackTime;
        r.Step(120);
        Assert.Equal(frozen, r.Cutscene.playbackTime);
        Assert.True(r.Cutscene.paused);

        r.Api.unpauseCutscene("");
        r.Api.unpauseCutscene("");
        // The frame that ends the wait adds nothing; each one after it adds a step.
        r.Step(61);
        Assert.Equal(frozen + 1f, r.Cutscene.playbackTime, 3);
        // The second pause and the second unpause change nothing in the state, but each is still
        // reported.
        Assert.Equal([3001, 3101, 3002, 3002, 3003, 3003], r.Events.Select(e => e.code));
    }

    [Fact]
    public void Disabling_the_active_cutscene_leaves_playback_running_but_out_of_the_hosts_reach()
    {
        using var r = new CutsceneRig([1f, 1f]);
        r.Api.playCutscene("Tour");
        r.Step(10);
        r.Cutscene.Node.SetActive(false);
        Assert.Null(QelCutscene.activeCutscene);

        r.Api.stopCutscene("");
        Assert.Equal([(-2, "no active cutscene")], r.HostErrors);
        // The stop command was refused, so playback reaches its normal end with 3005 and no 3004.
        r.StepUntilEnd();
        Assert.Equal((3005, "Tour"), r.Events[^1]);
        Assert.DoesNotContain(r.Events, e => e.code == 3004);
    }

    [Fact]
    public void Playing_again_while_playing_restarts_with_one_clock()
    {
        using var r = new CutsceneRig([5f, 1f]);
        r.Api.playCutscene("Tour");
        // 91 frames are about 1.5 s, still inside the first cut of 5 s.
        r.Step(91);
        r.Host.Calls.Clear();
        r.Api.playCutscene("Tour");
        // A restart leaves the current stop and reports a new start, but no 3004 for the
        // interrupted run.
        Assert.Equal([(3102, "Stop1"), (3001, "Tour")], r.Events);
        Assert.Equal(0f, r.Cutscene.playbackTime);
        r.Step(60);
        // One routine adds one step a frame: a second one would have doubled the clock.
        Assert.Equal(1f, r.Cutscene.playbackTime, 3);
        Assert.Equal(0, r.Cutscene.currentCutIndex);
    }

    [Fact]
    public void Playing_a_second_cutscene_stops_the_first()
    {
        using var r = new CutsceneRig([3f, 3f]);
        var otherStop = new Node("Other stop").AddComponent<QelCutsceneScene>();
        var other = new Node("Other").AddComponent<QelCutscene>();
        other.cuts = [new QelCutscene.SceneCut { duration = 1f, scene = otherStop }];
        // The cuts were assigned after the component was added; this frame lets the second
        // cutscene set them up before it plays.
        r.Step();
        r.Api.playCutscene("Tour");
        r.Step(30);
        r.Host.Calls.Clear();

        r.Api.playCutscene("Other");
        // The first cutscene is reported stopped before the second is reported started.
        Assert.Equal([(3004, "Tour"), (3001, "Other")], r.Events);
        Assert.Same(other, QelCutscene.activeCutscene);
        r.StepUntilEnd();
        // StepUntilEnd watches only "Tour", so the other cutscene needs its own loop. Its single
        // cut of 1 s takes about 60 frames, well within the 200.
        for (var i = 0; i < 200 && other.isPlaying; i++) r.Step();
        Assert.Equal((3005, "Other"), r.Events[^1]);
        // The second cutscene's stop is called "Other stop", so this prefix matches only stops of
        // "Tour".
        Assert.DoesNotContain(r.Events, e => e.text.StartsWith("Stop"));
    }

    [Fact]
    public void A_cutscene_destroyed_while_it_plays_ends_quietly()
    {
        using var r = new CutsceneRig([1f, 1f]);
        r.Api.playCutscene("Tour");
        r.Step(10);
        EngineObject.Destroy(r.Cutscene.Node);
        r.Step();
        // Whatever the destruction itself reported is dropped here; the test judges the 300 frames
        // that follow.
        r.Host.Calls.Clear();
        r.Step(300);
        Assert.Empty(r.Events);
        Assert.False(QelCutscene.HasCutscene("Tour"));
        Assert.Null(QelCutscene.activeCutscene);
        Assert.Empty(r.LoggedErrors);
    }

    [Fact]
    public void A_cutscene_without_cuts_completes_at_once()
    {
        // With no cuts there is no stop to enter, so completion follows the start without any 3101
        // or 3102.
        using var r = new CutsceneRig([]);
        r.Api.playCutscene("Tour");
        r.Step(3);
        Assert.Equal([(3001, "Tour"), (3005, "Tour")], r.Events);
        Assert.Null(QelCutscene.activeCutscene);
    }

    [Fact]
    public void Steps_on_a_cutscene_that_does_not_play_do_nothing()
    {
        using var r = new CutsceneRig([1f, 1f]);
        r.Cutscene.NextScene(true, true);
        r.Cutscene.PreviousScene();
        Assert.Empty(r.Events);
        // Looping and stopping at the end are both requested above, yet without playback the index
        // stays at 0 and no cut becomes current.
        Assert.Equal(0, r.Cutscene.currentCutIndex);
        Assert.Null(r.Cutscene.currentCut);
    }

    [Fact]
    public void Passing_a_stop_makes_its_cutscene_active_at_that_cut()
    {
        using var r = new CutsceneRig([1f, 1f, 1f]);
        // PassScene needs no running playback: it finds the stop among the cuts and makes its
        // index current.
        r.Cutscene.PassScene(r.Scenes[2]);
        Assert.Same(r.Cutscene, QelCutscene.activeCutscene);
        Assert.Equal(2, r.Cutscene.currentCutIndex);
        // A stop that is in none of the cuts is ignored, so the index remains 2.
        r.Cutscene.PassScene(new Node("Stranger").AddComponent<QelCutsceneScene>());
        Assert.Equal(2, r.Cutscene.currentCutIndex);
    }
}
