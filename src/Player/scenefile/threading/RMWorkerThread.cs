using System.Diagnostics;
using Engine;

namespace ruvamo.runtime.threading;

/// <summary>
/// A decode thread of the process-wide <see cref="RMWorkerPool"/>, lent to one schedule at a time. It has a wake-up
/// signal of its own, so waking it takes no lock that another thread needs: a schedule with many workers wakes each
/// directly instead of letting them queue for one monitor.
/// </summary>
internal sealed class RMWorkerThread
{
    private readonly object _gate = new();
    // 1 once woken and not yet seen by the thread.
    private int _signal;
    // 1 while the thread blocks (or is about to) on the gate, so a waker knows it must pulse.
    private int _blocking;
    private RMJobSchedule? _schedule;

    public RMWorkerThread(string name)
    {
        Name = name;
        Thread = new Thread(Main) { IsBackground = true, Name = name };
    }

    public string Name { get; }

    public Thread Thread { get; }

    /// <summary>Set by a schedule's worker while it has nothing to take, so the schedule knows whom to wake.</summary>
    public volatile bool Idle;

    /// <summary>The thread's place among its schedule's workers (the number in its name); set when it is lent.</summary>
    internal int Slot { get; set; }

    /// <summary>Set while the thread runs a job's work.</summary>
    public volatile bool InJob;

    /// <summary>
    /// A schedule the thread was lent to while it was still leaving a stopped one, and its slot there; it goes on to
    /// it from <see cref="RMWorkerPool.GiveBack"/>. Under the pool's lock.
    /// </summary>
    internal RMJobSchedule? Next { get; set; }

    internal int NextSlot { get; set; }

    /// <summary>Set by the pool when the thread is lent, cleared when it is given back.</summary>
    internal RMJobSchedule? Schedule
    {
        get => Volatile.Read(ref _schedule);
        set => Volatile.Write(ref _schedule, value);
    }

    /// <summary>Wakes the thread from <see cref="Wait"/>, or makes its next wait return at once.</summary>
    public void Wake()
    {
        if (Interlocked.Exchange(ref _signal, 1) != 0) return;
        if (Volatile.Read(ref _blocking) == 0) return;
        lock (_gate) Monitor.Pulse(_gate);
    }

    /// <summary>
    /// Waits for <see cref="Wake"/>: polls for <paramref name="spinTicks"/> (stopwatch ticks) first, since a wake-up
    /// that comes that soon costs a blocked thread far more than the polling, then blocks. False when
    /// <paramref name="timeoutMilliseconds"/> passed without a wake-up.
    /// </summary>
    public bool Wait(long spinTicks, int timeoutMilliseconds)
    {
        if (Interlocked.Exchange(ref _signal, 0) != 0) return true;
        if (spinTicks > 0)
        {
            long end = Stopwatch.GetTimestamp() + spinTicks;
            do
            {
                Thread.SpinWait(8);
                if (Volatile.Read(ref _signal) != 0 && Interlocked.Exchange(ref _signal, 0) != 0) return true;
            }
            while (Stopwatch.GetTimestamp() < end);
        }
        lock (_gate)
        {
            Interlocked.Exchange(ref _blocking, 1);
            try
            {
                while (Interlocked.Exchange(ref _signal, 0) == 0)
                {
                    if (!Monitor.Wait(_gate, timeoutMilliseconds)) return Interlocked.Exchange(ref _signal, 0) != 0;
                }
                return true;
            }
            finally
            {
                Volatile.Write(ref _blocking, 0);
            }
        }
    }

    private void Main()
    {
        while (true)
        {
            if (Schedule is { } schedule)
            {
                try
                {
                    schedule.Work(this);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
                RMWorkerPool.GiveBack(this);
                schedule.WorkerLeft();
                continue;
            }
            if (!Wait(0, RMWorkerPool.IdleMilliseconds) && RMWorkerPool.TryRetire(this)) return;
        }
    }
}
