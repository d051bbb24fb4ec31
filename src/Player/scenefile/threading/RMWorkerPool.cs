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
    public const int DefaultIdleMilliseconds = 5000;

    private static readonly object _lock = new();
    private static readonly Dictionary<string, Stack<RMWorkerThread>> _parked = new(StringComparer.Ordinal);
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
    /// <paramref name="slot"/>: a waiting one, else a new one,
    /// started on the thread pool since starting a thread holds the caller until it runs. Main thread.
    /// </summary>
    public static RMWorkerThread Lend(RMJobSchedule schedule, string name, int slot)
    {
        RMWorkerThread? worker = null;
        lock (_lock)
        {
            if (_parked.TryGetValue(name, out var waiting) && waiting.Count > 0)
            {
                worker = waiting.Pop();
                worker.Slot = slot;
                worker.Schedule = schedule;
            }
        }
        if (worker is not null)
        {
            worker.Wake();
            return worker;
        }
        worker = new RMWorkerThread(name) { Slot = slot, Schedule = schedule };
        Interlocked.Increment(ref _threads);
        ThreadPool.UnsafeQueueUserWorkItem(Start, worker, preferLocal: false);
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
            Interlocked.Decrement(ref _threads);
            Log.Error("could not start worker " + worker.Name + ": " + e.Message);
            worker.Schedule?.WorkerLeft();
        }
    }

    /// <summary>Takes back a thread whose schedule is done with it (the thread itself).</summary>
    public static void GiveBack(RMWorkerThread worker)
    {
        lock (_lock)
        {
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
            Interlocked.Decrement(ref _threads);
            return true;
        }
    }
}
