using Engine;

namespace ruvamo.runtime.threading;

/// <summary>
/// One job of a <see cref="RMJobSchedule"/>: work run on a worker thread, then a completion run on the main
/// thread. A failure of the work stays with the job so the main thread can report it.
/// </summary>
public sealed class RMAsyncJob : IAsyncResult
{
    private readonly object waitHandleLock = new();
    private ManualResetEvent? waitHandle;
    private volatile bool isCompleted;
    private volatile Exception? exceptionField;

    public RMAsyncJob(Action jobTask, Action<RMAsyncJob>? callback, object? asyncState)
    {
        this.jobTask = jobTask ?? throw new ArgumentNullException(nameof(jobTask));
        this.callback = callback;
        this.asyncState = asyncState;
    }

    public Action jobTask { get; }

    /// <summary>
    /// Run when the schedule stops before the job's work has begun, so whatever the work would have let go of
    /// (a pooled buffer, an open file) is let go of all the same.
    /// </summary>
    public Action? dropped { get; init; }

    internal void Drop()
    {
        try
        {
            dropped?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    public Action<RMAsyncJob>? callback { get; }

    public object? asyncState { get; }

    /// <summary>What the work raised, if anything.</summary>
    public Exception? exception
    {
        get => exceptionField;
        private set => exceptionField = value;
    }

    public bool Failed => exception is not null;

    public object? AsyncState => asyncState;

    public WaitHandle AsyncWaitHandle
    {
        get
        {
            lock (waitHandleLock)
            {
                // Made on first request; already set when the job has completed by then.
                waitHandle ??= new ManualResetEvent(isCompleted);
                return waitHandle;
            }
        }
    }

    public bool IsCompleted => isCompleted;

    public bool CompletedSynchronously => false;

    /// <summary>Worker thread: runs the work and keeps whatever it raises.</summary>
    public void Run()
    {
        try
        {
            jobTask();
        }
        catch (Exception e)
        {
            exception = e;
        }
    }

    /// <summary>Main thread: logs a failure of the work, runs the completion, then marks the job completed.</summary>
    public void Completed()
    {
        try
        {
            if (exception is not null) Log.Exception(exception);
            callback?.Invoke(this);
        }
        finally
        {
            lock (waitHandleLock)
            {
                isCompleted = true;
                waitHandle?.Set();
            }
        }
    }
}
