using Engine;

using Qelvane;

namespace Player.Tests.Support;

/// <summary>A fresh headless world and fresh player state for one test: fixed 1/60 s frames, a temporary store, a recording log.</summary>
public sealed class PlayerWorld : IDisposable
{
    readonly string _folder;
    readonly ILogSink _previousSink;

    public PlayerWorld()
    {
        _folder = Path.Combine(Path.GetTempPath(), "player-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        QelApi.ResetClassState();
        QelBaseCamera.ResetRegistry();
        QelApi.ProcessTerminator = code => TerminatedWith = code;
        Host = new RecordingHost();
        RecordingHost.Current = Host;
        _previousSink = Log.Sink;
        Logs = new RecordingLogSink();
        Log.Sink = Logs;
        World = World.CreateNew(new WorldOptions { DataFolder = _folder });
    }

    public World World { get; }
    public RecordingHost Host { get; }
    public RecordingLogSink Logs { get; }
    public int? TerminatedWith { get; private set; }

    public void Step(int frames = 1) => World.RunFrames(frames);

    /// <summary>Runs frames until the player is ready (the third frame of its start-up).</summary>
    public QelApi StartPlayer()
    {
        var api = QelApi.CreateIfNeccessary();
        Step(3);
        return api;
    }

    public void Dispose()
    {
        Log.Sink = _previousSink;
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
