using System.Text.Json;
using Engine;
using Qelvane;
using Qelvane.Desktop;
using ruvamo.runtime.threading;
using ruvamo.serializer;

namespace Desktop.Tests;

/// <summary>
/// One headless run of the real desktop host on a script ("|" between lines): the host calls it heard as
/// "name(arg, arg)", what it wrote to standard error, and the player's log lines.
/// </summary>
sealed class DesktopSession
{
    public required List<string> Calls { get; init; }

    /// <summary>The frame each call of <see cref="Calls"/> was heard in.</summary>
    public required List<int> Frames { get; init; }

    /// <summary>The queries with the host's answers, as "name(arg, arg) -> answer".</summary>
    public required List<string> Answers { get; init; }
    public required string Errors { get; init; }
    public required IReadOnlyList<LogEntry> Logs { get; init; }

    /// <summary>The exit code the player asked to end the process with, when it asked.</summary>
    public int? Terminated { get; init; }

    public IEnumerable<string> ErrorLogs => Logs.Where(l => l.Level is LogLevel.Error or LogLevel.Exception).Select(l => l.Text);

    public int Count(string callPrefix) => Calls.Count(c => c.StartsWith(callPrefix, StringComparison.Ordinal));

    /// <summary>Runs the script in <paramref name="folder"/>; the player's data folder is its "store" folder.</summary>
    public static DesktopSession Run(string folder, string script, string? hostSettings = null, Action? after = null, params string[] extraArgs) =>
        Run(folder, script, hostSettings, after, awaitWorkers: false, extraArgs);

    /// <summary>
    /// As above; with <paramref name="awaitWorkers"/> each frame first waits until the load's worker threads have done
    /// the work handed to them and the load's frame budget has no limit, so the load lands at the same frame however
    /// busy the machine is.
    /// </summary>
    public static DesktopSession Run(string folder, string script, string? hostSettings, Action? after, bool awaitWorkers, params string[] extraArgs)
    {
        QelApi.ResetClassState();
        RMDeserializer.ResetClassState();
        QelDeserializer.ResetClassState();
        var scriptPath = Path.Combine(folder, "session.txt");
        File.WriteAllText(scriptPath, script.Replace("|", "\n"));
        var args = new List<string> { "--headless", "--unpaced", "--script", scriptPath, "--data-folder", Path.Combine(folder, "store") };
        if (hostSettings != null)
        {
            var settingsPath = Path.Combine(folder, "host.json");
            File.WriteAllText(settingsPath, hostSettings);
            args.AddRange(["--host-settings", settingsPath]);
        }
        args.AddRange(extraArgs);
        var output = new StringWriter();
        var errors = new StringWriter();
        var logs = new RecordingLogSink();
        var previous = Log.Sink;
        Log.Sink = logs;
        int? terminated = null;
        var budget = RMJobSchedule.FrameBudgetMilliseconds;
        if (awaitWorkers) RMJobSchedule.FrameBudgetMilliseconds = double.MaxValue;
        var terminator = QelApi.ProcessTerminator;
        QelApi.ProcessTerminator = code => terminated = code;
        try
        {
            using var host = new PlayerHost(DesktopOptions.Parse(args), output, errors);
            if (awaitWorkers)
                host.BeforeEachFrame = () =>
                {
                    if (RMDeserializer.CurrentJobSchedule is { IsRunning: true } schedule) schedule.WaitForWork(TimeSpan.FromSeconds(30));
                    ImageDecoder.WaitForIdle(TimeSpan.FromSeconds(30));
                };
            host.RunHeadless();
            after?.Invoke();
        }
        finally
        {
            Log.Sink = previous;
            QelApi.ProcessTerminator = terminator;
            RMJobSchedule.FrameBudgetMilliseconds = budget;
        }
        var calls = new List<string>();
        var frames = new List<int>();
        var answers = new List<string>();
        foreach (var line in output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var call = JsonDocument.Parse(line).RootElement;
            var text = call.GetProperty("call").GetString() + "(" +
                string.Join(", ", call.GetProperty("args").EnumerateArray().Select(a => a.ToString())) + ")";
            calls.Add(text);
            frames.Add(call.GetProperty("frame").GetInt32());
            if (call.TryGetProperty("result", out var result)) answers.Add(text + " -> " + result);
        }
        return new DesktopSession { Calls = calls, Frames = frames, Answers = answers, Errors = errors.ToString(), Logs = logs.Entries, Terminated = terminated };
    }
}

/// <summary>A test with a temporary folder of its own for session files; the player's class state is reset afterwards.</summary>
public abstract class SessionFolderTest : IDisposable
{
    protected readonly string Folder;

    protected SessionFolderTest(string prefix)
    {
        Folder = Path.Combine(Path.GetTempPath(), prefix + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public void Dispose()
    {
        QelApi.ResetClassState();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
