/*
 * Starts a dotnet child, collects its two output streams through event handlers while waiting, and
 * returns a ChildResult whether the child ended by itself or was killed at the time limit.
 */
using System.Diagnostics;
using System.Text;

namespace TestSupport;

/// <summary>Result of a finished (or killed) child process.</summary>
public sealed record ChildResult(int ExitCode, string StandardOutput, string StandardError, bool TimedOut)
{
    /// <summary>Everything the child said, for assertion messages.</summary>
    public string Describe() =>
        $"exit code {ExitCode}{(TimedOut ? " (killed after the time limit)" : "")}\n--- stdout ---\n{StandardOutput}\n--- stderr ---\n{StandardError}";
}

/// <summary>Runs <c>dotnet &lt;dll&gt; args</c> with changed environment variables (a null value removes one), a time
/// limit and captured output.</summary>
public static class ChildProcess
{
    public static ChildResult RunDotnet(string dllPath, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment, TimeSpan timeout)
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
        // Arguments are added one at a time so that spaces or quotes inside them need no escaping
        // here.
        foreach (string a in args) psi.ArgumentList.Add(a);
        if (environment != null)
            foreach (var (key, value) in environment)
            {
                // The child's environment starts as a copy of this process's, so variables not
                // named are inherited.
                if (value == null) psi.Environment.Remove(key);
                else psi.Environment[key] = value;
            }

        using var process = Process.Start(psi) ?? throw new InvalidOperationException("dotnet could not be started.");
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        // Null data marks the end of the stream. The handlers run on other threads, hence the
        // lock.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        // Reading both streams during the wait keeps a full pipe from blocking the child.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // A child that reads its input sees the end at once instead of waiting until the limit.
        process.StandardInput.Close();

        bool finished = process.WaitForExit((int)timeout.TotalMilliseconds);
        if (!finished)
        {
            // The child may exit between the timed-out wait and the kill, which is not an error
            // here.
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            process.WaitForExit(5000);
        }
        else
        {
            // Drains the asynchronous readers.
            process.WaitForExit();
        }
        string o, e2;
        lock (stdout) o = stdout.ToString();
        lock (stderr) e2 = stderr.ToString();
        // ExitCode is read only after a normal finish; a timeout gives -1, and TimedOut tells it
        // from a child's own code.
        return new ChildResult(finished ? process.ExitCode : -1, o, e2, !finished);
    }
}
