using System.Text.Json;
using Qelvane;
using Qelvane.Desktop;

namespace Desktop.Tests;

/// <summary>
/// A headless desktop host run on a script in a folder of its own: what the host class heard, as calls in order, and
/// what the host wrote on standard error.
/// </summary>
sealed class ScriptedSession : IDisposable
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "session-" + Guid.NewGuid().ToString("N"));

    public ScriptedSession() => Directory.CreateDirectory(Folder);

    public void Dispose()
    {
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }

    public List<(string call, JsonElement[] args)> Calls { get; private set; } = [];
    public string Errors { get; private set; } = "";

    public ScriptedSession Run(string[] lines, params string[] options) => Run(lines, null, options);

    /// <summary>As <see cref="Run(string[], string[])"/>; <paramref name="inspect"/> sees the host after its last frame.</summary>
    public ScriptedSession Run(string[] lines, Action<PlayerHost>? inspect, params string[] options)
    {
        QelApi.ResetClassState();
        var scriptPath = Path.Combine(Folder, "session.txt");
        File.WriteAllLines(scriptPath, lines);
        string[] args = ["--headless", "--unpaced", "--script", scriptPath, "--data-folder", Path.Combine(Folder, "store"), .. options];
        var output = new StringWriter();
        var errors = new StringWriter();
        using (var host = new PlayerHost(DesktopOptions.Parse(args), output, errors))
        {
            host.RunHeadless();
            inspect?.Invoke(host);
        }
        Errors = errors.ToString();
        Calls = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Select(c => (c.GetProperty("call").GetString()!, c.GetProperty("args").EnumerateArray().ToArray()))
            .ToList();
        return this;
    }

    /// <summary>The events heard whose code lies in [from, to), as "code text".</summary>
    public List<string> Events(int from, int to) => Calls
        .Where(c => c.call == "didTriggerEvent" && c.args[0].GetInt32() >= from && c.args[0].GetInt32() < to)
        .Select(c => c.args[0].GetInt32() + " " + c.args[1].GetString())
        .ToList();

    /// <summary>Every call of that name, its arguments joined by blanks.</summary>
    public List<string> Heard(string call) => Calls.Where(c => c.call == call)
        .Select(c => string.Join(" ", c.args.Select(a => a.ValueKind == JsonValueKind.String ? a.GetString() : a.GetRawText())))
        .ToList();
}
