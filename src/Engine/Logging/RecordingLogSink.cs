namespace Engine;

/// <summary>Keeps every line in memory; tests install it to assert on what was logged.</summary>
public sealed class RecordingLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();
    private readonly object _gate = new();

    public void Write(LogLevel level, string text, EngineObject? context)
    {
        lock (_gate) _entries.Add(new LogEntry(level, text, context));
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_gate) return _entries.ToArray(); }
    }

    public int Count(LogLevel level)
    {
        lock (_gate) return _entries.Count(e => e.Level == level);
    }

    /// <summary>Errors and exceptions together: what a failing path produces.</summary>
    public int ErrorCount
    {
        get { lock (_gate) return _entries.Count(e => e.Level is LogLevel.Error or LogLevel.Exception); }
    }

    public bool Contains(LogLevel level, string fragment)
    {
        lock (_gate) return _entries.Any(e => e.Level == level && e.Text.Contains(fragment, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }
}
