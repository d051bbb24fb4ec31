using System.Text;
using Engine;
using ruvamo.serializer;

namespace Qelvane.Desktop;

/// <summary>
/// The desktop host app around the player: it builds the world and the API object, plays the host class, feeds
/// commands typed on standard input or read from a script, and runs the frames, headless or in a window.
/// </summary>
public sealed class PlayerHost : IDisposable
{
    readonly DesktopOptions _options;
    readonly TextWriter _errors;
    readonly CommandDispatcher _dispatcher;
    readonly ScriptRunner? _script;
    readonly ScriptedInput _input = new();
    /// <summary>Lines typed or piped on standard input; they wait for the player's start like early routines do.</summary>
    readonly CommandQueue _console = new();
    int _framesRun;
    int _settledFrames;
    bool _consoleQuit;
    bool _screenshotFailed;

    public PlayerHost(DesktopOptions options, TextWriter output, TextWriter errors)
    {
        _options = options;
        // The input thread reports refused lines while the frames write theirs.
        _errors = TextWriter.Synchronized(errors);
        var settings = options.HostSettings != null ? FromOption("--host-settings", () => HostSettings.Load(options.HostSettings)) : new HostSettings();
        var dataFolder = options.DataFolder ?? DefaultDataFolder();
        Directory.CreateDirectory(dataFolder);
        World = World.CreateNew(new WorldOptions
        {
            // A script's drags and waits count frames of a fixed step, so it gives the same picture on any machine.
            Clock = options.Headless || options.Script != null ? new FixedClock(FrameSeconds) : new RealClock(),
            DataFolder = dataFolder,
            PrefsFile = options.SettingsFile,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
        });
        World.InputSource = _input;
        Commands = new CommandQueue();
        Calls = FromOption("--calls-file", () => new CallLog(output, options.CallsFile));
        Session = new HostSession(settings, Calls, Commands, () => World.Time.FrameCount);
        HostSession.Current = Session;
        _dispatcher = new CommandDispatcher(Commands, _errors);
        if (options.Script != null)
            _script = new ScriptRunner(FromOption("--script", () =>
            {
                using var script = File.OpenText(options.Script);
                return ScriptParser.Parse(CommandLineReader.Lines(script, "script"));
            }), Commands, Calls, _input, errors);

        // The host app writes its settings before it shows the player.
        if (options.Settings.Count > 0)
        {
            foreach (var setting in options.Settings) setting.WriteTo(World.Prefs);
            World.Prefs.Save();
        }

        // What a host app ships with the player: the hotspot button resources and its own engine scene.
        QelTriggerAssets.Install(World);
        QelMeasurementAssets.Install(World);
        HVCrossSectionAssets.Install(World);
        ARTemplates.Install(World);
        EngineScenes.Register(World);
        BuiltinScene.Build(World);
        // No AR services on a desktop: commands play them.
        QelApi.CreateIfNeccessary().Node.AddComponent<ARSimulationCommands>();
        // Nor a phone's rotation sensor: a simulated one, turned by command, by the host settings or by hand.
        Phone = new SimulatedPhone(World.Input, settings);
        if (settings.DeviceAttitude is { } angles) Phone.Turn(new System.Numerics.Vector3(angles[0], angles[1], angles[2]));
        else Phone.Rest(settings.HasGyroscope);
        QelApi.CreateIfNeccessary().Node.AddComponent<DeviceSensorCommands>().Phone = Phone;
        var statusLine = new Node("AR Status");
        statusLine.AddComponent<ARStatusLine>();
        World.KeepAcrossLoads(statusLine);
        if (options.FallbackControls) FallbackControls.Show(World);
        if (options.DebugOverlays) DebugOverlays.Show(World);
        World.Stereo.LensDistortion = options.LensDistortion;
    }

    /// <summary>One frame of the fixed step, and the least wall time a paced headless frame takes.</summary>
    public const float FrameSeconds = 1f / 60f;

