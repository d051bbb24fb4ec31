using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// Per-frame overhead of the engine loop: one frame of 10,000 nodes with one updating behaviour each, against a
/// plain loop making the same virtual call on the same 10,000 objects. Goal: at most 3 times the plain loop.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private const int Count = 10_000;
    private World _world = null!;
    private CountingBehaviour[] _behaviours = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Sink = new RecordingLogSink();
        _world = World.CreateNew(new WorldOptions { Clock = new FixedClock(1f / 60f) });
        _behaviours = new CountingBehaviour[Count];
        for (int i = 0; i < Count; i++) _behaviours[i] = new Node("n" + i).AddComponent<CountingBehaviour>();
        _world.Step(); // run the start hooks once
    }

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        var bs = _behaviours;
        for (int i = 0; i < bs.Length; i++) bs[i].Update();
    }

    [Benchmark]
    public void EngineStep() => _world.Step();
}

public sealed class CountingBehaviour : Behaviour
{
    public int Calls;

    protected internal override void Update() => Calls++;
}
