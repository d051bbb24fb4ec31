using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics;
using Engine;

namespace ruvamo.runtime.threading;

/// <summary>
/// Runs jobs on background worker threads and their completions on the main thread, once per frame. The workers
/// are threads of the process-wide <see cref="RMWorkerPool"/>, lent to the schedule as soon as jobs are queued
/// before <see cref="Start"/>, so they are up by the time the work may begin; none of them takes a job before the
/// first <see cref="Step"/>. Pending and finished jobs are in lock-free queues: a worker takes a job with one atomic
/// step and wakes nobody when it hands one over. An idle worker polls briefly before it blocks on a signal of its
/// own, which new jobs, the first step and <see cref="Stop"/> raise without holding any lock the worker needs. A
/// schedule runs from <see cref="Start"/> to <see cref="Stop"/> once; after a stop no completion of it ever runs,
/// its workers leave it as soon as they are idle, so a stopped load's jobs cannot reach the state of the next load.
/// </summary>
public sealed class RMJobSchedule
{
    public const string ThreadsSettingKey = "qel.load.threads";
    public const int DefaultThreads = 64;

    private static int _maxThreads = -1;
    private static int _numberOfSchedules;

    // How long an idle worker polls for work before it blocks: longer than a wake-up of a blocked thread costs.
    private static readonly long IdleSpinTicks = Stopwatch.Frequency / 20_000;
    // How long after the start the lent workers poll for the first step, which comes with the next frame: a frame
    // of load work (the frame budget) and a little more. A later first step finds them blocked and wakes them.
    // The polling costs a few milliseconds of each worker's time once per load.
    private static readonly long ReleaseSpinTicks = Stopwatch.Frequency / 200;

    private readonly ConcurrentQueue<RMAsyncJob> _workToBeDone = new();
    private readonly ConcurrentQueue<RMAsyncJob> _completedWork = new();
    private readonly List<Thread> _workerThreads;
    private readonly List<RMWorkerThread> _workers;
    private readonly List<RMAsyncJob> _failedJobs = new();
    private readonly string? _runnerName;
    private readonly Action<IEnumerator>? _startRoutine;
    private readonly int _threadLimit;
    private readonly Action? _onStop;
    private volatile bool _running;
    private volatile bool _stopped;
    // Set by the first step: workers lent before it wait for it.
    private volatile bool _released;
    private bool _hadJobs;
    private bool _stopWhenJobsDone;
    private int _activeJobs;
    private int _jobsAdded;
    private int _jobsCompleted;
    private int _workEnded;
    // Workers lent and not yet gone back to the pool.
    private int _attachedWorkers;
    private readonly object _leftLock = new();
    private readonly object _workEndedLock = new();
    private int _workEndedWaiters;
    private long _startedAt;
    private string? _scheduleName;

    /// <summary>
    /// Makes a schedule. <paramref name="startRoutine"/> starts the schedule's frame-stepped routine on the
    /// runner (first step at once); without it the owner calls <see cref="Step"/> once per frame itself.
    /// <paramref name="maxThreads"/> above 0 limits this schedule further than <see cref="MAX_THREADS"/>.
    /// </summary>
    public RMJobSchedule(string? runnerName, Action<IEnumerator>? startRoutine, bool autostart, bool stopWhenJobsDone,
        Action? onStop, int maxThreads = 0)
    {
        _runnerName = runnerName;
        _startRoutine = startRoutine;
        _stopWhenJobsDone = stopWhenJobsDone;
        _onStop = onStop;
        _threadLimit = maxThreads > 0 ? Math.Min(maxThreads, MAX_THREADS) : MAX_THREADS;
        _workerThreads = new List<Thread>(_threadLimit);
        _workers = new List<RMWorkerThread>(_threadLimit);
        Interlocked.Increment(ref _numberOfSchedules);
        if (autostart) Start();
    }

