namespace Engine;

/// <summary>Writes "[info] text", "[warning] text", "[error] text" lines to standard error.</summary>
public sealed class StandardErrorLogSink : ILogSink
{
    public void Write(LogLevel level, string text, EngineObject? context)
    {
        string prefix = level switch
        {
            LogLevel.Info => "[info] ",
            LogLevel.Warning => "[warning] ",
            _ => "[error] ",
        };
        string where = context is null ? "" : " (" + Log.Describe(context) + ")";
        Console.Error.WriteLine(prefix + text + where);
    }
}
