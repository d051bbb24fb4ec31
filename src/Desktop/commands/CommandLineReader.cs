using System.Text;

namespace Qelvane.Desktop;

/// <summary>
/// Reads host lines with a cap on their length, as they arrive: a line longer than <see cref="MaxLineBytes"/> (in
/// UTF-8) is refused and its rest skipped without being kept, so one endless line cannot fill the memory. Line ends
/// are "\n", "\r\n" or "\r", as for a text reader's lines.
/// </summary>
public sealed class CommandLineReader(TextReader input)
{
    /// <summary>1 MiB: far more than any command needs (a tour's JSON text included).</summary>
    public const int MaxLineBytes = 1 << 20;

    readonly char[] _buffer = new char[8192];
    readonly StringBuilder _line = new();
    int _start, _end;
    bool _skipLineFeed;

    /// <summary>The number of the line read last, from 1.</summary>
    public int LineNumber { get; private set; }

    /// <summary>
    /// The next line: false at the end of the input. A line over the cap comes back as null with
    /// <paramref name="tooLong"/> set; the reader then stands at the start of the following line.
    /// </summary>
    public bool TryReadLine(out string? line, out bool tooLong)
    {
        _line.Clear();
        var bytes = 0;
        tooLong = false;
        var any = false;
        while (true)
        {
            if (_start == _end)
            {
                _end = input.Read(_buffer, 0, _buffer.Length);
                _start = 0;
                if (_end <= 0)
                {
                    _end = 0;
                    line = tooLong ? null : _line.ToString();
                    if (!any) return false;
                    LineNumber++;
                    return true;
                }
            }
            var c = _buffer[_start++];
            if (_skipLineFeed)
            {
                _skipLineFeed = false;
                if (c == '\n') continue;
            }
            any = true;
            if (c is '\n' or '\r')
            {
                _skipLineFeed = c == '\r';
                LineNumber++;
                line = tooLong ? null : _line.ToString();
                return true;
            }
            if (tooLong) continue;
            bytes += c < 0x80 ? 1 : c < 0x800 || char.IsSurrogate(c) ? 2 : 3;
            if (bytes > MaxLineBytes)
            {
                tooLong = true;
                _line.Clear();
                _line.Capacity = 0;
                continue;
            }
            _line.Append(c);
        }
    }

    /// <summary>Every line of the input; a line over the cap is an error naming its number.</summary>
    public static IEnumerable<string> Lines(TextReader input, string source)
    {
        var reader = new CommandLineReader(input);
        while (reader.TryReadLine(out var line, out var tooLong))
        {
            if (tooLong) throw new FormatException($"{source} line {reader.LineNumber}: longer than {MaxLineBytes} bytes (1 MiB); refused");
            yield return line!;
        }
    }
}
