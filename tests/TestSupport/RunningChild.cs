using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;

namespace TestSupport;

/// <summary>A <c>dotnet &lt;dll&gt;</c> child that is still running: its standard output can be awaited line by line,
/// so that a test can act on what the child reports. Killed on dispose if still running.</summary>
public sealed class RunningChild : IDisposable
{
    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();
    private readonly StringBuilder _all = new();
    private readonly StringBuilder _errors = new();

    private RunningChild(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) { _lines.CompleteAdding(); return; }
            lock (_all) _all.AppendLine(e.Data);
            _lines.Add(e.Data);
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_errors) _errors.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.StandardInput.Close();
    }

    public static RunningChild StartDotnet(string dllPath, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment)
    {
        if (!File.Exists(dllPath)) throw new FileNotFoundException($"The program to run was not found: {dllPath}", dllPath);
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = Path.GetDirectoryName(dllPath)!,
        };
        psi.ArgumentList.Add(dllPath);
        foreach (string a in args) psi.ArgumentList.Add(a);
        if (environment != null)
            foreach (var (key, value) in environment)
            {
                if (value == null) psi.Environment.Remove(key);
                else psi.Environment[key] = value;
            }
        return new RunningChild(Process.Start(psi) ?? throw new InvalidOperationException("dotnet could not be started."));
    }

    /// <summary>Reads output lines until one satisfies <paramref name="match"/>; throws with everything the child said
    /// when it ends or the time runs out first.</summary>
    public string WaitForLine(Func<string, bool> match, TimeSpan timeout, string what)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            TimeSpan left = timeout - sw.Elapsed;
            if (left <= TimeSpan.Zero || !_lines.TryTake(out string? line, left) )
            {
                if (_lines.IsCompleted || left <= TimeSpan.Zero)
                    throw new TimeoutException($"The child did not report {what} within {timeout.TotalSeconds:0} s.\n{Describe()}");
                continue;
            }
            if (match(line)) return line;
        }
    }

    /// <summary>Waits for the child to end and returns its exit code (-1 when killed after the time limit).</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (_process.WaitForExit((int)timeout.TotalMilliseconds))
        {
            _process.WaitForExit();
            return _process.ExitCode;
        }
        Kill();
        return -1;
    }

    public string Describe()
    {
        string o, e;
        lock (_all) o = _all.ToString();
        lock (_errors) e = _errors.ToString();
        return $"--- stdout ---\n{o}\n--- stderr ---\n{e}";
    }

    private void Kill()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _process.WaitForExit(5000);
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
        _lines.Dispose();
    }
}