    /// <summary>A file an option names could not be used: the error names the option and the file.</summary>
    static T FromOption<T>(string option, Func<T> open)
    {
        try
        {
            return open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or FormatException)
        {
            throw new DesktopOptionException($"{option}: {e.Message}", e);
        }
    }

    /// <summary>Runs before each frame when set: a test's hook to let worker results in at a known frame.</summary>
    internal Action? BeforeEachFrame { get; set; }

    public World World { get; }
    public SimulatedPhone Phone { get; }
    public HostSession Session { get; }
    public CommandQueue Commands { get; }
    public CallLog Calls { get; }

    /// <summary>The player's stored settings live in the user's data folder unless a folder is given.</summary>
    static string DefaultDataFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Qelvane", "Desktop");

    /// <summary>Reads commands typed on standard input on a thread of its own; they reach the player between frames.</summary>
    public void ReadCommandsFrom(TextReader input, Action? onEnd = null)
    {
        var thread = new Thread(() =>
        {
            try
            {
                var reader = new CommandLineReader(input);
                while (reader.TryReadLine(out var line, out var tooLong))
                {
                    if (tooLong)
                    {
                        _errors.WriteLine($"input line {reader.LineNumber}: longer than {CommandLineReader.MaxLineBytes} bytes (1 MiB); refused");
                        continue;
                    }
                    if (line!.Trim().Length == 0 || line.TrimStart().StartsWith('#')) continue;
                    _console.EnqueueLine(line);
                }
            }
            catch (IOException) { }
            onEnd?.Invoke();
        }) { IsBackground = true, Name = "stdin commands" };
        thread.Start();
    }

    /// <summary>Set when standard input has ended, for runs that end with it.</summary>
    public volatile bool InputEnded;

    /// <summary>Before each frame: the script moves on, then pending commands are delivered. False stops the run.</summary>
    bool BeforeFrame()
    {
        BeforeEachFrame?.Invoke();
        _script?.BeforeFrame(World.Time.UnscaledTimeSinceStart);
        // Console lines wait for the player to be ready, as routines dispatched before the start wait in its backlog.
        if (QelApi.isReady) MoveConsoleLines();
        // Commands the script gave before it quit or ended still reach the player.
        _dispatcher.DeliverPending();
        if (_consoleQuit) return false;
        if (_script != null && (_script.QuitRequested || (_script.Finished && !_options.Stay))) return false;
        return !World.QuitRequested;
    }

    /// <summary>Hands the console's lines to the player in the order typed; <c>quit</c> ends the run after those before it.</summary>
    void MoveConsoleLines()
    {
        while (!_consoleQuit && _console.TryDequeue(out var name, out var parameter))
        {
            if (name == "quit" && string.IsNullOrWhiteSpace(parameter)) _consoleQuit = true;
            else Commands.Enqueue(name, parameter);
        }
    }

    bool ShouldStop()
    {
        if (_options.Frames is { } limit && _framesRun >= limit) return true;
        if (_script == null && _options.Frames == null && _options.Headless && InputEnded && Settled()) return true;
        return World.QuitRequested;
    }

    /// <summary>
    /// Frames the player must stay idle before a run whose input has ended stops: the multi-frame commands (a hide, the
    /// reports after a load) finish within them.
    /// </summary>
    const int SettleFrames = 10;

    /// <summary>True once every console line has been handled: delivered, and no load, unload or load work under way.</summary>
    bool Settled()
    {
        var idle = QelApi.isReady && _console.IsEmpty && Commands.IsEmpty && !QelApi.loadingScene && !QelApi.unloadingScene
            && RMDeserializer.CurrentJobSchedule is not { IsRunning: true };
        _settledFrames = idle ? _settledFrames + 1 : 0;
        return _settledFrames > SettleFrames;
    }