    /// <summary>
    /// Main-thread time per frame for a load's work, in milliseconds: running completions (mesh hand-overs) here, and
    /// building nodes and components and binding assets in the scene reader. Past it the rest waits for the next
    /// frame, so a big load spreads over frames. At least one completion or record goes per frame whatever the budget.
    /// </summary>
    public static double FrameBudgetMilliseconds
    {
        get => _frameBudgetMilliseconds;
        set => _frameBudgetMilliseconds = double.IsFinite(value) ? Math.Max(0, value) : DefaultFrameBudgetMilliseconds;
    }

    public const double DefaultFrameBudgetMilliseconds = 4;
    private static double _frameBudgetMilliseconds = DefaultFrameBudgetMilliseconds;

    /// <summary>Reads a stored integer setting (key, default). Set by the kit before the first schedule is made.</summary>
    public static Func<string, int, int>? Settings { get; set; }

    /// <summary>
    /// Worker threads per schedule: "qel.load.threads" (64 when unset or negative), at least 2 and at most the
    /// machine's processor count (a stored value cannot ask for more threads than cores). Read once per process.
    /// </summary>
    public static int MAX_THREADS
    {
        get
        {
            if (_maxThreads < 0)
            {
                int stored = DefaultThreads;
                try
                {
                    if (Settings is { } read) stored = read(ThreadsSettingKey, DefaultThreads);
                }
                catch (Exception e)
                {
                    Log.Warning("could not read \"" + ThreadsSettingKey + "\": " + e.Message);
                }
                _maxThreads = ThreadsFromSetting(stored, Environment.ProcessorCount);
            }
            return _maxThreads;
        }
    }

    /// <summary>The worker count a stored value gives on a machine with <paramref name="processorCount"/> processors.</summary>
    public static int ThreadsFromSetting(int stored, int processorCount)
    {
        int threads = stored < 0 ? DefaultThreads : stored;
        threads = Math.Max(2, threads);
        return Math.Min(threads, Math.Max(2, processorCount));
    }

    /// <summary>Forgets the value read for <see cref="MAX_THREADS"/> so the next use reads the setting again.</summary>
    internal static void ResetMaxThreads() => _maxThreads = -1;

    /// <summary>Schedules made and not stopped.</summary>
    public static int numberOfSchedules => Volatile.Read(ref _numberOfSchedules);

    public bool IsRunning => _running;

    public bool IsStopped => _stopped;

    public int ThreadLimit => _threadLimit;

    /// <summary>
    /// Worker threads lent to this schedule so far, counted from the first <see cref="Step"/> (those lent earlier
    /// wait for it); never more than <see cref="ThreadLimit"/>.
    /// </summary>
    public int ThreadCount => _released ? _workerThreads.Count : 0;

    public IReadOnlyList<Thread> WorkerThreads => _released ? _workerThreads : Array.Empty<Thread>();

    /// <summary>Every worker thread lent, those still waiting for the first step included.</summary>
    internal IReadOnlyList<Thread> ThreadsMade => _workerThreads;

    /// <summary>Pending jobs.</summary>
    public int numberOfJobs => _workToBeDone.Count;

    public int JobsAdded => _jobsAdded;

    public int JobsCompleted => _jobsCompleted;

    /// <summary>Jobs whose work failed, in the order their completions ran (main thread).</summary>
    public IReadOnlyList<RMAsyncJob> FailedJobs => _failedJobs;

    /// <summary>Raised on the main thread after the completion of a job whose work failed.</summary>
    public event Action<RMAsyncJob>? JobFailed;

    public string scheduleName => _scheduleName ??= "thread-" + (_runnerName ?? "Editor");

    public void Start()
    {
        if (_running || _stopped) return;
        _startedAt = Stopwatch.GetTimestamp();
        _running = true;
        Interlocked.MemoryBarrier();
        // Lent workers blocked since their jobs were queued poll for the first step from now on, so they take
        // their first jobs at once instead of after a wake-up.
        foreach (var worker in _workers) worker.Wake();
        _startRoutine?.Invoke(Routine());
    }

