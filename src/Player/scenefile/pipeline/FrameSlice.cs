using System.Diagnostics;
using ruvamo.runtime.threading;

namespace ruvamo.serializer;

/// <summary>
/// The part of a frame a load's main-thread steps may use (<see cref="RMJobSchedule.FrameBudgetMilliseconds"/>): a
/// step checks <see cref="Spent"/> between records and pauses to the next frame once it is.
/// </summary>
internal struct FrameSlice
{
    private long _start;

    /// <summary>Starts the slice of this frame.</summary>
    public void Begin() => _start = Stopwatch.GetTimestamp();

    public readonly bool Spent => Stopwatch.GetElapsedTime(_start).TotalMilliseconds >= RMJobSchedule.FrameBudgetMilliseconds;
}
