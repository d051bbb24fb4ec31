/*
 * Turns each host call into one compact JSON line, sent to the given writer and, when a path is
 * set, to a file too. Write builds the line first, writes both copies under one lock so that lines
 * from several threads cannot mix, and raises Written only after the lock is released. WriteValue
 * picks the JSON form from the runtime type of each argument or result.
 */
using System.Text;
using System.Text.Json;

namespace Qelvane.Desktop;

/// <summary>Writes every host call as one JSON line: <c>{"frame":2,"call":"didStartPlayer","args":[]}</c>, plus <c>"result"</c> for queries.</summary>
public sealed class CallLog : IDisposable
{
    readonly TextWriter _output;
    readonly StreamWriter? _file;
    readonly object _gate = new();

    public CallLog(TextWriter output, string? filePath)
    {
        _output = output;
        // An existing file is overwritten, and no byte order mark is written, so the first line
        // parses as plain JSON like the rest.
        if (!string.IsNullOrEmpty(filePath)) _file = new StreamWriter(filePath, append: false, new UTF8Encoding(false)) { AutoFlush = true };
    }

    /// <summary>Raised after each call is written, with the call's name.</summary>
    public event Action<string>? Written;

    public void Write(int frame, string call, object?[] args, bool isQuery, object? result)
    {
        var line = Format(frame, call, args, isQuery, result);
        lock (_gate)
        {
            _output.WriteLine(line);
            _output.Flush();
            _file?.WriteLine(line);
        }
        Written?.Invoke(call);
    }

    public static string Format(int frame, string call, object?[] args, bool isQuery, object? result)
    {
        using var buffer = new MemoryStream();
        // This inner block has to end before the buffer is read: disposing the JSON writer flushes
        // its last bytes into the stream.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("frame", frame);
            json.WriteString("call", call);
            json.WriteStartArray("args");
            foreach (var arg in args) WriteValue(json, arg);
            json.WriteEndArray();
            // The flag decides, not the value, so a query answered with null still shows
            // "result":null while a notification has no such key.
            if (isQuery)
            {
                json.WritePropertyName("result");
                WriteValue(json, result);
            }
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    static void WriteValue(Utf8JsonWriter json, object? value)
    {
        switch (value)
        {
            case null: json.WriteNullValue(); break;
            case int i: json.WriteNumberValue(i); break;
            case float f when float.IsFinite(f): json.WriteNumberValue(f); break;
            // JSON has no NaN or infinity and WriteNumberValue throws on them, so they go out as
            // text, for example "NaN".
            case float f: json.WriteStringValue(f.ToString(System.Globalization.CultureInfo.InvariantCulture)); break;
            case bool b: json.WriteBooleanValue(b); break;
            case string s: json.WriteStringValue(s); break;
            case float[] array:
                json.WriteStartArray();
                foreach (var f in array) WriteValue(json, f);
                json.WriteEndArray();
                break;
            default: json.WriteStringValue(value.ToString()); break;
        }
    }

    /// <summary>
    /// Closes only the file; the output writer stays open for whoever passed it in.
    /// </summary>
    public void Dispose() => _file?.Dispose();
}
