using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Qelvane;
using Qelvane.Desktop;
using ruvamo.serializer;

namespace Bench;

/// <summary>
/// The 1,000,000-triangle scene (200 nodes of 5,000 triangles) through the kit's road, from the host's
/// <c>loadScene</c> to <c>didLoadScene</c>, against the scene-file library's own load of the same file until its
/// nodes and components are built. Headless, frames stepped back to back, 4 decode workers.
/// </summary>
[ShortRunJob]
[GcConcurrent(false)] // collects as the desktop host does
public class KitLoadBenchmark
{
    private string _folder = "";
    private string _scenePath = "";
    private World? _world;
    private QelApi? _api;
    private CallLog? _calls;
    private bool _announced;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "kit-load-bench-" + Environment.ProcessId);
        _scenePath = MillionTriangleScene.Write(_folder, "Million");
        _calls = new CallLog(TextWriter.Null, null);
        _calls.Written += call => { if (call == "didLoadScene") _announced = true; };
        RMDeserializer.MaxWorkers = 4;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [IterationSetup]
    public void NewPlayer()
    {
        _world?.Dispose();
        QelApi.ResetClassState();
        RMDeserializer.ResetClassState();
        RMDeserializer.MaxWorkers = 4;
        _world = World.CreateNew(new WorldOptions { DataFolder = _folder });
        // Both roads get as many decode workers as they may use (4), whatever the stored thread setting says.
        ruvamo.runtime.threading.RMJobSchedule.Settings = (key, def) => 64;
        ruvamo.runtime.threading.RMJobSchedule.ResetMaxThreads();
        HostSession.Current = new HostSession(new HostSettings(), _calls!, new CommandQueue(), () => 0);
        _api = QelApi.CreateIfNeccessary();
        _world.RunFrames(3);
        _announced = false;
        // Both roads start from a heap without the previous iteration's scene, outside the measurement.
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    /// <summary>The library alone, with the kit's codec settings: from the call until the scene's nodes and components exist.</summary>
    [Benchmark(Baseline = true)]
    public int Library()
    {
        bool built = false;
        string? failure = null;
        // The mesh codec and the log channels as the kit sets them up for a load, so both roads do the same work.
        RMMeshIO.Begin(true, true, false, false, false, false, false);
        RMBaseSerializer.InfoChannel = Qel.Log;
        RMBaseSerializer.WarningChannel = Qel.LogWarning;
        RMDeserializer.SceneFromFile(_scenePath, _api!, null, _ => built = true, null, f => failure = f);
        return Run(() => built, () => failure);
    }

    /// <summary>The kit's road: from the host command until the host hears didLoadScene.</summary>
    [Benchmark]
    public int Kit()
    {
        _api!.loadScene("QELVANE_BINARY," + _scenePath);
        return Run(() => _announced, () => null);
    }

    private int Run(Func<bool> done, Func<string?> failure)
    {
        int frames = 0;
        while (!done() && failure() is null && frames < 1_000_000)
        {
            _world!.Step();
            frames++;
        }
        if (!done()) throw new InvalidOperationException("load did not complete: " + failure());
        return frames;
    }
}