    /// <summary>Queues a job (main thread). A stopped schedule takes no more jobs.</summary>
    public RMAsyncJob AddJob(Action work, Action<RMAsyncJob>? callback, object? state, Action? dropped = null)
    {
        if (_stopped) throw new InvalidOperationException("the job schedule has stopped; no more jobs can be added");
        var job = new RMAsyncJob(work, callback, state) { dropped = dropped };
        _workToBeDone.Enqueue(job);
        _hadJobs = true;
        _jobsAdded++;
        if (_released) WakeOneIdle();
        // Lent now, a worker is up and waiting by the time the work may begin, and a new thread's start overlaps
        // the rest of the queuing.
        if (!_running) LaunchWorkers();
        return job;
    }

    public void ScheduleForStop() => _stopWhenJobsDone = true;

    /// <summary>
    /// Ends the schedule: workers end as soon as they are idle (a job already running finishes but its
    /// completion never runs), jobs that never began are dropped, the lists are emptied and the stop action runs.
    /// </summary>
    public void Stop()
    {
        if (_stopped) return;
        _stopped = true;
        _running = false;
        Interlocked.Decrement(ref _numberOfSchedules);
        // A worker that takes a job after this drops it itself (see Work), so every job runs or is dropped once.
        Interlocked.MemoryBarrier();
        while (_workToBeDone.TryDequeue(out var job)) job.Drop();
        _completedWork.Clear();
        foreach (var worker in _workers) worker.Wake();
        lock (_workEndedLock) Monitor.PulseAll(_workEndedLock);
        _onStop?.Invoke();
    }

    /// <summary>
    /// One frame of the schedule on the main thread: launches workers while work waits, runs finished jobs'
    /// completions in the order the work ended (within <see cref="FrameBudgetMilliseconds"/>), and stops the
    /// schedule when it stops by itself and every job added has been completed. Returns false once the schedule
    /// no longer runs.
    /// </summary>
    public bool Step()
    {
        if (!_running) return false;
        if (!_released)
        {
            _released = true;
            Interlocked.MemoryBarrier();
            foreach (var worker in _workers) worker.Wake();
        }
        LaunchWorkers();
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        bool first = true;
        while (_running)
        {
            if (!first && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= _frameBudgetMilliseconds) break;
            first = false;
            if (!_completedWork.TryDequeue(out var job)) break;
            try
            {
                job.Completed();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            _jobsCompleted++;
            if (job.Failed)
            {
                _failedJobs.Add(job);
                try
                {
                    JobFailed?.Invoke(job);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        if (!_running) return false;
        // Counted on the main thread only, so this cannot race a worker moving a job between lists.
        if (_stopWhenJobsDone && _hadJobs && _jobsCompleted == _jobsAdded)
        {
            Stop();
            return false;
        }
        return true;
    }

    /// <summary>
    /// Waits until the work of every job added so far has ended on the workers, or the timeout passes. The
    /// completions still run on the next <see cref="Step"/>. Answers false at once while work waits but no
    /// worker may take it yet (before the first step), since waiting could not end then.
    /// </summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        if (ThreadCount == 0 && _jobsAdded > Volatile.Read(ref _workEnded)) return false;
        var deadline = DateTime.UtcNow + timeout;
        lock (_workEndedLock)
        {
            // Workers pulse only while someone waits; counted before the check, so no pulse can be missed.
            Interlocked.Increment(ref _workEndedWaiters);
            try
            {
                while (_running && Volatile.Read(ref _workEnded) < _jobsAdded)
                {
                    var left = deadline - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero) return false;
                    Monitor.Wait(_workEndedLock, left);
                }
            }
            finally
            {
                Interlocked.Decrement(ref _workEndedWaiters);
            }
        }
        return true;
    }

    /// <summary>
    /// Waits after <see cref="Stop"/> until no worker thread is still working for this schedule (a job it had
    /// taken has ended and the thread has gone back to the pool), or the timeout passes.
    /// </summary>
    public bool JoinWorkers(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_leftLock)
        {
            while (Volatile.Read(ref _attachedWorkers) > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_leftLock, left);
            }
        }
        return true;
    }

