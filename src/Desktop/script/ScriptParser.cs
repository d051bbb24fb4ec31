/*
 * Turns script text into the list of steps that ScriptRunner carries out. Parse drops blank and
 * comment lines and hands the others to ParseLine, which splits off the name and picks the step by
 * it. Arguments are checked through Expect, Int and Float, and a bad one throws a FormatException
 * with the script line number, so a faulty script yields no steps at all.
 */
using System.Globalization;

namespace Qelvane.Desktop;

/// <summary>
/// Reads a script: one player command per line ("command" or "command parameter"), or one of the host's own lines:
/// <c>wait N</c>, <c>waitfor CALL SECONDS</c>, <c>quit</c>, <c>screenshot FILE</c>, <c>click X Y</c>,
/// <c>drag X1 Y1 X2 Y2 FRAMES</c>, <c>wheel DELTA</c>, <c>key NAME</c>. A line whose first character (after blanks) is
/// "#" is a comment. Screen coordinates are pixels from the top-left corner, as in a screenshot.
/// </summary>
public static class ScriptParser
{
    public static List<ScriptStep> Parse(IEnumerable<string> lines)
    {
        var steps = new List<ScriptStep>();
        var number = 0;
        foreach (var raw in lines)
        {
            number++;
            var line = raw.TrimEnd('\r', '\n');
            var trimmed = line.Trim();
            if (trimmed.Length == 0 || trimmed[0] == '#') continue;
            steps.Add(ParseLine(number, line));
        }
        return steps;
    }

    static ScriptStep ParseLine(int number, string line)
    {
        CommandLine.TryParse(line, out var name, out var parameter);
        var words = (parameter ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        switch (name)
        {
            case "wait":
                return new ScriptStep.Wait(number, Int(number, words, 0, "wait N"));
            case "waitfor":
                Expect(number, words, 2, "waitfor CALL SECONDS");
                return new ScriptStep.WaitFor(number, words[0], Float(number, words, 1, "waitfor CALL SECONDS"));
            case "quit":
                return new ScriptStep.Quit(number);
            case "screenshot":
                // Takes the whole parameter instead of the split words, so a file name with spaces
                // inside stays in one piece.
                if (string.IsNullOrWhiteSpace(parameter)) throw Error(number, "screenshot FILE");
                return new ScriptStep.Screenshot(number, parameter.Trim());
            case "click":
                Expect(number, words, 2, "click X Y");
                return new ScriptStep.Click(number, Float(number, words, 0, "click X Y"), Float(number, words, 1, "click X Y"));
            case "drag":
                const string drag = "drag X1 Y1 X2 Y2 FRAMES";
                Expect(number, words, 5, drag);
                // Zero frames become 1, while a negative count already fails in Int.
                return new ScriptStep.Drag(number, Float(number, words, 0, drag), Float(number, words, 1, drag),
                    Float(number, words, 2, drag), Float(number, words, 3, drag), Math.Max(1, Int(number, words, 4, drag)));
            case "wheel":
                return new ScriptStep.Wheel(number, Float(number, words, 0, "wheel DELTA"));
            case "key":
                Expect(number, words, 1, "key NAME");
                // The parsed key only checks the name, in any letter case; the step keeps the word
                // as written.
                if (!Enum.TryParse<Engine.KeyCode>(words[0], ignoreCase: true, out var key) || key == Engine.KeyCode.None)
                    throw new FormatException($"script line {number}: unknown key name '{words[0]}'");
                return new ScriptStep.Key(number, words[0]);
            default:
                // Any other name passes on as a player command, so a mistyped "clik 5 5" raises no
                // error here.
                return new ScriptStep.Command(number, name, parameter);
        }
    }

    static void Expect(int number, string[] words, int count, string usage)
    {
        if (words.Length != count) throw Error(number, usage);
    }

    static int Int(int number, string[] words, int index, string usage)
    {
        // A missing word, a negative number and an overflow all end in the same usage error.
        if (index < words.Length && int.TryParse(words[index], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value >= 0)
            return value;
        throw Error(number, usage);
    }

    static float Float(int number, string[] words, int index, string usage)
    {
        // The invariant culture reads "0.5" alike under any regional setting. Negative values
        // pass, as in "wheel -1", but NaN and infinity are refused.
        if (index < words.Length && float.TryParse(words[index], NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value))
            return value;
        throw Error(number, usage);
    }

    static FormatException Error(int number, string usage) => new($"script line {number}: expected \"{usage}\"");
}
