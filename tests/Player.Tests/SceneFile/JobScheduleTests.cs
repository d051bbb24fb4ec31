using System.Collections;
using Engine;
using ruvamo.runtime.threading;
using ruvamo.serializer;
using Xunit;
using static Player.Tests.SceneFile.SceneFileFixtures;

namespace Player.Tests.SceneFile;

/// <summary>
/// The schedule is stepped by hand as the main thread would once per frame. Waiting for workers uses a
/// generous timeout only as a guard against hangs; no test depends on timing.
/// </summary>
public sealed class JobScheduleTests : IDisposable
{
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(30);
    private readonly RecordingLogSink _log = new();
    private readonly ILogSink _previous;

    public JobScheduleTests()
    {
        _previous = Log.Sink;
        Log.Sink = _log;
    }

    public void Dispose() => Log.Sink = _previous;

    private static RMJobSchedule Schedule(Action? onStop = null, int maxThreads = 0) =>
        new("QelApi", null, autostart: false, stopWhenJobsDone: true, onStop, maxThreads);

    /// <summary>Steps until the schedule stops, waiting for the workers between steps.</summary>
    private static int RunToStop(RMJobSchedule schedule)
    {
        int frames = 0;
        while (schedule.Step())
        {
            Assert.True(schedule.WaitForWork(Guard), "workers did not finish");
            Assert.True(++frames < 1000, "schedule never stopped");
        }
        return frames;
    }

    [Fact]
    public void CompletionsRunOnTheMainThreadExactlyOnceThenTheStopAction()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var events = new List<string>();
        var workThreads = new int[20];
        var schedule = Schedule(() => events.Add("stop"));
        for (int i = 0; i < 20; i++)
        {
            int k = i;
            schedule.AddJob(() => workThreads[k] = Environment.CurrentManagedThreadId, job =>
            {
                Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
                Assert.Same(schedule, job.AsyncState);
                events.Add("done " + k);
            }, schedule);
        }
        Assert.Equal(20, schedule.numberOfJobs);
        schedule.Start();
        RunToStop(schedule);

