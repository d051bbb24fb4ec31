using System.Text;
using Engine;

namespace ruvamo.serializer;

/// <summary>
/// Logging base of the serializer classes. The three channels start as the engine log and may be replaced
/// by the kit's loader; errors always carry ": ERROR " after the caption so the kit can recognise them.
/// </summary>
public abstract class RMBaseSerializer
{
    public delegate void LogDelegate(object message, EngineObject? context);

    public const byte k_StandardTextureType = 0;
    public const byte k_LightmapTextureType = 1;
    public const byte k_NormalmapTextureType = 2;

    private static readonly object LogGate = new();
    private static readonly StringBuilder _log = new();

    public static LogDelegate InfoChannel { get; set; } = (m, c) => Engine.Log.Info(m, c);

    public static LogDelegate WarningChannel { get; set; } = (m, c) => Engine.Log.Warning(m, c);

    public static LogDelegate ErrorChannel { get; set; } = (m, c) => Engine.Log.Error(m, c);

    public static string? Caption { get; set; }

    public static bool Verbose { get; set; }

    public static void Log(string message)
    {
        string text = string.IsNullOrEmpty(Caption) ? message : Caption + ": " + message;
        lock (LogGate) _log.Append(text).Append('\n');
        InfoChannel(text, null);
    }

    public static void LogError(string message) => ErrorChannel((Caption ?? "") + ": ERROR " + message, null);

    public static void EndLog(string? caption)
    {
        if (!string.IsNullOrEmpty(caption)) Caption = caption;
    }

    public static string OutputLog()
    {
        lock (LogGate) return _log.ToString();
    }

    // Kept for callers of the full logging surface; this build records nothing for them.
    public static void BeginLog()
    {
    }

    public static void LogVerbose(string message)
    {
    }

    public static void LogWarning(string message)
    {
    }

    public static void LogSilent(string message)
    {
    }
}
