using System.Text.Json;
using Qelvane;
using Qelvane.Desktop;
using ruvamo.runtime.threading;
using ruvamo.serializer;

namespace Desktop.Tests;

/// <summary>
/// Runs a script headless on the fixed step, flat out, and before each frame waits until the worker threads have
/// finished the work handed to them: worker results then land at the same frame on every run and on every machine.
/// A test's way to a deterministic run; the product paces its headless runs in real time instead.
/// </summary>
public static class WorkerAwaitingRun
{
    static readonly TimeSpan WorkerLimit = TimeSpan.FromSeconds(30);

    /// <summary>The host calls of the run, in order, as "frame name(args)".</summary>
    public static List<string> Calls(string folder, string script)
    {
        QelApi.ResetClassState();
        RMDeserializer.ResetClassState();
        QelDeserializer.ResetClassState();
        var scriptPath = Path.Combine(folder, "worker-awaiting-script.txt");
        File.WriteAllText(scriptPath, script);
        var output = new StringWriter();
        var options = DesktopOptions.Parse(["--headless", "--unpaced", "--script", scriptPath, "--data-folder", Path.Combine(folder, "store")]);
        ImageDecoder.DecodeInline = true;
        // The load's frame budget is time: a busy machine would spread the same load over more frames.
        var budget = RMJobSchedule.FrameBudgetMilliseconds;
        RMJobSchedule.FrameBudgetMilliseconds = double.MaxValue;
        try
        {
            using var host = new PlayerHost(options, output, new StringWriter());
            host.BeforeEachFrame = () =>
            {
                if (RMDeserializer.CurrentJobSchedule is { IsRunning: true } schedule) schedule.WaitForWork(WorkerLimit);
                ImageDecoder.WaitForIdle(WorkerLimit);
            };
            host.RunHeadless();
        }
        finally
        {
            ImageDecoder.DecodeInline = false;
            RMJobSchedule.FrameBudgetMilliseconds = budget;
        }
        return output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line =>
        {
            var call = JsonDocument.Parse(line).RootElement;
            var args = string.Join(", ", call.GetProperty("args").EnumerateArray().Select(a => a.ToString()));
            return $"{call.GetProperty("frame").GetInt32()} {call.GetProperty("call").GetString()}({args})";
        }).ToList();
    }
}
