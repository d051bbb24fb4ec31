using System.Text.Json;
using Qelvane;
using Qelvane.Desktop;
using Xunit;

namespace Desktop.Tests;

/// <summary>
/// Lines typed or piped on standard input, as a newcomer feeds them: they wait for the player's start, a run fed from
/// a pipe ends once its input has ended and the commands are handled, and <c>quit</c> ends it at once.
/// </summary>
public sealed class ConsoleSessionTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "console-sessions-" + Guid.NewGuid().ToString("N"));

    public ConsoleSessionTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        QelApi.ResetClassState();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>Pipes the lines into a headless run without a frame limit; the calls as "frame name(args)".</summary>
    (List<(int frame, string call)> calls, string errors) Pipe(string input)
    {
        QelApi.ResetClassState();
        var output = new StringWriter();
        var errors = new StringWriter();
        var options = DesktopOptions.Parse(["--headless", "--unpaced", "--data-folder", Path.Combine(_folder, "store")]);
        using (var host = new PlayerHost(options, output, errors))
        {
            var ended = new ManualResetEventSlim();
            // The whole input is read before the first frame, as a pipe that is faster than the player's start.
            host.ReadCommandsFrom(new StringReader(input), () => { host.InputEnded = true; ended.Set(); });
            Assert.True(ended.Wait(TimeSpan.FromSeconds(10)));
            // A frame limit far beyond the run's end only keeps a fault from hanging the suite.
            host.BeforeEachFrame = () =>
            {
                if (host.World.Time.FrameCount > 500_000) throw new TimeoutException("the run did not end with its input");
            };
            host.RunHeadless();
        }
        var calls = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l =>
        {
            var call = JsonDocument.Parse(l).RootElement;
            var args = string.Join(", ", call.GetProperty("args").EnumerateArray().Select(a => a.ToString()));
            return (call.GetProperty("frame").GetInt32(), call.GetProperty("call").GetString() + "(" + args + ")");
        }).ToList();
        return (calls, errors.ToString());
    }

    static int FrameOf(List<(int frame, string call)> calls, string call) => calls.First(c => c.call == call).frame;

    [Fact]
    public void A_command_piped_before_the_start_reaches_the_player_after_it_and_the_run_ends_with_the_hide_done()
    {
        var (calls, _) = Pipe("hidePlayer\n");
        var started = FrameOf(calls, "didStartPlayer()");
        var paused = FrameOf(calls, "didPausePlayer()");
        Assert.True(paused > started, $"didPausePlayer at frame {paused}, the start at {started}");
        // The built-in scene was shown before the hide took it away, and nothing showed it again.
        Assert.Equal(["didLoadScene(Showcase)", "didUnloadScene(Showcase)"],
            calls.Select(c => c.call).Where(c => c.StartsWith("didLoadScene") || c.StartsWith("didUnloadScene")));
    }

    [Fact]
    public void A_piped_scene_load_is_finished_before_the_run_ends()
    {
        var sample = Path.Combine(AppContext.BaseDirectory, "data", "sample.hv3d");
        var (calls, _) = Pipe($"loadScene QELVANE_BINARY,{sample}\n");
        var names = calls.Select(c => c.call).ToList();
        Assert.Contains("didCompleteSceneLoad()", names);
        Assert.Contains("didTriggerEvent(1001, )", names);
        Assert.Equal("didEnterContext(1)", names.Last(n => n.StartsWith("didEnterContext") || n.StartsWith("didLoadScene") || n.StartsWith("didExitContext")));
    }

    [Fact]
    public void Quit_typed_ends_the_run_after_the_lines_before_it_and_drops_those_after_it()
    {
        var (calls, errors) = Pipe("changeToOnTable\nquit\nhidePlayer\n");
        Assert.Contains(calls, c => c.call == "requestContext(2)");
        Assert.DoesNotContain(calls, c => c.call == "didPausePlayer()");
        Assert.DoesNotContain("unknown command", errors);
    }

    [Theory]
    [InlineData("noSuchCommand", "unknown command: noSuchCommand")]
    [InlineData("quit now", "unknown command: quit")]
    public void A_line_that_is_no_command_gets_a_clear_message_after_the_start_and_the_run_goes_on_to_its_end(string line, string message)
    {
        var (calls, errors) = Pipe(line + "\nhidePlayer\n");
        Assert.Contains(message, errors);
        Assert.Contains(calls, c => c.call == "didPausePlayer()");
    }
}
