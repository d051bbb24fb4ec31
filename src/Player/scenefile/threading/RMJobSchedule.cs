using System.Collections;
using Engine;

namespace ruvamo.runtime.threading;

/// <summary>
/// Runs jobs on background worker threads and their completions on the main thread, once per frame. Jobs queued
/// before <see cref="Start"/> get their workers made and started at once, so the threads are up by the time the
/// work may begin; none of them takes a job before the first <see cref="Step"/>.
/// Pending, running and finished jobs each have their own lock; the running lock is only ever taken while
/// holding the pending lock (pending → running) or the finished lock (finished → running), never the other
/// way round. Idle workers wait on the pending queue's monitor and are woken by new jobs or by
/// <see cref="Stop"/>. A schedule runs from <see cref="Start"/> to <see cref="Stop"/> once; after a stop no
/// completion of it ever runs, so a stopped load's jobs cannot reach the state of the next load.
/// </summary>
public sealed class RMJobSchedule
{
    public const string ThreadsSettingKey = "qel.load.threads";
    public const int DefaultThreads = 64;

    private static int _maxThreads = -1;
    private static int _numberOfSchedules;

    private readonly Queue<RMAsyncJob> _workToBeDone = new();
    private readonly List<RMAsyncJob> _workBeingDone = new();
    private readonly Queue<RMAsyncJob> _completedWork = new();
    private readonly List<Thread> _workerThreads;
    private readonly List<RMAsyncJob> _failedJobs = new();
    private readonly string? _runnerName;
    private readonly Action<IEnumerator>? _startRoutine;
    private readonly int _threadLimit;
    private readonly Action? _onStop;
    private volatile bool _running;
    private bool _stopped;
    // Set by the first step: workers made before it wait for it.
    private bool _released;
    private bool _hadJobs;
    private bool _stopWhenJobsDone;
    private int _activeJobs;
    private int _jobsAdded;
    private int _jobsCompleted;
    private int _workEnded;
    private int _unstartedWorkers;
    private readonly object _startLock = new();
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
    /// Worker threads launched so far, counted from the first <see cref="Step"/> (those made earlier wait for it);
    /// never more than <see cref="ThreadLimit"/>.
    /// </summary>
    public int ThreadCount => _released ? _workerThreads.Count : 0;

    public IReadOnlyList<Thread> WorkerThreads => _released ? _workerThreads : Array.Empty<Thread>();

    /// <summary>Every worker thread made, those still waiting for the first step included.</summary>
    internal IReadOnlyList<Thread> ThreadsMade => _workerThreads;

    /// <summary>Pending jobs.</summary>
    public int numberOfJobs
    {
        get
        {
            lock (_workToBeDone) return _workToBeDone.Count;
        }
    }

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
        _running = true;
        _startRoutine?.Invoke(Routine());
    }

    /// <summary>Queues a job (main thread). A stopped schedule takes no more jobs.</summary>
    public RMAsyncJob AddJob(Action work, Action<RMAsyncJob>? callback, object? state, Action? dropped = null)
    {
        if (_stopped) throw new InvalidOperationException("the job schedule has stopped; no more jobs can be added");
        var job = new RMAsyncJob(work, callback, state) { dropped = dropped };
        lock (_workToBeDone)
        {
            _workToBeDone.Enqueue(job);
            Monitor.Pulse(_workToBeDone);
        }
        _hadJobs = true;
        _jobsAdded++;
        // Starting a thread takes a while, more so on a busy machine: begun now, it overlaps the rest of the queuing.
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
        RMAsyncJob[] neverRun;
        lock (_workToBeDone)
        {
            neverRun = _workToBeDone.ToArray();
            _workToBeDone.Clear();
            Monitor.PulseAll(_workToBeDone);
        }
        foreach (var job in neverRun) job.Drop();
        lock (_completedWork)
        {
            _completedWork.Clear();
            Monitor.PulseAll(_completedWork);
        }
        lock (_workBeingDone) _workBeingDone.Clear();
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
            lock (_workToBeDone)
            {
                _released = true;
                Monitor.PulseAll(_workToBeDone);
            }
        }
        LaunchWorkers();
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        bool first = true;
        while (_running)
        {
            if (!first && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= _frameBudgetMilliseconds) break;
            first = false;
            RMAsyncJob job;
            lock (_completedWork)
            {
                if (_completedWork.Count == 0) break;
                job = _completedWork.Dequeue();
            }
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
        lock (_completedWork)
        {
            while (_running && Volatile.Read(ref _workEnded) < _jobsAdded)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_completedWork, left);
            }
        }
        return true;
    }

    /// <summary>Waits for the launched worker threads to end after <see cref="Stop"/>.</summary>
    public bool JoinWorkers(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_startLock)
        {
            while (_unstartedWorkers > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_startLock, left);
            }
        }
        foreach (var thread in _workerThreads.ToArray())
        {
            if (thread.ThreadState.HasFlag(ThreadState.Unstarted)) continue; // it could not be started
            var left = deadline - DateTime.UtcNow;
            if (left < TimeSpan.Zero || !thread.Join(left)) return false;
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

    /// <summary>
    /// Makes the workers on the main thread, so the list and the names are settled at once, but starts them on
    /// the thread pool: starting a thread waits until it runs, which would hold the frame for a while per worker.
    /// </summary>
    private void LaunchWorkers()
    {
        int outstanding = _jobsAdded - Volatile.Read(ref _workEnded);
        while (_workerThreads.Count < _threadLimit && _workerThreads.Count < outstanding)
        {
            var thread = new Thread(WorkerLoop)
            {
                IsBackground = true,
                Name = scheduleName + _workerThreads.Count,
            };
            _workerThreads.Add(thread);
            Interlocked.Increment(ref _unstartedWorkers);
            ThreadPool.UnsafeQueueUserWorkItem(StartWorker, thread, preferLocal: false);
        }
    }

    private void StartWorker(Thread thread)
    {
        try
        {
            thread.Start();
        }
        catch (Exception e) when (e is OutOfMemoryException or ThreadStartException)
        {
            Log.Error("could not start worker " + thread.Name + ": " + e.Message);
        }
        finally
        {
            lock (_startLock)
            {
                _unstartedWorkers--;
                Monitor.PulseAll(_startLock);
            }
        }
    }

    private void WorkerLoop()
    {
        while (true)
        {
            RMAsyncJob job;
            lock (_workToBeDone)
            {
                while (!_stopped && (!_released || _workToBeDone.Count == 0)) Monitor.Wait(_workToBeDone);
                if (!_running) return;
                job = _workToBeDone.Dequeue();
                lock (_workBeingDone) _workBeingDone.Add(job);
                Interlocked.Increment(ref _activeJobs);
            }
            try
            {
                job.Run();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            lock (_completedWork)
            {
                if (_running) _completedWork.Enqueue(job);
                lock (_workBeingDone) _workBeingDone.Remove(job);
                Interlocked.Decrement(ref _activeJobs);
                Interlocked.Increment(ref _workEnded);
                Monitor.PulseAll(_completedWork);
            }
        }
    }

    /// <summary>Jobs a worker is running at this moment (a hint; it may change at once).</summary>
    public int ActiveJobs => Volatile.Read(ref _activeJobs);
}
