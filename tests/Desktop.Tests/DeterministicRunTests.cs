/*
 * Plays one load script twice through WorkerAwaitingRun and requires identical output, then checks
 * the timing of the load's closing event. The calls are strings that begin with their frame
 * number, so comparing the lists compares frames as well as order. The collection keeps these
 * tests from running alongside others in it.
 */
using Xunit;

namespace Desktop.Tests;

/// <summary>A scripted load of the shipped sample, run twice with the workers awaited: the same calls at the same frames.</summary>
[Collection("SceneLoadSessions")]
public sealed class DeterministicRunTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "deterministic-" + Guid.NewGuid().ToString("N"));

    public DeterministicRunTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        Qelvane.QelApi.ResetClassState();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Takes the digits before the first blank: "12 didPausePlayer()" gives 12.
    /// </summary>
    static int Frame(string call) => int.Parse(call[..call.IndexOf(' ')]);

    [Fact]
    public void A_sample_load_run_twice_gives_the_same_calls_in_the_same_order_and_event_1001_soon_after_the_load()
    {
        var sample = Path.Combine(AppContext.BaseDirectory, "data", "sample.hv3d");
        var script = $"waitfor didStartPlayer 5\nloadScene QELVANE_BINARY,{sample}\nwaitfor didTriggerEvent 10\nwait 5\nhidePlayer\nwaitfor didPausePlayer 5\n";
        var first = WorkerAwaitingRun.Calls(_folder, script);
        var second = WorkerAwaitingRun.Calls(_folder, script);
        Assert.Equal(first, second);

        // Single also fails when the call is heard twice or not at all.
        var complete = Frame(first.Single(c => c.EndsWith(" didCompleteSceneLoad()")));
        var finished = Frame(first.Single(c => c.EndsWith(" didTriggerEvent(1001, )")));
        // The event may share the completion's frame but must not precede it, nor follow by more
        // than 30 frames.
        Assert.InRange(finished - complete, 0, 30);
        Assert.Contains(first, c => c.EndsWith(" didLoadScene(SampleScene)"));
        Assert.Contains(first, c => c.EndsWith(" didPausePlayer()"));
    }
}
