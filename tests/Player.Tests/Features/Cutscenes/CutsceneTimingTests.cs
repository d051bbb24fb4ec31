/*
 * Pins the playback clock of a cutscene: where its cuts start and end, which cut a time falls in,
 * and the yaw a stop looks along. A CutsceneRig built from a list of durations hands back a
 * cutscene that is already set up; only the progress test makes a bare cut instead. Layout and
 * total are kept once computed, so a later change to a cut's duration leaves its end alone and
 * reaches the total only through ResetDuration.
 */
using Xunit;

using Qelvane;

namespace Player.Tests.Features.Cutscenes;

/// <summary>How the cuts are laid out on the playback clock and found again by time.</summary>
public class CutsceneTimingTests
{
    public static TheoryData<float[], float[], float[], float> Layouts => new()
    {
        { [2f, 3f, 1f], [0f, 2f, 5f], [2f, 5f, 6f], 6f },
        { [1f], [0f], [1f], 1f },
        // Durations that are not a number or below zero would stall or reverse the clock: they last 0 s.
        { [2f, float.NaN, -1f, 3f], [0f, 2f, 2f, 2f], [2f, 2f, 2f, 5f], 5f },
        { [float.PositiveInfinity, 1f], [0f, 0f], [0f, 1f], 1f },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Cuts_are_laid_end_to_end_from_zero(float[] durations, float[] starts, float[] ends, float total)
    {
        using var r = new CutsceneRig(durations);
        Assert.Equal(starts, r.Cutscene.cuts.Select(c => c!.startTime));
        Assert.Equal(ends, r.Cutscene.cuts.Select(c => c!.endTime));
        Assert.Equal(total, r.Cutscene.duration);
        Assert.Equal(durations.Length, r.Cutscene.sceneCount);
        // Infinity counts as bad here too, so the third row expects two logged errors and the
        // fourth expects one.
        var bad = durations.Count(d => !float.IsFinite(d) || d < 0f);
        Assert.Equal(bad, r.LoggedErrors.Count(e => e.Contains("it lasts 0 s")));
    }

    [Fact]
    public void Setting_up_hides_every_stop_and_happens_once()
    {
        using var r = new CutsceneRig([2f, 3f]);
        Assert.All(r.Shown, Assert.False);
        // Were the second SetupCuts to lay the cuts out again, the end would become 10 and the
        // node switched on below would be hidden again.
        r.Cutscene.cuts[0]!.duration = 10f;
        r.Scenes[0].Node.SetActive(true);
        r.Cutscene.SetupCuts();
        Assert.Equal(2f, r.Cutscene.cuts[0]!.endTime);
        Assert.True(r.Scenes[0].Node.ActiveSelf);
    }

    [Fact]
    public void The_duration_is_summed_once_until_it_is_reset()
    {
        using var r = new CutsceneRig([2f, 3f, 1f]);
        Assert.Equal(6f, r.Cutscene.duration);
        r.Cutscene.cuts[2]!.duration = 4f;
        Assert.Equal(6f, r.Cutscene.duration);
        r.Cutscene.ResetDuration();
        Assert.Equal(9f, r.Cutscene.duration);
    }

    /// <summary>
    /// The ends are 2, 5 and 6, and an end still belongs to its own cut: 2 gives cut 0, 2.01 gives
    /// cut 1. Times outside the clock fall to the nearest cut, so 10 gives the last and -3 the
    /// first.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(2.0f, 0)]
    [InlineData(2.01f, 1)]
    [InlineData(5f, 1)]
    [InlineData(5.5f, 2)]
    [InlineData(10f, 2)]
    [InlineData(-3f, 0)]
    public void The_cut_for_a_time_is_the_first_whose_end_is_not_before_it(float time, int index)
    {
        using var r = new CutsceneRig([2f, 3f, 1f]);
        r.Cutscene.playbackTime = time;
        Assert.Same(r.Cutscene.cuts[index], r.Cutscene.cutForPlaybackTime);
    }

    [Fact]
    public void Without_cuts_there_is_no_cut_for_any_time()
    {
        using var r = new CutsceneRig([]);
        r.Cutscene.playbackTime = 1f;
        Assert.Null(r.Cutscene.cutForPlaybackTime);
        Assert.Equal(0f, r.Cutscene.duration);
    }

    /// <summary>
    /// At 3.5 the fraction is (3.5 - 2) / (5 - 2) = 0.5. The last row has no length, and must give
    /// 0 rather than the NaN of 0 / 0.
    /// </summary>
    [Theory]
    [InlineData(2f, 5f, 1f, 0f)]
    [InlineData(2f, 5f, 2f, 0f)]
    [InlineData(2f, 5f, 3.5f, 0.5f)]
    [InlineData(2f, 5f, 9f, 1f)]
    [InlineData(2f, 2f, 2f, 0f)]
    public void Progress_in_a_cut_is_a_fraction_held_to_its_ends(float start, float end, float time, float progress)
    {
        var cut = new QelCutscene.SceneCut { startTime = start, endTime = end };
        Assert.Equal(progress, cut.GetProgressForTime(time), 4);
    }

    /// <summary>
    /// Yaw runs from +Z towards +X within 0 to 360, so -X is 270 and not -90. Looking at the
    /// vantage point itself has no direction and gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 0f)]
    [InlineData(5f, 0f, 90f)]
    [InlineData(0f, -5f, 180f)]
    [InlineData(-5f, 0f, 270f)]
    [InlineData(0f, 0f, 0f)]
    public void Each_cut_knows_the_yaw_its_stop_looks_along(float dx, float dz, float yaw)
    {
        using var r = new CutsceneRig([1f], configure: rig =>
            rig.Scenes[0].lookAtPoint = rig.Scenes[0].vantagePoint + new System.Numerics.Vector3(dx, 0f, dz));
        Assert.Equal(yaw, r.Cutscene.cuts[0]!.initialDirection, 2);
    }
}
