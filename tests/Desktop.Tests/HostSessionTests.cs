/*
 * Drives the desktop host in process with small text scripts and checks what it reports. Run is
 * the path for nearly all the tests: it writes the script and optional settings into the test's
 * own folder, runs the host without a window, and turns each output line into a JSON element with
 * a call name, arguments, frame and, for queries, a result. The tests then look up calls by name
 * or search the error text. The player keeps static state, so Run resets it before each host is
 * built.
 */
using System.Text.Json;
using Qelvane;
using Qelvane.Desktop;
using Xunit;

namespace Desktop.Tests;

/// <summary>Scripted host sessions through the real desktop host class, headless.</summary>
public class HostSessionTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "desktop-tests-" + Guid.NewGuid().ToString("N"));

    public HostSessionTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A file still held open must not turn a finished test into a failure, so only IOException
        // is swallowed.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    (List<JsonElement> calls, string errors) Run(string script, string extraArgs = "", string? hostSettings = null)
    {
        // Static state outlives a host, so without this a session would start with what an earlier
        // test left behind.
        QelApi.ResetClassState();
        var scriptPath = Path.Combine(_folder, "session.txt");
        File.WriteAllText(scriptPath, script);
        var args = new List<string> { "--headless", "--unpaced", "--script", scriptPath, "--data-folder", Path.Combine(_folder, "store") };
        if (hostSettings != null)
        {
            var settingsPath = Path.Combine(_folder, "host.json");
            File.WriteAllText(settingsPath, hostSettings);
            args.AddRange(["--host-settings", settingsPath]);
        }
        // Splits on spaces, so "--frames 1" becomes two arguments; a value that itself contains a
        // space can't be passed this way.
        args.AddRange(extraArgs.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var output = new StringWriter();
        var errors = new StringWriter();
        // The inner scope disposes the host before the writers are read, so output written during
        // disposal is included.
        using (var host = new PlayerHost(DesktopOptions.Parse(args), output, errors))
        {
            host.RunHeadless();
        }
        // Clone detaches each element from its JsonDocument, so the list doesn't depend on the
        // documents' lifetime.
        var calls = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        return (calls, errors.ToString());
    }

    static string Name(JsonElement call) => call.GetProperty("call").GetString()!;

    [Fact]
    public void The_host_hears_didStartPlayer_in_the_second_frame()
    {
        var (calls, _) = Run("wait 3");
        var start = Assert.Single(calls, c => Name(c) == "didStartPlayer");
        Assert.Equal(2, start.GetProperty("frame").GetInt32());
        Assert.Equal(0, start.GetProperty("args").GetArrayLength());
        var slow = Assert.Single(calls, c => Name(c) == "isSlowDevice");
        Assert.False(slow.GetProperty("result").GetBoolean());
    }

    [Fact]
    public void Host_settings_answer_the_queries()
    {
        var (calls, _) = Run("wait 3", hostSettings: """{ "slowDevice": true, "visible": false }""");
        Assert.True(calls.Single(c => Name(c) == "isSlowDevice").GetProperty("result").GetBoolean());
    }

    [Fact]
    public void Commands_reach_the_player_and_unknown_ones_get_a_clear_message()
    {
        var (calls, errors) = Run("""
            wait 3
            noSuchCommand with a parameter
            hidePlayer
            waitfor didPausePlayer 1
            """);
        Assert.Contains("unknown command: noSuchCommand", errors);
        var pause = Assert.Single(calls, c => Name(c) == "didPausePlayer");
        // The exact frame also shows that the rejected command before hidePlayer didn't hold the
        // script up.
        Assert.Equal(4, pause.GetProperty("frame").GetInt32());
    }

    [Fact]
    public void Waitfor_that_times_out_is_reported_and_the_script_goes_on()
    {
        var (calls, errors) = Run("""
            waitfor neverCalled 0.1
            changeToOnTable
            wait 2
            """);
        Assert.Contains("waitfor neverCalled: no such call within 0.1 s; going on", errors);
        var ask = Assert.Single(calls, c => Name(c) == "requestContext");
        Assert.Equal(2, ask.GetProperty("args")[0].GetInt32());
    }

    [Theory]
    [InlineData("wait 3\nchangeToOnTable\nquit\n")]
    [InlineData("wait 3\nchangeToOnTable\n")]
    public void A_command_on_the_scripts_last_line_or_before_quit_is_still_delivered(string script)
    {
        var (calls, _) = Run(script);
        Assert.Single(calls, c => Name(c) == "requestContext");
    }

    [Fact]
    public void The_run_stops_after_the_given_frames()
    {
        var (calls, _) = Run("wait 100", "--frames 1");
        // didStartPlayer comes in frame 2, so a run cut off after one frame must not contain it,
        // however long the script still waits.
        Assert.DoesNotContain(calls, c => Name(c) == "didStartPlayer");
    }

    [Fact]
    public void A_broken_host_settings_file_is_a_clear_error()
    {
        var path = Path.Combine(_folder, "broken.json");
        // The text ends after a key, so it can't be parsed as JSON.
        File.WriteAllText(path, "{ visible: ");
        var e = Assert.Throws<InvalidDataException>(() => HostSettings.Load(path));
        Assert.Contains("broken.json", e.Message);
    }
}
