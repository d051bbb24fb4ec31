using System.Diagnostics;

namespace Qelvane.Desktop;

/// <summary>
/// Holds each frame of a headless run to at least a set length of wall time, so the fixed step's simulated time keeps
/// pace with the worker threads that load and decode beside the frames. A slow frame is not made up for by shorter
/// ones: each frame is measured from its own start.
/// </summary>
public sealed class FramePacer
{
    static readonly TimeSpan SpinBelow = TimeSpan.FromMilliseconds(2);
    readonly TimeSpan _frame;
    readonly Func<TimeSpan> _now;
    readonly Action<TimeSpan> _sleep;
    TimeSpan _frameStart;

    public FramePacer(TimeSpan frame) : this(frame, WallClock(), Sleep) { }

    static Func<TimeSpan> WallClock()
    {
        var watch = Stopwatch.StartNew();
        return () => watch.Elapsed;
    }

    /// <param name="now">The wall clock, read at a frame's start and end.</param>
    /// <param name="sleep">Waits about the given time.</param>
    public FramePacer(TimeSpan frame, Func<TimeSpan> now, Action<TimeSpan> sleep)
    {
        _frame = frame;
        _now = now;
        _sleep = sleep;
    }

    public void FrameStarts() => _frameStart = _now();

    /// <summary>Returns once the frame has lasted its length.</summary>
    public void FrameEnds()
    {
        var end = _frameStart + _frame;
        while (true)
        {
            var left = end - _now();
            if (left <= TimeSpan.Zero) return;
            _sleep(left > SpinBelow ? left - TimeSpan.FromMilliseconds(1) : TimeSpan.Zero);
        }
    }

    static void Sleep(TimeSpan time)
    {
        if (time > TimeSpan.Zero) Thread.Sleep(time);
        else Thread.Yield();
    }
}
