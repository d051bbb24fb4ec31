namespace Engine.Tests;

/// <summary>A fresh world at a fixed 1/60 s step with a recording log sink, per test.</summary>
public abstract class EngineTestBase : IDisposable
{
    protected readonly World World;
    protected readonly RecordingLogSink Logs = new();
    private readonly ILogSink _previousSink;

    protected EngineTestBase()
    {
        _previousSink = Log.Sink;
        Log.Sink = Logs;
        World = World.CreateNew(new WorldOptions { Clock = new FixedClock(1f / 60f), ScreenWidth = 800, ScreenHeight = 600 });
        Trace.Clear();
    }

    public virtual void Dispose()
    {
        Log.Sink = _previousSink;
        GC.SuppressFinalize(this);
    }
}
