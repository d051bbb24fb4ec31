namespace Engine;

/// <summary>Receives every log line. Called under the log's lock, so implementations need no locking of their own.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string text, EngineObject? context);
}
