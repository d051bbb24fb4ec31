using System.Net.Sockets;

namespace Engine.RaylibBackend;

/// <summary>
/// Checks that an X display can be reached before raylib tries: raylib 5.5 crashes the process (instead of
/// returning) when its window system fails to start, so a missing or dead display must be caught here.
/// </summary>
internal static class DisplayCheck
{
    /// <summary>Null when a window can be tried, else why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
            return "DISPLAY is not set, so there is no X display to open a window on (start one, for example `Xvfb :99 &`, and set DISPLAY=:99).";
        return CanConnect(display) ? null : $"The X display {display} does not accept connections (is the X server running?).";
    }

    /// <summary>Parses "[host]:number[.screen]" and tries the server's local or TCP socket.</summary>
    internal static bool CanConnect(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        string host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        if (!int.TryParse(rest, out int number) || number < 0) return false;

        if (host is "" or "unix")
        {
            string path = $"/tmp/.X11-unix/X{number}";
            // Linux servers listen on an abstract socket as well as the file; either will do.
            return TryUnix("\0" + path) || TryUnix(path);
        }
        if (host.StartsWith('/')) return TryUnix(display[..colon]); // a socket path as some launchers set it
        return TryTcp(host, 6000 + number);
    }

    private static bool TryUnix(string path)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (Exception e) when (e is SocketException or ArgumentException or IOException)
        {
            return false;
        }
    }

    private static bool TryTcp(string host, int port)
    {
        try
        {
            using var client = new TcpClient();
            return client.ConnectAsync(host, port).Wait(TimeSpan.FromSeconds(2)) && client.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException)
        {
            return false;
        }
    }
}