        Assert.Equal(21, events.Count);
        Assert.Equal("stop", events[^1]);
        Assert.Equal(Enumerable.Range(0, 20).Select(i => "done " + i).OrderBy(s => s), events.Take(20).OrderBy(s => s));
        Assert.DoesNotContain(mainThread, workThreads);
        Assert.True(schedule.IsStopped);
        Assert.Equal(20, schedule.JobsCompleted);
        Assert.True(schedule.JoinWorkers(Guard));
    }

    [Fact]
    public void NothingCompletesBeforeTheMainThreadSteps()
    {
        bool completed = false;
        var schedule = Schedule();
        // The worker is held until the first step has returned, so that step cannot see the work already done.
        using var release = new ManualResetEventSlim(false);
        var job = schedule.AddJob(() => release.Wait(Guard), _ => completed = true, null);
        schedule.Start();
        Assert.True(schedule.Step()); // launches the worker
        Assert.False(completed);
        release.Set();
        Assert.True(schedule.WaitForWork(Guard));
        Assert.False(completed);
        Assert.False(job.IsCompleted);
        Assert.False(schedule.Step()); // completes and stops
        Assert.True(completed);
        Assert.True(job.IsCompleted);
        Assert.True(job.AsyncWaitHandle.WaitOne(0));
    }

    [Fact]
    public void AFailedJobIsKeptAndReportedOnTheMainThread()
    {
        var failed = new List<RMAsyncJob>();
        bool otherRan = false;
        var schedule = Schedule();
        schedule.JobFailed += failed.Add;
        var bad = schedule.AddJob(() => throw new InvalidDataException("boom"), null, null);
        schedule.AddJob(() => { }, _ => otherRan = true, null);
        schedule.Start();
        RunToStop(schedule);

        Assert.Same(bad, Assert.Single(failed));
        Assert.Same(bad, Assert.Single(schedule.FailedJobs));
        Assert.IsType<InvalidDataException>(bad.exception);
        Assert.True(otherRan);
        Assert.True(_log.Contains(LogLevel.Exception, "boom"));
    }

    [Fact]
    public void AFailingCompletionDoesNotStopTheOthers()
    {
        int ran = 0;
        var schedule = Schedule();
        schedule.AddJob(() => { }, _ => throw new InvalidOperationException("in completion"), null);
        schedule.AddJob(() => { }, _ => ran++, null);
        schedule.AddJob(() => { }, _ => ran++, null);
        schedule.Start();
        RunToStop(schedule);
        Assert.Equal(2, ran);
        Assert.True(_log.Contains(LogLevel.Exception, "in completion"));
    }

    [Fact]
    public void AStoppedLoadsJobsNeverReachTheNextLoad()
    {
        // The old load's job is still running on its worker when the load is abandoned.
        using var release = new ManualResetEventSlim(false);
        var started = new ManualResetEventSlim(false);
        var state = new List<string>();
        var oldLoad = Schedule();
        oldLoad.AddJob(() =>
        {
            started.Set();
            release.Wait(Guard);
        }, _ => state.Add("old"), null);
        oldLoad.Start();
        oldLoad.Step();
        Assert.True(started.Wait(Guard));
        oldLoad.Stop();

        var newLoad = Schedule();
        newLoad.AddJob(() => { }, _ => state.Add("new"), null);
        newLoad.Start();
        release.Set();
        Assert.True(oldLoad.JoinWorkers(Guard));
        RunToStop(newLoad);
        Assert.False(oldLoad.Step());

        Assert.Equal(new[] { "new" }, state);
        Assert.Throws<InvalidOperationException>(() => oldLoad.AddJob(() => { }, null, null));
    }

    [Fact]
    public void JobsAddedWhileRunningAreStillPickedUp()
    {
        // Workers wait for work rather than ending when the queue is momentarily empty.
        int done = 0;
        var schedule = new RMJobSchedule("QelApi", null, autostart: true, stopWhenJobsDone: false, null, maxThreads: 2);
        schedule.AddJob(() => { }, _ => done++, null);
        schedule.Step();
        Assert.True(schedule.WaitForWork(Guard));
        schedule.Step();
        schedule.AddJob(() => { }, _ => done++, null);
        schedule.Step();
        Assert.True(schedule.WaitForWork(Guard));
        schedule.Step();
        Assert.Equal(2, done);
        schedule.ScheduleForStop();
        Assert.False(schedule.Step());
        Assert.True(schedule.JoinWorkers(Guard));
    }

    [Theory]
    [InlineData(DefaultUnset, 16, 16)]
    [InlineData(DefaultUnset, 64, 64)]
    [InlineData(8, 16, 8)]
    [InlineData(1, 16, 2)]
    [InlineData(0, 16, 2)]
    [InlineData(-3, 16, 16)]
    [InlineData(1000, 8, 8)]
    [InlineData(4, 1, 2)]
    public void ThreadCountIsBoundedByTheMachine(int stored, int processors, int expected)
    {
        Assert.Equal(expected, RMJobSchedule.ThreadsFromSetting(stored, processors));
    }

    private const int DefaultUnset = RMJobSchedule.DefaultThreads;

    [Fact]
    public void ThreadSettingIsReadOnceThroughTheSettingsHook()
    {
        var keys = new List<string>();
        var previous = RMJobSchedule.Settings;
        RMJobSchedule.ResetMaxThreads();
        RMJobSchedule.Settings = (key, def) =>
        {
            keys.Add(key + "=" + def);
            return 2;
        };
        try
        {
            Assert.Equal(2, RMJobSchedule.MAX_THREADS);
            Assert.Equal(2, RMJobSchedule.MAX_THREADS);
            Assert.Equal(new[] { "qel.load.threads=64" }, keys);
        }
        finally
        {
            RMJobSchedule.Settings = previous;
            RMJobSchedule.ResetMaxThreads();
        }
    }

    [Fact]
    public void WorkersAreNamedAfterTheRunnerAndNeverExceedTheLimit()
    {
        var schedule = Schedule(maxThreads: 2);
        for (int i = 0; i < 10; i++) schedule.AddJob(() => { }, null, null);
        schedule.Start();
        RunToStop(schedule);
        Assert.Equal(2, schedule.ThreadCount);
        Assert.Equal(new[] { "thread-QelApi0", "thread-QelApi1" }, schedule.WorkerThreads.Select(t => t.Name));
        Assert.Equal("thread-Editor", new RMJobSchedule(null, null, false, true, null).scheduleName);
    }

    [Fact]
    public void NoMoreWorkersThanJobs()
    {
        var schedule = Schedule();
        schedule.AddJob(() => { }, null, null);
        schedule.Start();
        RunToStop(schedule);
        Assert.Equal(1, schedule.ThreadCount);
    }

    [Fact]
    public void RoutineWaitsForAFrameWithWorkThenStepsEachFrame()
    {
        IEnumerator? routine = null;
        var schedule = new RMJobSchedule("Runner", r => routine = r, autostart: false, stopWhenJobsDone: true, null);
        schedule.Start();
        Assert.NotNull(routine);
        Assert.True(routine!.MoveNext()); // first frame: nothing pending yet
        schedule.AddJob(() => { }, null, null);
        Assert.True(routine.MoveNext()); // pending noticed
        Assert.Equal(0, schedule.ThreadCount);
        int guard = 0;
        while (routine.MoveNext())
        {
            schedule.WaitForWork(Guard);
            Assert.True(++guard < 100);
        }
        Assert.True(schedule.IsStopped);
        Assert.Equal(1, schedule.ThreadCount);
    }

    [Fact]
    public void StopRunsTheStopActionOnceAndCountsTheSchedule()
    {
        int before = RMJobSchedule.numberOfSchedules;
        int stops = 0;
        var schedule = Schedule(() => stops++);
        Assert.Equal(before + 1, RMJobSchedule.numberOfSchedules);
        schedule.Stop();
        schedule.Stop();
        Assert.Equal(1, stops);
        Assert.Equal(before, RMJobSchedule.numberOfSchedules);
    }

    [Fact]
    public void JobsThatNeverBeganAreDroppedOnStopAndTheirWorkNeverRuns()
    {
        var schedule = Schedule();
        int ran = 0, dropped = 0;
        for (int i = 0; i < 3; i++) schedule.AddJob(() => ran++, null, null, () => dropped++);
        schedule.Start();
        schedule.Stop();
        Assert.True(schedule.JoinWorkers(Guard));
        Assert.Equal(0, ran);
        Assert.Equal(3, dropped);
    }

    // Jobs queued before the start get their workers at once; those wait for the first step, and end with a stop
    // that comes before it, their jobs dropped unrun.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WorkersMadeBeforeTheStartTakeNoJobBeforeTheFirstStep(bool started)
    {
        var schedule = Schedule(maxThreads: 2);
        int ran = 0, dropped = 0;
        for (int i = 0; i < 3; i++) schedule.AddJob(() => Interlocked.Increment(ref ran), null, null, () => dropped++);
        if (started) schedule.Start();
        Assert.Equal(2, schedule.ThreadsMade.Count);
        // Once both are up and waiting, a worker that took jobs early would have run them by now.
        var deadline = DateTime.UtcNow + Guard;
        while (!schedule.ThreadsMade.All(t => t.ThreadState.HasFlag(ThreadState.WaitSleepJoin)) && DateTime.UtcNow < deadline) Thread.Sleep(1);
        Assert.Equal(0, schedule.ThreadCount);
        Assert.False(schedule.WaitForWork(Guard));
        schedule.Stop();
        Assert.True(schedule.JoinWorkers(Guard));
        Assert.Equal(0, ran);
        Assert.Equal(3, dropped);
    }

    [Fact]
    public void MeshJobsDecodeOnWorkersAndApplyOnTheMainThread()
    {
        using var _ = Codec(true, true);
        var errors = new List<string>();
        var good = RMMeshIO.WriteMesh(Quad());
        var schedule = Schedule();
        RMDeserializeMeshThreaded.Reset();
        var goodMesh = new Mesh { Name = "good" };
        var badMesh = new Mesh { Name = "bad" };
        RMDeserializeMeshThreaded.Dispatch(goodMesh, RMBlobBuffer.Wrap(good), schedule, errors.Add);
        RMDeserializeMeshThreaded.Dispatch(badMesh, good[..20], schedule, errors.Add);
        Assert.Equal(0, goodMesh.VertexCount);
        schedule.Start();
        RunToStop(schedule);

        Assert.Equal(4, goodMesh.VertexCount);
        Assert.Equal(0, badMesh.VertexCount);
        Assert.Contains("mesh 'bad' could not be decoded: ", Assert.Single(errors));
        Assert.Equal(2, RMDeserializeMeshThreaded.startedOperations);
        Assert.Equal(2, RMDeserializeMeshThreaded.finishedOperations);
    }

    [Theory]
    [InlineData(0.0, true)]       // no time: one completion per frame, and the load still moves
    [InlineData(10_000.0, false)] // time to spare: every finished job in one frame
    public void CompletionsOfAFrameStopAtTheFrameBudget(double budget, bool oneAtATime)
    {
        var previous = RMJobSchedule.FrameBudgetMilliseconds;
        RMJobSchedule.FrameBudgetMilliseconds = budget;
        try
        {
            var completed = 0;
            var schedule = Schedule();
            for (int i = 0; i < 5; i++) schedule.AddJob(() => { }, _ => completed++, null);
            schedule.Start();
            schedule.Step(); // launches the workers (and may see a job that already ended)
            Assert.True(completed <= (oneAtATime ? 1 : 5));
            Assert.True(schedule.WaitForWork(Guard));
            while (completed < 5)
            {
                int before = completed;
                schedule.Step();
                Assert.Equal(oneAtATime ? before + 1 : 5, completed);
            }
            Assert.True(schedule.IsStopped); // all done: it stopped
        }
        finally
        {
            RMJobSchedule.FrameBudgetMilliseconds = previous;
        }
    }
}
