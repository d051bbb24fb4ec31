using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Engine;
using Engine.RaylibBackend;
using Qelvane;
using Qelvane.Desktop;

namespace Bench;

/// <summary>
/// The desktop host's own scene with its orbit camera, run headless: fixed 1/60 s frames, the host's callbacks
/// discarded, one finger that a benchmark puts down, moves and lifts before a frame.
/// </summary>
sealed class CameraRig : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "camera-bench-" + Guid.NewGuid().ToString("N"));
    readonly PlayerHost _host;

    public CameraRig()
    {
        Log.Sink = new DiscardingLogSink();
        Directory.CreateDirectory(_folder);
        _host = new PlayerHost(DesktopOptions.Parse(["--headless", "--data-folder", _folder]), TextWriter.Null, TextWriter.Null);
        World.InputSource = Finger;
        // The player starts, enters the Touch context and the camera comes to rest.
        World.RunFrames(180);
        Camera = QelAbstractTouchCamera.shared ?? throw new InvalidOperationException("the orbit camera did not come up");
    }

    public World World => _host.World;
    public OneFinger Finger { get; } = new();
    public QelAbstractTouchCamera Camera { get; }
    public Vector2 Middle => new(World.Screen.Width / 2f, World.Screen.Height / 2f);

    public (Vector3 Position, Quaternion Rotation) Pose => (Camera.Transform.Position, Camera.Transform.Rotation);

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}

/// <summary>One scripted finger: the touch of the coming frame, then it stays where it is.</summary>
sealed class OneFinger : IInputSource
{
    Touch? _next;
    Vector2 _at;
    bool _down;

    public void Down(Vector2 at)
    {
        _at = at;
        _down = true;
        _next = new Touch { FingerId = 0, Position = at, Phase = TouchPhase.Began };
    }

    public void MoveTo(Vector2 at)
    {
        _next = new Touch { FingerId = 0, Position = at, DeltaPosition = at - _at, Phase = TouchPhase.Moved };
        _at = at;
    }

    public void Up()
    {
        _next = new Touch { FingerId = 0, Position = _at, Phase = TouchPhase.Ended };
        _down = false;
    }

    public void Poll(InputState state)
    {
        state.SetMousePosition(_at);
        if (_next is { } t) state.SetTouches([t]);
        else if (_down) state.SetTouches([new Touch { FingerId = 0, Position = _at, Phase = TouchPhase.Stationary }]);
        else state.SetTouches([]);
        _next = null;
    }
}

sealed class DiscardingLogSink : ILogSink
{
    public void Write(LogLevel level, string text, EngineObject? context) { }
}

/// <summary>
/// Input-to-picture latency of the orbit camera, headless: a finger is down and still; a move is put into the touches
/// before a frame; the latency is the number of frames stepped until the camera's pose differs at the end of a frame
/// (the end of the frame is what that frame's picture shows). Goal: 1. The frames are counted once and shown in the
/// column "FramesToPicture"; the timed methods are one frame that carries a drag move against one idle frame.
/// </summary>
[Config(typeof(Config))]
[MemoryDiagnoser]
public class CameraLatencyBenchmark
{
    sealed class Config : ManualConfig
    {
        public Config() => AddColumn(new FramesToPictureColumn());
    }

    CameraRig _rig = null!;
    int _side = 1;

    /// <summary>Frames from the frame whose input carries a drag move to the first frame whose pose shows it; -1 when none in 10.</summary>
    public static int MeasureFramesToPicture()
    {
        using var rig = new CameraRig();
        rig.Finger.Down(rig.Middle);
        rig.World.RunFrames(10);
        var before = rig.Pose;
        rig.Finger.MoveTo(rig.Middle + new Vector2(24f, 0f));
        for (int frames = 1; frames <= 10; frames++)
        {
            rig.World.Step();
            if (rig.Pose != before) return frames;
        }
        return -1;
    }

    [GlobalSetup]
    public void Setup()
    {
        _rig = new CameraRig();
        _rig.Finger.Down(_rig.Middle);
        _rig.World.RunFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();

    [Benchmark(Baseline = true)]
    public void IdleFrame() => _rig.World.Step();

    [Benchmark]
    public void DragFrame()
    {
        _side = -_side;
        _rig.Finger.MoveTo(_rig.Middle + new Vector2(24f * _side, 0f));
        _rig.World.Step();
    }

    sealed class FramesToPictureColumn : IColumn
    {
        static readonly Lazy<int> Frames = new(MeasureFramesToPicture);

        public string Id => nameof(FramesToPictureColumn);
        public string ColumnName => "FramesToPicture";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Frames from a drag move in the touches to the first frame that shows the camera moved (goal 1)";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => Frames.Value.ToString();
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
    }
}

/// <summary>
/// Frame time of the desktop host's scene in a window while the orbit camera turns every frame (a finger dragging
/// back and forth) against the same scene standing still. Goal: orbiting within 5 percent of the static view. The
/// window runs unthrottled. Needs a display: run it with DISPLAY set (for example under Xvfb).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[WarmupCount(5)]
[IterationCount(30)]
public class CameraOrbitFrameBenchmark
{
    CameraRig _rig = null!;
    RaylibWindow _window = null!;
    int _frame;

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("CameraOrbitFrameBenchmark opens a window: set DISPLAY (for example start Xvfb :99 and export DISPLAY=:99).");
        _rig = new CameraRig();
        _window = new RaylibWindow(new WindowOptions { Title = "CameraOrbitFrameBenchmark", TargetFps = 0, Resizable = false });
        _window.Attach(_rig.World);
        // The window brings its own input; the benchmark's finger replaces it.
        _rig.World.InputSource = _rig.Finger;
        for (int i = 0; i < 30; i++) _window.RunFrame(_rig.World);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _window.Dispose();
        _rig.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void StaticView() => _window.RunFrame(_rig.World);

    [Benchmark]
    public void Orbiting()
    {
        // Down once, then a steady swing of 200 pixels either side of the middle: the view turns every frame.
        if (_frame++ == 0) _rig.Finger.Down(_rig.Middle);
        else _rig.Finger.MoveTo(_rig.Middle + new Vector2(200f * MathF.Sin(_frame * 0.05f), 0f));
        _window.RunFrame(_rig.World);
    }
}
