namespace Engine.RaylibBackend;

/// <summary>
/// One picture being made into a GPU texture on the upload thread. The main thread hands it over, asks whether it is
/// finished, and either takes the texture or cancels; whichever of taking and cancelling loses the race to the upload
/// thread's finish, the texture is freed exactly once.
/// </summary>
internal sealed class TextureJob
{
    private const int Working = 0, Finished = 1, Failed = 2, Cancelled = 3, Taken = 4;
    private int _state;
    private uint _id;

    public TextureJob(Color32[] pixels, int width, int height, int levels, int version)
    {
        Pixels = pixels;
        Width = width;
        Height = height;
        Levels = levels;
        Version = version;
    }

    /// <summary>Level 0, bottom row first; read in place by the upload thread, never copied.</summary>
    public Color32[] Pixels { get; }
    public int Width { get; }
    public int Height { get; }
    public int Levels { get; }

    /// <summary>The texture version these pixels are.</summary>
    public int Version { get; }

    /// <summary>Why the texture could not be made, once <see cref="HasFailed"/>.</summary>
    public string? Error { get; private set; }

    /// <summary>Set when the failure was the upload thread's own (no context): the picture can still go up another way.</summary>
    public bool CanRetryElsewhere { get; private set; }

    public bool IsDone => Volatile.Read(ref _state) is Finished or Failed;
    public bool HasFailed => Volatile.Read(ref _state) == Failed;
    public bool IsCancelled => Volatile.Read(ref _state) == Cancelled;

    /// <summary>Upload thread: the texture is complete. False when the job was cancelled meanwhile: the caller frees it.</summary>
    public bool Finish(uint id)
    {
        _id = id;
        return Interlocked.CompareExchange(ref _state, Finished, Working) == Working;
    }

    /// <summary>Upload thread: nothing was made.</summary>
    public void Fail(string error, bool canRetryElsewhere)
    {
        Error = error;
        CanRetryElsewhere = canRetryElsewhere;
        Interlocked.CompareExchange(ref _state, Failed, Working);
    }

    /// <summary>Main thread: the finished texture, once; 0 when not finished.</summary>
    public uint Take() => Interlocked.CompareExchange(ref _state, Taken, Finished) == Finished ? _id : 0;

    /// <summary>Main thread: the picture is no longer wanted. Answers a finished texture that nobody took (the caller
    /// frees it), else 0: a job still working frees its own.</summary>
    public uint Cancel()
    {
        int before = Interlocked.CompareExchange(ref _state, Cancelled, Working);
        if (before == Working) return 0;
        return Interlocked.CompareExchange(ref _state, Cancelled, Finished) == Finished ? _id : 0;
    }
}
