namespace Engine;

/// <summary>
/// The engine log. Callable from any thread: writes are serialised under one lock, and the sink is
/// swapped atomically.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink _sink = new StandardErrorLogSink();

    public static ILogSink Sink
    {
        get { lock (Gate) return _sink; }
        set { lock (Gate) _sink = value ?? new StandardErrorLogSink(); }
    }

    public static void Info(object? message, EngineObject? context = null) => Write(LogLevel.Info, Text(message), context);

    public static void Warning(object? message, EngineObject? context = null) => Write(LogLevel.Warning, Text(message), context);

    public static void Error(object? message, EngineObject? context = null) => Write(LogLevel.Error, Text(message), context);

    /// <summary>Logs the exception with its type, message and stack.</summary>
    public static void Exception(System.Exception e, EngineObject? context = null)
    {
        // Reflection wraps handler faults; the inner exception is the one worth reading.
        while (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        Write(LogLevel.Exception, e.ToString(), context);
    }

    private static void Write(LogLevel level, string text, EngineObject? context)
    {
        lock (Gate)
        {
            try
            {
                _sink.Write(level, text, context);
            }
            catch
            {
                // A broken sink must never take the caller down with it.
            }
        }
    }

    private static string Text(object? message) => message?.ToString() ?? "Null";

    /// <summary>How a context object is named in a log line: the node path for nodes and components.</summary>
    public static string Describe(EngineObject context)
    {
        try
        {
            return context switch
            {
                Node n => n.Path,
                Component c when EngineObject.Exists(c) => c.Node.Path,
                _ => context.Name,
            };
        }
        catch
        {
            return "?";
        }
    }
}
