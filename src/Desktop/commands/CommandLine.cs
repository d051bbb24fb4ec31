namespace Qelvane.Desktop;

/// <summary>A typed command line: the name up to the first blank, and the rest of the line as its one parameter.</summary>
public static class CommandLine
{
    public static bool TryParse(string line, out string name, out string? parameter)
    {
        line = line.TrimEnd('\r', '\n');
        var start = 0;
        while (start < line.Length && char.IsWhiteSpace(line[start])) start++;
        var space = line.IndexOf(' ', start);
        if (space < 0)
        {
            name = line[start..].TrimEnd();
            parameter = null;
        }
        else
        {
            name = line[start..space];
            parameter = line[(space + 1)..];
        }
        return name.Length > 0;
    }
}
