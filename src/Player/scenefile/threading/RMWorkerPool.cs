using Engine;

namespace ruvamo.runtime.threading;

/// <summary>
/// Decode threads kept for the whole process and lent to schedules, so a load starts no threads of its own: a
/// thread made for every load starts late, maps its stack while the others fault in their arrays, and begins with
/// cold caches. A thread given back waits blocked (it takes no processor time) and ends by itself after
/// <see cref="IdleMilliseconds"/> without work. Threads are kept under their name and lent only under the same name,
/// so a thread's name never changes: "thread-QelApi3" is worker 3 of schedules on that runner for its whole life.
/// </summary>
internal static class RMWorkerPool
{
    // A minute, as the kept mesh arrays: a user going from scene to scene loads again well within it, and a parked
    // thread costs no processor time, while a load on fresh threads pays for their start and their cold caches.
    public const int DefaultIdleMilliseconds = 60_000;

    private static readonly object _lock = new();
    private static readonly Dictionary<string, Stack<RMWorkerThread>> _parked = new(StringComparer.Ordinal);
    // Every live thread by name, lent or waiting.
    private static readonly Dictionary<string, List<RMWorkerThread>> _named = new(StringComparer.Ordinal);
    private static int _idleMilliseconds = DefaultIdleMilliseconds;
    private static int _threads;

    /// <summary>How long a thread given back waits for its next schedule before it ends.</summary>
    public static int IdleMilliseconds
    {
        get => Volatile.Read(ref _idleMilliseconds);
        set => Volatile.Write(ref _idleMilliseconds, Math.Max(1, value));
    }

    /// <summary>Pool threads alive, lent or waiting.</summary>
    public static int Threads => Volatile.Read(ref _threads);

    /// <summary>
    /// Lends <paramref name="schedule"/> a thread named <paramref name="name"/> for its worker
    /// <paramref name="slot"/>: a waiting one; else one still on its way back from a stopped schedule and in no job
    /// (a schedule made right after another stopped would otherwise find none back yet); else a new one, started
    /// on the thread pool since starting a thread holds the caller until it runs. Main thread.
    /// </summary>
    public static RMWorkerThread Lend(RMJobSchedule schedule, string name, int slot)
    {
        RMWorkerThread? worker = null;
        lock (_lock)
        {
            _named.TryGetValue(name, out var all);
            if (_parked.TryGetValue(name, out var waiting) && waiting.Count > 0)
            {
                worker = waiting.Pop();
                worker.Slot = slot;
                worker.Schedule = schedule;
            }
            else if (all is not null)
            {
                worker = all.Find(w => w.Next is null && !w.InJob && w.Schedule is { IsStopped: true });
                if (worker is not null)
                {
                    worker.NextSlot = slot;
                    worker.Next = schedule;
                }
            }
            if (worker is null)
            {
                worker = new RMWorkerThread(name) { Slot = slot, Schedule = schedule };
                if (all is null) _named[name] = all = new List<RMWorkerThread>();
                all.Add(worker);
                Interlocked.Increment(ref _threads);
                ThreadPool.UnsafeQueueUserWorkItem(Start, worker, preferLocal: false);
                return worker;
            }
        }
        worker.Wake();
        return worker;
    }

    private static void Start(RMWorkerThread worker)
    {
        try
        {
            worker.Thread.Start();
        }
        catch (Exception e) when (e is OutOfMemoryException or ThreadStartException)
        {
            Log.Error("could not start worker " + worker.Name + ": " + e.Message);
            RMJobSchedule? schedule, next;
            lock (_lock)
            {
                Forget(worker);
                schedule = worker.Schedule;
                next = worker.Next;
            }
            schedule?.WorkerLeft();
            next?.WorkerLeft();
        }
    }

    /// <summary>
    /// The thread itself, done with its schedule: it goes on to the schedule it was lent to meanwhile, or waits.
    /// </summary>
    public static void GiveBack(RMWorkerThread worker)
    {
        lock (_lock)
        {
            if (worker.Next is { } next)
            {
                worker.Slot = worker.NextSlot;
                worker.Schedule = next;
                worker.Next = null;
                return;
            }
            worker.Schedule = null;
            if (!_parked.TryGetValue(worker.Name, out var waiting)) _parked[worker.Name] = waiting = new Stack<RMWorkerThread>();
            waiting.Push(worker);
        }
    }

    /// <summary>
    /// The thread itself, after waiting in vain: true when it may end, false when it was lent meanwhile.
    /// </summary>
    public static bool TryRetire(RMWorkerThread worker)
    {
        lock (_lock)
        {
            if (worker.Schedule is not null || !_parked.TryGetValue(worker.Name, out var waiting)) return false;
            // Waiting threads of a name are few; the one retiring is usually the oldest, at the bottom.
            var kept = waiting.Where(w => !ReferenceEquals(w, worker)).Reverse().ToArray();
            if (kept.Length == waiting.Count) return false;
            waiting.Clear();
            foreach (var w in kept) waiting.Push(w);
            if (waiting.Count == 0) _parked.Remove(worker.Name);
            Forget(worker);
            return true;
        }
    }

    // Under the lock.
    private static void Forget(RMWorkerThread worker)
    {
        if (_named.TryGetValue(worker.Name, out var all) && all.Remove(worker))
        {
            if (all.Count == 0) _named.Remove(worker.Name);
            Interlocked.Decrement(ref _threads);
        }
    }
}