    /// <summary>The frame-stepped routine: waits for the first frame with pending work, then steps each frame.</summary>
    public IEnumerator Routine()
    {
        while (true)
        {
            bool pending = numberOfJobs > 0;
            yield return null;
            if (!_running) yield break;
            if (pending) break;
        }
        while (Step()) yield return null;
    }

    /// <summary>Borrows workers from the pool on the main thread, so the list and the names are settled at once.</summary>
    private void LaunchWorkers()
    {
        int outstanding = _jobsAdded - Volatile.Read(ref _workEnded);
        while (_workerThreads.Count < _threadLimit && _workerThreads.Count < outstanding)
        {
            Interlocked.Increment(ref _attachedWorkers);
            var worker = RMWorkerPool.Lend(this, scheduleName + _workerThreads.Count, _workerThreads.Count);
            _workers.Add(worker);
            _workerThreads.Add(worker.Thread);
        }
    }

    private void WakeOneIdle()
    {
        foreach (var worker in _workers)
        {
            if (!worker.Idle) continue;
            // Taken off the idle ones here, so the next job queued before it wakes goes to another worker.
            worker.Idle = false;
            worker.Wake();
            return;
        }
    }

    /// <summary>
    /// A lent worker's loop (on that worker): takes jobs until the schedule stops. Between jobs it says it is idle
    /// before it looks once more, so a waker that makes work after that look sees it idle and wakes it. The worker
    /// calls <see cref="WorkerLeft"/> once it is back in the pool.
    /// </summary>
    internal void Work(RMWorkerThread worker)
    {
        while (!_stopped)
        {
            if (_released && _workToBeDone.TryDequeue(out var job))
            {
                if (_stopped)
                {
                    job.Drop();
                    break;
                }
                RunJob(job, worker);
                continue;
            }
            worker.Idle = true;
            Interlocked.MemoryBarrier();
            if (!_stopped && !(_released && !_workToBeDone.IsEmpty)) worker.Wait(SpinTicks(worker), Timeout.Infinite);
            worker.Idle = false;
        }
    }

    private long SpinTicks(RMWorkerThread worker)
    {
        if (_released) return IdleSpinTicks;
        // Before the start there is no telling when the first step comes; and a processor stays free of polling for
        // the main thread, which has to reach that step.
        if (!_running || worker.Slot >= Environment.ProcessorCount - 1) return 0;
        return Math.Max(0, Volatile.Read(ref _startedAt) + ReleaseSpinTicks - Stopwatch.GetTimestamp());
    }

    private void RunJob(RMAsyncJob job, RMWorkerThread worker)
    {
        Interlocked.Increment(ref _activeJobs);
        worker.InJob = true;
        try
        {
            job.Run();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        // Cleared before the hand-over, so once a completion has run its worker is known to be in no job.
        worker.InJob = false;
        if (!_stopped) _completedWork.Enqueue(job);
        Interlocked.Decrement(ref _activeJobs);
        Interlocked.Increment(ref _workEnded);
        if (Volatile.Read(ref _workEndedWaiters) > 0)
        {
            lock (_workEndedLock) Monitor.PulseAll(_workEndedLock);
        }
    }

    /// <summary>A lent worker is back in the pool (or could not be started).</summary>
    internal void WorkerLeft()
    {
        if (Interlocked.Decrement(ref _attachedWorkers) > 0) return;
        lock (_leftLock) Monitor.PulseAll(_leftLock);
    }

    /// <summary>Jobs a worker is running at this moment (a hint; it may change at once).</summary>
    public int ActiveJobs => Volatile.Read(ref _activeJobs);
}
