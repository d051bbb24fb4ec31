using System.Diagnostics;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>
/// An X display for tests that open a real window. When DISPLAY is already set it is used as it is; otherwise an
/// Xvfb server is started on a free display number (1280x720x24) and stopped on dispose. Child processes get the
/// display through <see cref="Display"/>: setting DISPLAY inside this process would not reach native code.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private const string InstallHint = "install them with: apt-get install -y xvfb xauth";
    private readonly Process? _server;

    /// <summary>The value for DISPLAY, for example ":99".</summary>
    public string Display { get; }

    /// <summary>True when this object started the server (and will stop it).</summary>
    public bool Owned => _server != null;

    private VirtualDisplay(string display, Process? server)
    {
        Display = display;
        _server = server;
    }

    /// <summary>Uses the inherited DISPLAY or starts Xvfb. Throws with a clear message when Xvfb is missing or never comes up.</summary>
    public static VirtualDisplay Start(TimeSpan? timeout = null)
    {
        string? existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrWhiteSpace(existing)) return new VirtualDisplay(existing, null);

        string xvfb = FindOnPath("Xvfb")
            ?? throw new InvalidOperationException($"Xvfb was not found on PATH; tests that open a window need Xvfb and xauth ({InstallHint}).");
        TimeSpan wait = timeout ?? TimeSpan.FromSeconds(20);

        for (int attempt = 0; attempt < 8; attempt++)
        {
            int number = FindFreeDisplayNumber(100 + Random.Shared.Next(0, 400));
            var psi = new ProcessStartInfo(xvfb)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
            };
            foreach (string a in new[] { $":{number}", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset" })
                psi.ArgumentList.Add(a);
            var server = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb could not be started.");
            var errors = new System.Text.StringBuilder();
            server.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
            server.OutputDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();

            if (WaitUntilAccepting(number, server, wait))
                return new VirtualDisplay($":{number}", server);

            Stop(server);
            // Another server may have taken the number between the check and the start: try another one.
            if (attempt == 7)
            {
                string log;
                lock (errors) log = errors.ToString();
                throw new InvalidOperationException($"Xvfb did not accept connections on :{number} within {wait.TotalSeconds:0} s. Its output:\n{log}");
            }
        }
        throw new InvalidOperationException("unreachable");
    }

    public void Dispose()
    {
        if (_server != null) Stop(_server);
    }

    private static void Stop(Process server)
    {
        try
        {
            if (!server.HasExited)
            {
                // Asked to end, the server removes its lock file and socket; killed outright it leaves both behind.
                if (kill(server.Id, SigTerm) != 0 || !server.WaitForExit(3000))
                {
                    server.Kill();
                    server.WaitForExit(5000);
                }
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        server.Dispose();
    }

    private static bool WaitUntilAccepting(int number, Process server, TimeSpan timeout)
    {
        string socketPath = $"/tmp/.X11-unix/X{number}";
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (server.HasExited) return false;
            if (File.Exists(socketPath) && CanConnect(socketPath)) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    private static bool CanConnect(string socketPath)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(socketPath));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private const int SigTerm = 15;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    private static int FindFreeDisplayNumber(int start)
    {
        for (int n = start; n < start + 500; n++)
        {
            if (!InUse(n)) return n;
        }
        throw new InvalidOperationException("No free X display number was found.");
    }

    /// <summary>
    /// A display number is taken while the process named in its lock file lives. A lock left by a server that is
    /// gone is stale: a new server takes it over, so such numbers are free.
    /// </summary>
    private static bool InUse(int n)
    {
        string lockPath = $"/tmp/.X{n}-lock";
        if (File.Exists(lockPath))
        {
            try
            {
                return !int.TryParse(File.ReadAllText(lockPath).Trim(), out int pid) || Directory.Exists($"/proc/{pid}");
            }
            catch (IOException)
            {
                return true;
            }
            catch (UnauthorizedAccessException)
            {
                return true;
            }
        }
        return File.Exists($"/tmp/.X11-unix/X{n}") && CanConnect($"/tmp/.X11-unix/X{n}");
    }

    internal static string? FindOnPath(string name)
    {
        string path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (string dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
