using Qelvane.Desktop;
using Xunit;

namespace Desktop.Tests;

/// <summary>The headless pacer on a clock of its own: each frame lasts at least its length, measured from its start.</summary>
public sealed class FramePacerTests
{
    /// <summary>A clock that only moves when the pacer sleeps or the "frame" works.</summary>
    /// <summary>A frame's length in whole ticks falls short of 1/60 s by less than one tick.</summary>
    const double Tick = 0.0001;

    sealed class FakeClock
    {
        public TimeSpan Now;
        public readonly List<TimeSpan> Sleeps = [];
        public void Sleep(TimeSpan time)
        {
            Sleeps.Add(time);
            // A sleep may wake a little late; a zero sleep (a yield) still lets time pass.
            Now += time + TimeSpan.FromMilliseconds(0.25);
        }
    }

    public static TheoryData<double, double> Frames => new()
    {
        // work in the frame (ms), the least the frame then lasts (ms)
        { 0, 1000.0 / 60 },
        { 5, 1000.0 / 60 },
        { 16, 1000.0 / 60 },
        { 40, 40 },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_frame_lasts_at_least_its_length_and_a_slow_frame_is_not_stretched(double workMs, double leastMs)
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(TimeSpan.FromSeconds(1.0 / 60), () => clock.Now, clock.Sleep);
        for (var frame = 0; frame < 3; frame++)
        {
            var start = clock.Now;
            pacer.FrameStarts();
            clock.Now += TimeSpan.FromMilliseconds(workMs);
            pacer.FrameEnds();
            var length = (clock.Now - start).TotalMilliseconds;
            Assert.InRange(length, leastMs - Tick, Math.Max(leastMs, workMs) + 1.5);
        }
        if (workMs >= 1000.0 / 60) Assert.Empty(clock.Sleeps);
    }

    [Fact]
    public void A_slow_frame_is_not_made_up_for_by_shorter_ones_after_it()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(TimeSpan.FromSeconds(1.0 / 60), () => clock.Now, clock.Sleep);
        pacer.FrameStarts();
        clock.Now += TimeSpan.FromMilliseconds(100);
        pacer.FrameEnds();
        var start = clock.Now;
        pacer.FrameStarts();
        pacer.FrameEnds();
        Assert.True((clock.Now - start).TotalMilliseconds >= 1000.0 / 60 - Tick);
    }
}