    public int RunHeadless()
    {
        // Real time by default: worker threads then finish at the frames they would in a window.
        var pacer = _options.Unpaced ? null : new FramePacer(TimeSpan.FromSeconds(FrameSeconds));
        while (!ShouldStop())
        {
            pacer?.FrameStarts();
            if (!BeforeFrame()) break;
            World.Step();
            _framesRun++;
            if (_script?.PendingScreenshot is { } shot)
            {
                _errors.WriteLine($"screenshot {shot}: no picture in a headless run");
                _script.PendingScreenshot = null;
                _screenshotFailed = true;
            }
            pacer?.FrameEnds();
        }
        if (_options.Screenshot != null)
        {
            _errors.WriteLine($"screenshot {_options.Screenshot}: no picture in a headless run");
            _screenshotFailed = true;
        }
        return Finish();
    }

    public int RunWindow()
    {
        using var window = new Engine.RaylibBackend.RaylibWindow(new Engine.RaylibBackend.WindowOptions
        {
            Width = _options.Width,
            Height = _options.Height,
            Title = "Qelvane Player",
            Msaa = _options.Msaa,
            DrawOnDemand = !_options.AlwaysDraw,
        });
        window.Attach(World);
        _input.Inner = World.InputSource;
        World.InputSource = _input;
        // The window brings its audio device; sound plays through it once something plays.
        return RunFrames(window);
    }

    int RunFrames(Engine.RaylibBackend.RaylibWindow window)
    {
        ScreenGrab? lastGrab = null;
        while (!window.CloseRequested && !ShouldStop())
        {
            if (!BeforeFrame()) break;
            var shot = _script?.PendingScreenshot;
            var last = _options.Frames is { } limit && _framesRun + 1 >= limit;
            window.GrabNextFrame = shot != null || (last && _options.Screenshot != null);
            window.RunFrame(World);
            _framesRun++;
            var grab = window.TakeGrab();
            if (shot != null)
            {
                Save(grab, shot);
                grab = null;
                _script!.PendingScreenshot = null;
            }
            lastGrab?.Dispose();
            lastGrab = grab;
            ReportWrites();
        }
        if (_options.Screenshot != null)
        {
            if (lastGrab == null)
            {
                window.GrabNextFrame = true;
                window.RunFrame(World);
                lastGrab = window.TakeGrab();
            }
            Save(lastGrab, _options.Screenshot);
        }
        else lastGrab?.Dispose();
        return Finish();
    }

    readonly List<(string Path, Task<string?> Write)> _writes = [];

    /// <summary>The picture is encoded and written on a worker, so the frame that takes it does not stall.</summary>
    void Save(ScreenGrab? grab, string path)
    {
        if (grab != null)
        {
            _writes.Add((path, ScreenshotWriter.Write(grab, path, keepAlpha: true, makeFolder: true)));
            return;
        }
        _errors.WriteLine($"screenshot {path}: no frame was captured");
        _screenshotFailed = true;
    }

    /// <summary>Writes that have ended and failed are told on the error stream, from the main thread.</summary>
    void ReportWrites()
    {
        for (int i = _writes.Count - 1; i >= 0; i--)
        {
            var (path, write) = _writes[i];
            if (!write.IsCompleted) continue;
            _writes.RemoveAt(i);
            if (write.Result is not { } failure) continue;
            _errors.WriteLine($"screenshot {path}: {failure}");
            _screenshotFailed = true;
        }
    }

    /// <summary>Exit code when a screenshot the run was asked for could not be written.</summary>
    public const int ScreenshotFailedExitCode = 3;

    int Finish()
    {
        // The pictures asked for are on disk before the run ends.
        var patience = TimeSpan.FromSeconds(60);
        if (!Task.WaitAll([.. _writes.Select(w => w.Write)], patience) || !ScreenshotWriter.WaitForIdle(patience))
        {
            _errors.WriteLine("screenshot: a picture was still being written when the run ended");
            _screenshotFailed = true;
        }
        ReportWrites();
        World.Quit();
        return _screenshotFailed ? ScreenshotFailedExitCode : 0;
    }

    public void Dispose()
    {
        Calls.Dispose();
        if (HostSession.Current == Session) HostSession.Current = null;
    }
}
