/*
 * Starts Desktop.dll as a child process and judges it from outside, by its exit code, standard
 * output and standard error. One theory feeds it bad or impossible arguments, with both display
 * variables removed, and expects a non-zero code plus a message naming the cause. The other test
 * runs it headless with no script and expects a clean end. Each run gets a data folder inside the
 * test's own temporary folder, which is created by the constructor and deleted by Dispose.
 */
using TestSupport;
using Xunit;

namespace Desktop.Tests;

/// <summary>The program as a newcomer starts it wrongly: a clear message naming the cause, an exit code that says it,
/// and never a stack trace.</summary>
public sealed class ProgramExitTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each theory row, so the GUID keeps one run's stored data
    /// from reaching another.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "program-exit-" + Guid.NewGuid().ToString("N"));

    public ProgramExitTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A folder that is still in use is left behind rather than failing a test that passed.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    public static TheoryData<string, string, int, string> Runs => new()
    {
        // what goes wrong, the arguments ({folder} is the test's folder), the exit code, what standard error names
        { "no display for a window", "--frames 3", 2, "DISPLAY is not set" },
        { "a missing script file", "--script {folder}/missing.txt", 2, "--script: " },
        { "a missing host settings file", "--host-settings {folder}/missing.json", 2, "--host-settings: " },
        { "an unknown option", "--frobnicate", 2, "unknown option '--frobnicate'" },
        { "an option without its value", "--headless --frames", 2, "--frames needs a value" },
        { "a screenshot a headless run cannot take", "--headless --unpaced --frames 3 --screenshot {folder}/shot.png", 3, "no picture in a headless run" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_run_that_cannot_do_what_it_was_asked_says_why_and_exits_non_zero(string what, string arguments, int exitCode, string message)
    {
        // The placeholder is filled in first and the text then split at single spaces, so no
        // argument may contain one. "--headless --frames" becomes two arguments, which leaves
        // --frames last and without a value.
        string[] args = ["--data-folder", Path.Combine(_folder, "store"), .. arguments.Replace("{folder}", _folder).Split(' ')];
        // No display, so a run that wanted a window cannot have one.
        var result = ChildProcess.RunDotnet(Path.Combine(AppContext.BaseDirectory, "Desktop.dll"), args,
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, TimeSpan.FromSeconds(60));
        Assert.True(result.ExitCode == exitCode, what + ": " + result.Describe());
        Assert.Contains(message, result.StandardError);
        // .NET starts each stack frame line with this text.
        Assert.DoesNotContain("   at ", result.StandardError);
        Assert.DoesNotContain("Unhandled exception", result.StandardError);
    }

    [Fact]
    public void A_headless_run_fed_from_a_closed_input_ends_by_itself_with_exit_code_0()
    {
        var result = ChildProcess.RunDotnet(Path.Combine(AppContext.BaseDirectory, "Desktop.dll"),
            ["--headless", "--data-folder", Path.Combine(_folder, "store")], null, TimeSpan.FromSeconds(60));
        // Nothing in the arguments limits the run, so a host that failed to stop by itself would
        // show up as a timeout.
        Assert.True(result.ExitCode == 0 && !result.TimedOut, result.Describe());
        Assert.Contains("\"call\":\"didEnterContext\"", result.StandardOutput);
        Assert.DoesNotContain("camera with id already active", result.StandardError);
        // Each non-empty line must carry a level tag, so stray output such as an exception's text
        // fails here.
        Assert.All(result.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries),
            line => Assert.Matches(@"^\[(info|warning|error)\] ", line));
    }
}
