/*
 * Exercises RMJobSchedule, which runs the work of queued jobs on worker threads and their
 * completions on the thread that calls Step. A typical test queues jobs, calls Start, then lets
 * RunToStop alternate Step and WaitForWork until Step returns false. Other tests step by hand to
 * catch the states in between: before the first step, after a stop, or with workers asleep.
 * Threads are lent by a pool under the runner's name, so tests that look at thread identity take a
 * unique name from OwnSchedule. Log.Sink, the thread setting, the frame budget and the pool's idle
 * time are static, so whatever a test changes is put back afterwards.
 */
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
        // xUnit builds a new instance for each test case and disposes it afterwards, so every case
        // starts with an empty log and the static sink is put back even when the case fails.
        _previous = Log.Sink;
        Log.Sink = _log;
    }

    public void Dispose() => Log.Sink = _previous;

    /// <summary>
    /// With autostart off, a test can queue its jobs before anything runs. With stopWhenJobsDone
    /// on, the step that runs the last completion also stops the schedule, which is what lets
    /// RunToStop end.
    /// </summary>
    private static RMJobSchedule Schedule(Action? onStop = null, int maxThreads = 0) =>
        new("QelApi", null, autostart: false, stopWhenJobsDone: true, onStop, maxThreads);

    /// <summary>Steps until the schedule stops, waiting for the workers between steps.</summary>
    private static int RunToStop(RMJobSchedule schedule)
    {
        // Counts the steps that returned true; the final one, which returns false, is left out.
        // The limit of 1000 turns a schedule that keeps going into a failed test instead of an
        // endless loop.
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
        // The list needs no lock because completions and the stop action both run on the stepping
        // thread.
        var schedule = Schedule(() => events.Add("stop"));
        for (int i = 0; i < 20; i++)
        {
            // Each lambda needs its own copy of the index. Capturing i itself would let jobs that
            // run after the loop see 20 and write outside the array.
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

        // Twenty completions and one stop make 21 entries, with the stop last. Workers may finish
        // in any order, so the completions are compared after sorting both sides.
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
        // The work has ended at this point, yet neither the completion has run nor is the job
        // marked completed, because both wait for the next Step.
        Assert.True(schedule.WaitForWork(Guard));
        Assert.False(completed);
        Assert.False(job.IsCompleted);
        Assert.False(schedule.Step()); // completes and stops
        Assert.True(completed);
        Assert.True(job.IsCompleted);
        // A zero timeout polls without blocking, so this passes only if the handle is already
        // signalled.
        Assert.True(job.AsyncWaitHandle.WaitOne(0));
    }

    [Fact]
    public void AFailedJobIsKeptAndReportedOnTheMainThread()
    {
        var failed = new List<RMAsyncJob>();
        bool otherRan = false;
        var schedule = Schedule();
        // Subscribed before the start so that no failure can be missed.
        schedule.JobFailed += failed.Add;
        var bad = schedule.AddJob(() => throw new InvalidDataException("boom"), null, null);
        schedule.AddJob(() => { }, _ => otherRan = true, null);
        schedule.Start();
        RunToStop(schedule);

        // The same job object reaches the event and FailedJobs, once in each, and carries the
        // exception its work threw. The second job shows that one failure does not hold up the
        // rest.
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
        // The throwing completion is queued ahead of the other two, so both counts arriving shows
        // that Step logs the exception and carries on.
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
        // This step puts the old job on a worker. Waiting for started before the stop matters: a
        // job that had not begun would be dropped, and the test would no longer cover work that
        // outlives its load.
        oldLoad.Step();
        Assert.True(started.Wait(Guard));
        oldLoad.Stop();

        var newLoad = Schedule();
        newLoad.AddJob(() => { }, _ => state.Add("new"), null);
        newLoad.Start();
        // Released only once the new load has started, so the old job's work ends while the new
        // load is active, the moment at which a completion could land in the wrong load.
        release.Set();
        Assert.True(oldLoad.JoinWorkers(Guard));
        RunToStop(newLoad);
        // A stopped schedule's Step returns false and does not run the completion of work that
        // ended after the stop; adding another job to it throws.
        Assert.False(oldLoad.Step());

        Assert.Equal(new[] { "new" }, state);
        Assert.Throws<InvalidOperationException>(() => oldLoad.AddJob(() => { }, null, null));
    }

    [Fact]
    public void JobsAddedWhileRunningAreStillPickedUp()
    {
        // Workers wait for work rather than ending when the queue is momentarily empty.
        int done = 0;
        // Autostart replaces the call to Start, and stopWhenJobsDone is off so that the schedule
        // outlives the moment between the two jobs when nothing is queued.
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
        // Nothing else would end this schedule. The request takes effect in the next Step, which
        // returns false.
        schedule.ScheduleForStop();
        Assert.False(schedule.Step());
        Assert.True(schedule.JoinWorkers(Guard));
    }

    [Fact]
    public void JobsAddedWhileWorkersSleepWakeAsManyWorkersAsJobs()
    {
        // Both workers idle and blocked; two jobs that can only end together need both of them woken.
        var schedule = OwnSchedule("Wake", 2);
        using var both = new CountdownEvent(2);
        // Each of these two jobs waits for the other, so one worker cannot run both. That makes
        // sure two workers exist before they are left to fall asleep.
        for (int i = 0; i < 2; i++) schedule.AddJob(() => { both.Signal(); both.Wait(Guard); }, null, null);
        schedule.Start();
        schedule.Step();
        Assert.True(schedule.WaitForWork(Guard));
        // Polls until both workers are blocked. If that is not seen by the deadline, the test goes
        // on regardless rather than hanging.
        var deadline = DateTime.UtcNow + Guard;
        while (!schedule.WorkerThreads.All(t => t.ThreadState.HasFlag(ThreadState.WaitSleepJoin)) && DateTime.UtcNow < deadline) Thread.Sleep(1);

        using var together = new CountdownEvent(2);
        bool[] ended = new bool[2];
        for (int i = 0; i < 2; i++)
        {
            int k = i;
            schedule.AddJob(() =>
            {
                together.Signal();
                // Wait returns false on a timeout, so an entry is true only if the other job was
                // running too. With a single worker woken, the first job would wait out the whole
                // guard and record false.
                ended[k] = together.Wait(Guard);
            }, null, null);
        }
        // No Step comes between adding the jobs and this wait, so AddJob itself has to wake the
        // sleeping workers.
        Assert.True(schedule.WaitForWork(Guard));
        Assert.Equal(new[] { true, true }, ended);
        RunToStop(schedule);
        Assert.True(schedule.JoinWorkers(Guard));
    }

    /// <summary>
    /// A stored value is held between 2 and the processor count, and the minimum wins when they
    /// conflict: 1000 on 8 processors gives 8, while 4 on 1 processor gives 2. A negative value
    /// such as -3 gives the processor count, but 0 counts as a small number and gives 2.
    /// </summary>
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

    /// <summary>
    /// Attribute arguments must be compile-time constants, which this can be because DefaultThreads
    /// is one.
    /// </summary>
    private const int DefaultUnset = RMJobSchedule.DefaultThreads;

    [Fact]
    public void ThreadSettingIsReadOnceThroughTheSettingsHook()
    {
        var keys = new List<string>();
        var previous = RMJobSchedule.Settings;
        // Clears a value cached by an earlier read, which would otherwise be returned without
        // calling the hook.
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
            // Two reads leave one entry, so the first answer is cached. The entry also pins the
            // key and the default of 64 passed to the hook.
            Assert.Equal(new[] { "qel.load.threads=64" }, keys);
        }
        finally
        {
            RMJobSchedule.Settings = previous;
            // Without this second reset the cached 2 would stay in force for schedules made by
            // later tests.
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
        // Ten jobs with a limit of 2 give two threads, numbered from 0 after the schedule's name.
        // A null runner name becomes Editor.
        Assert.Equal(2, schedule.ThreadCount);
        Assert.Equal(new[] { "thread-QelApi0", "thread-QelApi1" }, schedule.WorkerThreads.Select(t => t.Name));
        Assert.Equal("thread-Editor", new RMJobSchedule(null, null, false, true, null).scheduleName);
    }

    [Fact]
    public void NoMoreWorkersThanJobs()
    {
        // No limit is passed here, so the single job is what keeps the thread count at one.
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
        // The second argument receives the stepping routine when Start is called; each MoveNext
        // below plays the part of one frame.
        var schedule = new RMJobSchedule("Runner", r => routine = r, autostart: false, stopWhenJobsDone: true, null);
        schedule.Start();
        Assert.NotNull(routine);
        Assert.True(routine!.MoveNext()); // first frame: nothing pending yet
        schedule.AddJob(() => { }, null, null);
        Assert.True(routine.MoveNext()); // pending noticed
        // The frame that notices the pending job does not launch a worker yet; stepping begins
        // with the frame after it.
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
        // The counter is static and shared by all schedules, so the test compares against its
        // value beforehand. Construction adds one, and two stops take off one.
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
        // The fourth argument runs when a job is dropped without having begun. No Step comes
        // between Start and Stop, so all three jobs end that way.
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
        // Three jobs under a limit of 2 have already made two threads, with or without the start.
        // ThreadCount below still reads 0 because no step has taken place.
        Assert.Equal(2, schedule.ThreadsMade.Count);
        // Once both are up and waiting, a worker that took jobs early would have run them by now.
        var deadline = DateTime.UtcNow + Guard;
        while (!schedule.ThreadsMade.All(t => t.ThreadState.HasFlag(ThreadState.WaitSleepJoin)) && DateTime.UtcNow < deadline) Thread.Sleep(1);
        Assert.Equal(0, schedule.ThreadCount);
        // The wait reports false because the three jobs are still queued and no step has let a
        // worker take them.
        Assert.False(schedule.WaitForWork(Guard));
        schedule.Stop();
        Assert.True(schedule.JoinWorkers(Guard));
        Assert.Equal(0, ran);
        Assert.Equal(3, dropped);
    }

    // A runner name of the test's own, so no schedule of another test can borrow its pooled threads meanwhile.
    private static RMJobSchedule OwnSchedule(string runner, int maxThreads) =>
        new(runner + Guid.NewGuid().ToString("N"), null, autostart: false, stopWhenJobsDone: true, null, maxThreads);

    // Right after the stop, the first schedule's workers may still be on their way back to the pool.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheNextScheduleBorrowsTheThreadsOfAStoppedOneUnderTheSameNames(bool joinedFirst)
    {
        var first = OwnSchedule("Reuse", 2);
        // Cutting the prefix off the schedule name gives the runner name back, so both schedules
        // ask the pool for threads under the same name.
        var next = new RMJobSchedule(first.scheduleName["thread-".Length..], null, false, true, null, 2);
        var ranOn = new List<Thread>[] { new(), new() };
        foreach (var (schedule, k) in new[] { (first, 0), (next, 1) })
        {
            // Both workers held until both are in a job, so each schedule lends exactly two threads.
            using var both = new CountdownEvent(2);
            for (int i = 0; i < 2; i++)
                schedule.AddJob(() =>
                {
                    // Both workers may add to the same list at once, hence the lock.
                    lock (ranOn) ranOn[k].Add(Thread.CurrentThread);
                    both.Signal();
                    Assert.True(both.Wait(Guard));
                }, null, null);
            schedule.Start();
            RunToStop(schedule);
            if (joinedFirst || schedule == next) Assert.True(schedule.JoinWorkers(Guard));
        }

        Assert.True(first.JoinWorkers(Guard));
        // The threads must match slot by slot, so that names and numbers stay the same. The lists
        // filled by the jobs are compared as sets instead, since either worker may get to its job
        // first.
        Assert.Equal(first.WorkerThreads, next.WorkerThreads);
        Assert.Equal(first.WorkerThreads.ToHashSet(), ranOn[0].ToHashSet());
        Assert.Equal(new[] { first.scheduleName + "0", first.scheduleName + "1" }, next.WorkerThreads.Select(t => t.Name));
        // JoinWorkers waits until the workers are done with the schedule, not until their threads
        // end; the threads stay alive in the pool.
        Assert.All(next.WorkerThreads, t => Assert.True(t.IsAlive));
    }

    [Fact]
    public void TwoSchedulesAtOnceEachHaveTheirOwnLimitAndThreads()
    {
        // A prop load during a scene load, on the same runner: every worker of both is in a job at the same time.
        var scene = OwnSchedule("Both", 3);
        var prop = new RMJobSchedule(scene.scheduleName["thread-".Length..], null, false, true, null, 2);
        // Five is the sum of the limits, 3 and 2. The count reaches zero only if every worker of
        // both schedules is inside a job at the same moment.
        using var all = new CountdownEvent(5);
        foreach (var schedule in new[] { scene, prop })
        {
            for (int i = 0; i < 6; i++)
                schedule.AddJob(() =>
                {
                    // There are 12 jobs but only five signals to give, and signalling a
                    // CountdownEvent that is already set throws. The check cannot race, because
                    // the first five jobs hold all the workers until the count is complete.
                    if (!all.IsSet) all.Signal();
                    Assert.True(all.Wait(Guard));
                }, null, null);
            schedule.Start();
            schedule.Step();
        }
        Assert.True(all.Wait(Guard));
        RunToStop(scene);
        RunToStop(prop);

        Assert.Equal(3, scene.ThreadCount);
        Assert.Equal(2, prop.ThreadCount);
        Assert.Empty(scene.WorkerThreads.Intersect(prop.WorkerThreads));
        Assert.True(scene.JoinWorkers(Guard) && prop.JoinWorkers(Guard));
    }

    public static TheoryData<int, bool> TakeCases => new()
    {
        { 1, false }, { 2, false }, { 8, false },
        { 1, true }, { 2, true }, { 8, true },
    };

    // Workers take jobs without a lock: no job may be taken twice or lost, even when the stop races the takes.
    [Theory]
    [MemberData(nameof(TakeCases))]
    public void EveryJobRunsOrIsDroppedExactlyOnce(int workers, bool stopMidway)
    {
        const int jobs = 400;
        // The counters that workers or drops touch use Interlocked, since a job taken twice could
        // run on two threads at once. Completions stay on the stepping thread and need no such
        // care.
        var runs = new int[jobs];
        var drops = new int[jobs];
        var completions = new int[jobs];
        int ran = 0;
        using var someRan = new ManualResetEventSlim(false);
        var schedule = OwnSchedule("Take", workers);
        for (int i = 0; i < jobs; i++)
        {
            int k = i;
            schedule.AddJob(() =>
            {
                Interlocked.Increment(ref runs[k]);
                // The fiftieth run (400 / 8) sets the event. Interlocked.Increment returns each
                // number once, so exactly one job sees 50.
                if (Interlocked.Increment(ref ran) == jobs / 8) someRan.Set();
            }, _ => completions[k]++, null, () => Interlocked.Increment(ref drops[k]));
        }
        schedule.Start();
        if (stopMidway)
        {
            schedule.Step();
            Assert.True(someRan.Wait(Guard));
            schedule.Stop();
            // A copy, because the array may not change after the stop: jobs still running then end
            // normally, but their completions must not run.
            var completedAtStop = completions.ToArray();
            Assert.True(schedule.JoinWorkers(Guard));
            Assert.False(schedule.Step());
            Assert.Equal(completedAtStop, completions);
        }
        else
        {
            RunToStop(schedule);
            Assert.True(schedule.JoinWorkers(Guard));
            Assert.All(completions, c => Assert.Equal(1, c));
        }

        Assert.Equal(workers, schedule.ThreadCount);
        // A lost job would add up to 0 here, and one taken twice, or both run and dropped, to 2.
        for (int i = 0; i < jobs; i++) Assert.Equal(1, runs[i] + drops[i]);
        // Compares runs (First) with completions (Second). A job cut off by the stop may have run
        // without completing, but none may complete without having run.
        Assert.All(runs.Zip(completions), rc => Assert.True(rc.Second <= rc.First));
        if (!stopMidway) Assert.All(drops, d => Assert.Equal(0, d));
    }

    [Fact]
    public void APooledThreadEndsByItselfAfterItsIdleTime()
    {
        int previous = RMWorkerPool.IdleMilliseconds;
        // Set before the schedule is made, so its threads find the short time once they go idle in
        // the pool.
        RMWorkerPool.IdleMilliseconds = 20;
        try
        {
            var schedule = OwnSchedule("Idle", 2);
            using var both = new CountdownEvent(2);
            for (int i = 0; i < 2; i++) schedule.AddJob(() => { both.Signal(); both.Wait(Guard); }, null, null);
            schedule.Start();
            RunToStop(schedule);
            Assert.True(schedule.JoinWorkers(Guard));
            Assert.Equal(2, schedule.ThreadCount);
            // This joins the threads themselves, so it succeeds only when they have really ended,
            // which the earlier JoinWorkers does not show.
            Assert.All(schedule.WorkerThreads, t => Assert.True(t.Join(Guard), t.Name + " did not end"));
        }
        finally
        {
            RMWorkerPool.IdleMilliseconds = previous;
        }
    }

    [Fact]
    public void MeshJobsDecodeOnWorkersAndApplyOnTheMainThread()
    {
        using var _ = Codec(true, true);
        var errors = new List<string>();
        var good = RMMeshIO.WriteMesh(Quad());
        var schedule = Schedule();
        // The operation counters are static, so they are cleared for the totals of 2 below to
        // cover just these dispatches.
        RMDeserializeMeshThreaded.Reset();
        var goodMesh = new Mesh { Name = "good" };
        var badMesh = new Mesh { Name = "bad" };
        RMDeserializeMeshThreaded.Dispatch(goodMesh, RMBlobBuffer.Wrap(good), schedule, errors.Add);
        // Only the first 20 bytes of the valid blob are passed, so decoding fails on the worker.
        RMDeserializeMeshThreaded.Dispatch(badMesh, good[..20], schedule, errors.Add);
        Assert.Equal(0, goodMesh.VertexCount);
        schedule.Start();
        RunToStop(schedule);

        Assert.Equal(4, goodMesh.VertexCount);
        Assert.Equal(0, badMesh.VertexCount);
        Assert.Contains("mesh 'bad' could not be decoded: ", Assert.Single(errors));
        Assert.Equal(2, RMDeserializeMeshThreaded.startedOperations);
        // The failed decode counts as finished too, so started and finished operations agree even
        // when a mesh is damaged.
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
            // A job may already have ended by the time the first step looks, so one completion is
            // allowed without a budget and all five with plenty.
            Assert.True(completed <= (oneAtATime ? 1 : 5));
            // All five jobs must have finished before the exact counts below can hold; otherwise a
            // step might find nothing to complete.
            Assert.True(schedule.WaitForWork(Guard));
            while (completed < 5)
            {
                int before = completed;
                schedule.Step();
                // With a budget of 0 a step runs one completion, so the count goes up by one; with
                // 10,000 ms a single step runs all that remain.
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
