using BenchmarkDotNet.Attributes;
using ruvamo.runtime.threading;

namespace Bench;

/// <summary>
/// The job schedule alone: a load's worth of jobs (200) of fixed arithmetic, with no memory traffic, handed out to
/// 1, 2, 4 and 8 workers, from the step that lets the workers begin to the schedule's stop, steps back to back. What
/// waking the workers, taking jobs and handing finished ones to the main thread cost: the ideal is the one-worker
/// time over the worker count. The jobs are queued and the schedule started untimed, as a load does it frames before.
/// </summary>
[ShortRunJob]
public class JobScheduleBenchmark
{
    private const int Jobs = 200;
    // About 30 us of dependent arithmetic, the time a mesh job of the 1,000,000-triangle scene takes on one worker.
    private const int Rounds = 15_000;

    private RMJobSchedule? _schedule;
    private long _sink;

    [Params(1, 2, 4, 8)]
    public int Workers { get; set; }

    [IterationSetup]
    public void QueueTheJobs()
    {
        _schedule = new RMJobSchedule("bench", null, autostart: false, stopWhenJobsDone: true, null, Workers);
        for (int i = 0; i < Jobs; i++)
        {
            ulong seed = (ulong)i + 1;
            _schedule.AddJob(() => Interlocked.Add(ref _sink, (long)Arithmetic(seed)), null, null);
        }
        _schedule.Start();
    }

    [Benchmark]
    public int HandOut()
    {
        int frames = 0;
        while (_schedule!.Step()) frames++;
        return frames;
    }

    private static ulong Arithmetic(ulong x)
    {
        for (int i = 0; i < Rounds; i++)
        {
            x ^= x << 13;
            x ^= x >> 7;
            x ^= x << 17;
        }
        return x;
    }
}
