/*
 * Holds one logged line as an immutable value, which RecordingLogSink stores and later filters by
 * level or text.
 */
namespace Engine;

public readonly record struct LogEntry(LogLevel Level, string Text, EngineObject? Context);
