namespace Qelvane.Desktop;

/// <summary>
/// The running desktop host app: what the host class answers, where its calls are written, and the way back into the
/// player (commands queued for the next frame). The host class is static, as on the platform, so it reaches the
/// session through <see cref="Current"/>.
/// </summary>
public sealed class HostSession
{
    public static HostSession? Current { get; set; }

    public HostSession(HostSettings settings, CallLog log, CommandQueue commands, Func<int> frame)
    {
        Settings = settings;
        Log = log;
        Commands = commands;
        Frame = frame;
        RequiredContext = settings.Context;
    }

    public HostSettings Settings { get; }
    public CallLog Log { get; }
    public CommandQueue Commands { get; }
    public Func<int> Frame { get; }

    /// <summary>The context the host app wants now; it changes when the player asks for another one.</summary>
    public int RequiredContext { get; set; }

    public void Notified(string call, params object?[] args) => Log.Write(Frame(), call, args, false, null);

    public T Answered<T>(string call, T result, params object?[] args)
    {
        Log.Write(Frame(), call, args, true, result);
        return result;
    }
}
