using Qelvane;

namespace Player.Tests.Support;

/// <summary>What the recording host class heard, in order, and how it answers.</summary>
public sealed class RecordingHost
{
    public static RecordingHost Current { get; set; } = new();

    public List<(string call, object?[] args)> Calls { get; } = [];
    public bool Visible { get; set; } = true;
    public bool Slow { get; set; }
    public bool Legacy { get; set; }
    public float DisplayScale { get; set; } = 1f;
    public int RequiredContext { get; set; } = 1;
    public bool RequestContextAnswer { get; set; } = true;
    public bool TriggersEnabled { get; set; } = true;
    public HashSet<int> DisabledTriggerTypes { get; } = [];
    public bool Authoring { get; set; }
    public bool HasGyroscope { get; set; }
    public float[]? OnSiteAttitude { get; set; } = IdentityMatrix();
    public float[]? GyroAttitude { get; set; } = IdentityMatrix();

    public static float[] IdentityMatrix() => [1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1];

    /// <summary>A shared journal, so host calls and listener calls can be checked in one order.</summary>
    public List<string>? Journal { get; set; }

    /// <summary>Calls that the host class receives and then fails, as a host app's broken handler would.</summary>
    public HashSet<string> Failing { get; } = [];

    public void Record(string call, params object?[] args)
    {
        Calls.Add((call, args));
        if (Failing.Contains(call)) throw new InvalidOperationException("the host failed " + call);
        Journal?.Add("host." + call);
    }

    public T Answer<T>(string call, T result, params object?[] args)
    {
        Record(call, args);
        return result;
    }

    public IEnumerable<string> Names => Calls.Select(c => c.call);
}
