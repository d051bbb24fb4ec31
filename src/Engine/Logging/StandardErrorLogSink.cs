using System.Text;

namespace Engine;

/// <summary>
/// Writes "[info] text", "[warning] text", "[error] text" lines to standard error. A message of several lines gets the
/// prefix on each, so every line of the log says its level.
/// </summary>
public sealed class StandardErrorLogSink : ILogSink
{
    public void Write(LogLevel level, string text, EngineObject? context)
    {
        string where = context is null ? "" : " (" + Log.Describe(context) + ")";
        Console.Error.WriteLine(Format(level, text) + where);
    }

    /// <summary>The text with the level's prefix before each of its lines.</summary>
    public static string Format(LogLevel level, string text)
    {
        string prefix = level switch
        {
            LogLevel.Info => "[info] ",
            LogLevel.Warning => "[warning] ",
            _ => "[error] ",
        };
        if (!text.Contains('\n')) return prefix + text;
        var builder = new StringBuilder(text.Length + prefix.Length * 4);
        foreach (var line in text.Split('\n'))
        {
            if (builder.Length > 0) builder.Append(Environment.NewLine);
            builder.Append(prefix).Append(line.TrimEnd('\r'));
        }
        return builder.ToString();
    }
}
